/*
 * Checks how the game fails at start when it has no display it can draw on. The theory sets up
 * each machine in turn: no DISPLAY at all, a display number nobody serves, or a private X server
 * started with GLX switched off. On each it runs the binary as a child process twice, with a frame
 * count and then on autoplay, and checks exit code, text and disk.
 */
using System.Globalization;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>
/// The real binary where no window can open: it must end with exit 3 and one line that says what is
/// missing, before anything is created on disk (raylib itself would die with SIGSEGV).
/// </summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("concentra-no-display-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string> Machines => new()
    {
        { "unset", "DISPLAY is not set" },
        { "no server", "cannot connect to the X server" },
        { "no GLX", "has no GLX extension" },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Without_a_usable_display_the_game_says_what_is_missing_and_exits_3(string machine, string reason)
    {
        using var server = machine == "no GLX" ? XServer.Start("-extension", "GLX", "-screen", "0", "640x480x24") : null;
        // Only the GLX case starts a server, so it is non-null in the one arm that dereferences
        // it.
        var display = machine switch
        {
            "unset" => null,
            "no server" => ":" + UnusedDisplayNumber().ToString(CultureInfo.InvariantCulture),
            _ => server!.Display,
        };
        var data = Path.Combine(dir, "data");

        foreach (var args in new[] { new[] { "--frames", "10" }, ["--autoplay", "--games", "1"] })
        {
            // A null value makes GameChild remove the variable, so the child inherits no display
            // from the session running the tests.
            var (code, text) = GameChild.Run(
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
                [.. args, "--data-dir", data]);

            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == 3, $"exit {code}: {text}");
            // The text joins standard output and error, so one line is the limit for both
            // together.
            var line = Assert.Single(lines);
            Assert.Contains(reason, line, StringComparison.Ordinal);
            Assert.Contains("--headless runs without a window", line, StringComparison.Ordinal);
            Assert.False(Directory.Exists(data), "the data folder was created");
        }
    }

    private static int UnusedDisplayNumber()
    {
        for (var n = 150; n < 250; n++)
        {
            // A server leaves a socket and a lock file under its number; either one rules the
            // number out.
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }

        throw new InvalidOperationException("no free display number");
    }
}
