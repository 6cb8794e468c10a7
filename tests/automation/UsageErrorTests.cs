/*
 * Checks that malformed scripts and arguments are refused with the usage exit code before the run
 * touches the disk. The data folder passed to the script and argument tests does not exist
 * beforehand, since Scratch creates only its parent, so finding it afterwards means the run went
 * too far. Script errors are compared word for word, while bad arguments only need to produce some
 * message.
 */
using Concentra.Automation;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>Bad scripts and arguments are refused before anything is written: exit code 2, and no data folder.</summary>
public sealed class UsageErrorTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// A good line comes before the bad one, so these cases hold only if the whole script is
    /// checked before any of it is carried out. Commands and key names are case-sensitive, hence
    /// the refusal of Frames and Escape. Limits here do not depend on the grid in play: drag takes
    /// slots up to 24, and a slot missing from the current grid is found only while running. The
    /// dragto limit is half the screen's width in world units, 540 / 192 = 2.8125.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("Frames 3", "unknown command \"Frames\"")]
    [InlineData("frames", "frames: expected frames N, got 0 arguments")]
    [InlineData("frames 1 2", "frames: expected frames N, got 2 arguments")]
    [InlineData("frames 0", "frames: N must be from 1 to 2147483647, got 0")]
    [InlineData("frames 1.5", "frames: N must be a whole number, got \"1.5\"")]
    [InlineData("wait 0", "wait: SECONDS must be above 0 and at most 86400, got 0")]
    [InlineData("wait NaN", "wait: SECONDS must be a number, got \"NaN\"")]
    [InlineData("scene Menu", "scene: no scene named \"Menu\" (scenes: Loading, Main)")]
    [InlineData("press On-Click", "press: HANDLER must be the name of a click operation, got \"On-Click\"")]
    [InlineData("click 1081 5", "click: X must be from 0 to 1080, got 1081")]
    [InlineData("click 5 -1", "click: Y must be from 0 to 1920, got -1")]
    [InlineData("drag 3 4", "drag: K must be from 0 to 2, got 3")]
    [InlineData("drag 0 25", "drag: SLOT must be from 0 to 24, got 25")]
    [InlineData("drag 0", "drag: expected drag K SLOT, got 1 argument")]
    [InlineData("dragto 0 3 0", "dragto: X must be from -2.8125 to 2.8125, got 3")]
    [InlineData("key enter f12", "key: no key named \"f12\" (keys: escape, tab, shift+tab, enter, space, backspace, left, right, up, down, p, 1, 2, 3, kp1, kp2, kp3, kp4, kp6, kp7, kp8, kp9, kpenter)")]
    [InlineData("key Escape", "key: no key named \"Escape\" (keys: escape, tab, shift+tab, enter, space, backspace, left, right, up, down, p, 1, 2, 3, kp1, kp2, kp3, kp4, kp6, kp7, kp8, kp9, kpenter)")]
    [InlineData("key", "key: expected key NAME (up to 16 names), got 0 arguments")]
    [InlineData("board 4 0 - 10", "board: L must be a palette index from 0 to 9 or - (absent), got \"10\"")]
    [InlineData("board 4 x - -", "board: S must be a palette index from 0 to 9 or - (absent), got \"x\"")]
    [InlineData("board 4 0 1", "board: expected board SLOT S M L, got 3 arguments")]
    [InlineData("piece 1 - - -", "piece: a piece needs at least one ring")]
    [InlineData("ads ready maybe", "ads: FALLBACK must be ready, none or failing, got \"maybe\"")]
    [InlineData("dump", "dump: expected dump FILE")]
    [InlineData("pointer 10 20 sideways", "pointer: the button must be \"down\" or \"up\", got \"sideways\"")]
    [InlineData("pointer 10 20 down outside outside", "pointer: expected \"outside\" (once) or key names after the button, got \"outside\"")]
    [InlineData("pointer 10 20 down escape kp5", "pointer: expected \"outside\" (once) or key names after the button, got \"kp5\"")]
    [InlineData("seed 5", "seed: must come before every other command")]
    public void A_bad_line_is_reported_with_file_and_line_and_nothing_is_written(string line, string reason)
    {
        // Line 3: a comment and a good line come first, so the count includes both.
        var script = scratch.WriteScript("bad.txt", "# set-up\nframes 1\n" + line + "   # trailing comment\nframes 1\n");
        var dump = scratch.In("d.json");

        var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", scratch.DataDir, "--dump", dump);

        Assert.Equal(GameHost.ExitUsage, code);
        // The whole of stderr is compared, so a second message would fail. The trailing comment
        // must be dropped before arguments are counted: "frames   # trailing comment" is reported
        // with 0 arguments.
        Assert.Equal($"{script}:3: {reason}", err.TrimEnd());
        Assert.False(Directory.Exists(scratch.DataDir));
        // A script that fails while running still leaves its final dump; a refused one must not.
        Assert.False(File.Exists(dump));
    }

    /// <summary>
    /// Each case is split at spaces, so a value here cannot contain one. Some cases have a bad
    /// value, such as a seed too large for 32 bits; others combine options that are refused
    /// together, or name a script that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--frames -1")]
    [InlineData("--frames ten")]
    [InlineData("--seed 1.5")]
    [InlineData("--seed 99999999999")]
    [InlineData("--headless")]
    [InlineData("--headless --frames 5 --screenshot shot.png")]
    [InlineData("--headless --frames 5 --record rec.txt")]
    [InlineData("--record rec.txt --script missing.txt")]
    [InlineData("--frames 5 --screenshot shot.jpg")]
    [InlineData("--headless --frames 5 --wings")]
    [InlineData("--headless --frames 5 extra")]
    [InlineData("--headless --script missing.txt")]
    [InlineData("--headless --frames 5 --dump .")]
    public void Bad_arguments_exit_with_2_before_the_data_folder_is_made(string arguments)
    {
        // Added to each case so that a run accepted by mistake would create a folder the test can
        // see.
        var args = arguments.Split(' ').Concat(["--data-dir", scratch.DataDir]).ToArray();

        var (code, _, err) = Scratch.Run(args);

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.NotEqual("", err.Trim());
        Assert.False(Directory.Exists(scratch.DataDir));
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_refused_and_left_alone()
    {
        var file = scratch.In("not-a-folder");
        File.WriteAllText(file, "keep");

        // Apart from the data folder this is a complete headless run, so the file is the only
        // thing to refuse. Reading it back afterwards catches a run that replaced or emptied it.
        var (code, _, err) = Scratch.Run("--headless", "--frames", "5", "--data-dir", file);

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Contains("is a file", err, StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(file));
    }
}
