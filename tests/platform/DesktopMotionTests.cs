/*
 * Drives DesktopMotion against both places it can learn the desktop's wish from: an environment
 * variable and a gsettings child process. Each test instance has its own temporary folder, in
 * which FakeGsettings writes a shell script to play the tool. The test passes in the script's
 * path, a variable lookup and a time limit, so nothing depends on the real desktop. The scripts
 * report back through files in the same folder, such as the arguments they got or the fact that
 * they ran, and Dispose deletes it all.
 */
using System.Diagnostics;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>The desktop's wish for reduced motion, with a stand-in gsettings that answers, fails or hangs.</summary>
public sealed class DesktopMotionTests : IDisposable
{
    /// <summary>
    /// Far below the 30 seconds the hanging scripts sleep and the 5 seconds the tests tolerate, so
    /// passing shows that the limit ended the wait.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(500);

    private readonly string folder = Directory.CreateTempSubdirectory("desktop-motion-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("0", true)]
    [InlineData("false", true)]
    [InlineData(" Off ", true)]
    [InlineData("1", false)]
    [InlineData("true", false)]
    [InlineData("", null)]
    [InlineData("maybe", null)]
    [InlineData(null, null)]
    public void TheGtkVariableDecidesWhenItSaysYesOrNo(string? value, bool? reduced)
    {
        // The variable speaks of animations, so the result is inverted: "0" means no animations
        // and gives true. The lookup answers for that one name only.
        var motion = new DesktopMotion(name => name == DesktopMotion.AnimationsVariable ? value : null, null, Limit);
        Assert.Equal(reduced, motion.FromEnvironment());
    }

    [Theory]
    [InlineData("echo false", true)]
    [InlineData("echo true", false)]
    [InlineData("echo \"No such schema\" >&2; exit 1", null)]
    [InlineData("echo uncertain", null)]
    [InlineData("exec sleep 30", null)]
    public void GnomesSettingIsReadWithinTheLimit(string body, bool? reduced)
    {
        var args = Path.Combine(folder, "args");
        // The arguments are written before the body runs, so even the failing and hanging cases
        // leave the file that the last assertion reads.
        var tool = FakeGsettings($"printf '%s\\n' \"$@\" > '{args}'\n{body}\n");
        var clock = Stopwatch.StartNew();

        var answer = new DesktopMotion(_ => null, tool, Limit).FromGnome();

        Assert.Equal(reduced, answer);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.Equal(["get", "org.gnome.desktop.interface", "enable-animations"], File.ReadAllLines(args));
    }

    [Fact]
    public void ATimeOutAlsoEndsWhatTheToolLeftRunning()
    {
        // The tool answers and exits, but a child it started keeps the output open.
        var pidFile = Path.Combine(folder, "child");
        // The background sleep inherits the script's standard output, and $! is its process id.
        var tool = FakeGsettings($"sleep 30 &\necho $! > '{pidFile}'\necho false\n");
        var clock = Stopwatch.StartNew();

        var answer = new DesktopMotion(_ => null, tool, Limit).FromGnome();

        // Null although the script printed false: output that is still open at the limit counts as
        // no answer.
        Assert.Null(answer);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        var stat = $"/proc/{File.ReadAllText(pidFile).Trim()}/stat";
        Assert.True(SpinWait.SpinUntil(() => Ended(stat), TimeSpan.FromSeconds(5)), "the tool's child still runs");
    }

    [Fact]
    public async Task AHangingDesktopNeverHoldsUpTheStartAndALateAnswerStillArrives()
    {
        // The script polls for this file, so the test decides when the tool answers.
        var gate = Path.Combine(folder, "gate");
        var tool = FakeGsettings($"while [ ! -e '{gate}' ]; do sleep 0.02; done\necho false\n");
        var engine = new Engine(new HeadlessBackend());
        var clock = Stopwatch.StartNew();

        var read = new DesktopMotion(_ => null, tool, TimeSpan.FromSeconds(20)).ApplyTo(engine);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the start waited {clock.Elapsed}");
        Assert.NotNull(read);
        engine.RunFrame();
        Assert.False(engine.Preferences.ReducedMotion);

        File.WriteAllText(gate, "");
        // Awaiting the read and then running a frame makes the checks hold whether the answer
        // lands in the task or in the next frame.
        await read.WaitAsync(TimeSpan.FromSeconds(20));
        engine.RunFrame();
        Assert.True(engine.Preferences.DesktopReducedMotion);
        Assert.True(engine.Preferences.ReducedMotion);

        // The player's own choice wins over the desktop's.
        engine.Preferences.ReducedMotionChoice = false;
        Assert.False(engine.Preferences.ReducedMotion);
    }

    [Fact]
    public void TheVariableAnswersAtOnceAndNoToolIsRun()
    {
        var ran = Path.Combine(folder, "ran");
        // The script would say true, the opposite of the variable's "0", so the two sources cannot
        // be confused.
        var tool = FakeGsettings($"touch '{ran}'\necho true\n");
        var engine = new Engine(new HeadlessBackend());

        var read = new DesktopMotion(name => name == DesktopMotion.AnimationsVariable ? "0" : null, tool, Limit).ApplyTo(engine);

        Assert.Null(read);
        Assert.True(engine.Preferences.DesktopReducedMotion);
        Assert.False(File.Exists(ran));
    }

    [Fact]
    public void OnlyAbsoluteFoldersOfThePathAreSearched()
    {
        var tool = FakeGsettings("echo true\n");
        // It leads to the folder that does hold the tool, so the null below comes from the path
        // being relative and not from a missing file.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, folder);
        Assert.False(Path.IsPathFullyQualified(relative));
        Assert.Null(DesktopMotion.FindOnPath("gsettings", relative));
        Assert.Equal(tool, DesktopMotion.FindOnPath("gsettings", string.Join(Path.PathSeparator, relative, "", Path.Combine(folder, "none"), folder)));
        Assert.Null(DesktopMotion.FindOnPath("gsettings", null));
    }

    /// <summary>Gone, or a zombie nobody has reaped yet.</summary>
    private static bool Ended(string stat)
    {
        try
        {
            // The third field of a Linux stat file is the process state, as in "1234 (sleep) S 1".
            // Splitting at spaces works because the name "sleep" has none.
            return File.ReadAllText(stat).Split(' ')[2] == "Z";
        }
        catch (IOException)
        {
            return true;
        }
    }

    private string FakeGsettings(string body)
    {
        var path = Path.Combine(folder, "gsettings");
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("a stand-in gsettings is a shell script");
        }

        // A newly written file is not executable, so the mode must be set before the path is
        // handed out.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
