/*
 * Puts one unusable ads.json in a scratch data folder, runs the game headless for five frames, and
 * checks its exit code, log and dump. Each theory row picks a way to spoil the file and the reason
 * the log must give. The JSON variants ask for a "failing" primary, so a "ready" one in the dump
 * shows that nothing was taken from them.
 */
using System.Text;
using Concentra.Platform.Ads;
using Concentra.Tests.Automation;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>
/// An <c>ads.json</c> the game cannot use, whatever it is: the run starts, one log line names the file,
/// and the demo defaults apply. It is never waited on, never read whole when large, never fatal.
/// </summary>
public sealed class ConfigFaultTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    [Theory]
    [InlineData("a lone surrogate escape in a value", "not usable")]
    [InlineData("a lone surrogate escape in a key", "not usable")]
    [InlineData("a pipe", "not a regular file")]
    [InlineData("a link to /dev/zero", "not a regular file")]
    [InlineData("a value of 8 MiB", "larger than 65536 bytes")]
    public void A_configuration_that_cannot_be_used_gives_the_defaults_with_one_line(string what, string reason)
    {
        Directory.CreateDirectory(scratch.DataDir);
        var path = Path.Combine(scratch.DataDir, AdConfig.FileName);
        switch (what)
        {
            case "a lone surrogate escape in a value":
                // The doubled backslash puts the escape itself in the file, so the bytes are plain
                // ASCII and only decoding the string can fail.
                File.WriteAllText(path, "{ \"primary\": \"failing\", \"publisherName\": \"\\ud800\" }");
                break;
            case "a lone surrogate escape in a key":
                File.WriteAllText(path, "{ \"primary\": \"failing\", \"\\udfff\": 1 }");
                break;
            case "a pipe":
                // Nobody writes to this pipe, so an ordinary blocking open for reading would hang
                // the run.
                GameProcess.Tool("mkfifo", path);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // 8 << 20 is 8,388,608 characters of one byte each, 128 times the 65536 bytes
                // named in the expected reason.
                File.WriteAllText(path, "{ \"primary\": \"failing\", \"publisherName\": \"" + new string('x', 8 << 20) + "\" }", Encoding.UTF8);
                break;
        }

        var dump = scratch.In("d.json");
        var (code, text) = GameChild.Run(null, "--headless", "--frames", "5", "--data-dir", scratch.DataDir, "--dump", dump);

        Assert.True(code == 0, what + ": " + text);
        // Fails on a second "Ads:" line as well as on none.
        var line = Assert.Single(text.Split('\n'), l => l.StartsWith("Ads:", StringComparison.Ordinal));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // Keeps the message from echoing the file's content, which matters most for the 8 MiB
        // value.
        Assert.True(line.Length < 400, line);
        Assert.Equal("ready", GameChild.ReadJson(dump).GetProperty("ads").GetProperty("primaryFill").GetString());
    }
}
