/*
 * Saves and loads preferences through real files in a temporary folder, with the log collected in
 * a list. xUnit builds a new instance for each test case, so the folder and log are never shared
 * between cases. The cases cover a round trip, damaged content, a pipe in the file's place and a
 * file without write permission.
 */
using System.Diagnostics;
using Concentra.Platform;
using Xunit;

namespace Concentra.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public PreferencesTests() => Directory.CreateDirectory(folder);

    private string FilePath => Path.Combine(folder, Preferences.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ChoicesSurviveIntoTheNextRunAndLeaveNoTemporaryFiles()
    {
        var first = Preferences.Load(folder, log.Add);
        first.Window = new WindowPlacement(-20, 40, 600, 1000);
        first.Fullscreen = true;
        first.ReducedMotionChoice = false;
        first.Save();

        var second = Preferences.Load(folder, log.Add);
        // The desktop asks for reduced motion while the stored choice is false, so the assertion
        // below shows that an explicit choice wins.
        second.DesktopReducedMotion = true;
        Assert.Equal(new WindowPlacement(-20, 40, 600, 1000), second.Window);
        Assert.True(second.Fullscreen);
        Assert.False(second.ReducedMotion);
        Assert.Equal([Preferences.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(log);
    }

    /// <summary>
    /// In turn: a string where a boolean belongs, a negative width, an array as the root, text that
    /// breaks off, and a property name that is a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("{\"fullscreen\": \"yes\"}")]
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": -5, \"height\": 9}}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"fullscreen\": tr")]
    [InlineData("{\"reducedMotion\": true, \"\\ud800\": 1}")]
    public void ADamagedFileGivesTheDefaultsWithOneLineAndIsSetAside(string text)
    {
        File.WriteAllText(FilePath, text);

        var prefs = Preferences.Load(folder, log.Add);

        Assert.Null(prefs.Window);
        Assert.False(prefs.Fullscreen);
        // The last case holds a valid reducedMotion before the bad name, so null here means that
        // nothing is kept from a partly readable file.
        Assert.Null(prefs.ReducedMotionChoice);
        var line = Assert.Single(log);
        Assert.Contains("Preferences: ignored", line, StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(folder, Preferences.FileName + DataFile.DamagedMarker + "*"));
    }

    [Fact]
    public async Task APipeInPlaceOfTheFileIsNotWaitedOn()
    {
        // Opening a pipe for reading normally blocks until a writer appears, and none ever does
        // here.
        using var mkfifo = Process.Start("mkfifo", FilePath);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);

        // Load runs on another thread so that a blocked open ends in a timeout after 20 seconds
        // instead of hanging the test run.
        var prefs = await Task.Run(() => Preferences.Load(folder, log.Add)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(prefs.Fullscreen);
        Assert.Contains("not a regular file", Assert.Single(log), StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyFileKeepsItsModeWhenReplaced()
    {
        var prefs = Preferences.Load(folder, log.Add);
        prefs.Save();
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        prefs.Fullscreen = true;
        prefs.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(FilePath));
        // Reading the new value back proves that the content was replaced, not just that the mode
        // stayed.
        Assert.True(Preferences.Load(folder, log.Add).Fullscreen);
    }
}
