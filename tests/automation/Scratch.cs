using System.Text.Json;
using Concentra.Automation;

namespace Concentra.Tests.Automation;

/// <summary>A scratch folder for one test, and the command line run in-process against it.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch()
    {
        Folder = Path.Combine(Path.GetTempPath(), "concentra-automation-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>A data folder that does not exist yet, so a test can tell whether a run created it.</summary>
    public string DataDir => Path.Combine(Folder, "data");

    public string StoreFile => Path.Combine(DataDir, GameHost.StoreFileName);

    public string In(string name) => Path.Combine(Folder, name);

    public string WriteScript(string name, string text)
    {
        var path = In(name);
        File.WriteAllText(path, text);
        return path;
    }

    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static JsonElement ReadDump(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
