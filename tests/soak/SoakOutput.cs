namespace Concentra.Tests.Soak;

/// <summary>
/// Where soaks leave what a person needs after a failure (the recorded input, a state dump) and the
/// figures of every run: CONCENTRA_RESULTS_DIR/soak, or TestResults/soak at the top of the repository.
/// </summary>
internal static class SoakOutput
{
    public static string Folder()
    {
        var results = Environment.GetEnvironmentVariable("CONCENTRA_RESULTS_DIR");
        if (string.IsNullOrEmpty(results))
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Concentra.slnx")))
            {
                dir = dir.Parent;
            }

            results = dir != null ? Path.Combine(dir.FullName, "TestResults") : Path.Combine(Path.GetTempPath(), "concentra-test-results");
        }

        var folder = Path.Combine(Path.GetFullPath(results), "soak");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Adds a line to soak-figures.txt, so long runs leave their numbers behind.</summary>
    public static void Append(string line) => File.AppendAllText(Path.Combine(Folder(), "soak-figures.txt"), line + "\n");
}
