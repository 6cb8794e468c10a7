/*
 * Feeds the game broken scripts and command lines and checks that it stops before touching the
 * player's data. The constructor writes a known store into a scratch data folder, each theory
 * builds its input and the message it expects, and AssertDataUntouched compares the folder at the
 * end. Cases run through Scratch.Run, which returns the error text separately, or through
 * GameChild, a child process with a time limit whose two streams arrive as one text. The last test
 * redirects the default data folder instead and looks for anything created there.
 */
using System.Text;
using Concentra.Automation;
using Concentra.Tests.Automation;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>
/// Bad scripts and arguments against a player's existing data folder: exit code 2, the file, line and
/// reason, and the store exactly as it was (the loading scene would otherwise write its defaults).
/// The automation tests hold the table of line errors; these are the cases it leaves out.
/// </summary>
public sealed class ScriptFaultTests : IDisposable
{
    /// <summary>
    /// Compared as text, so even a rewrite that kept both values but changed their spacing or order
    /// would fail.
    /// </summary>
    private const string PlayersStore = "{\n  \"NormalBestScore\": 41,\n  \"gameMode\": \"DiamondMode\"\n}\n";

    private readonly Scratch scratch = new();

    public ScriptFaultTests()
    {
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllText(scratch.StoreFile, PlayersStore);
    }

    public void Dispose() => scratch.Dispose();

    private void AssertDataUntouched()
    {
        Assert.Equal(PlayersStore, File.ReadAllText(scratch.StoreFile));
        // The store's text could match while a temporary file or a copy lay beside it, so the
        // listing is checked too.
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("seed x", "seed: N must be a whole number, got \"x\"")]
    [InlineData("wait 86401", "wait: SECONDS must be above 0 and at most 86400, got 86401")]
    [InlineData("wait 1e400", "wait: SECONDS must be a number, got \"1e400\"")]
    [InlineData("frames 99999999999", "frames: N must be from 1 to 2147483647, got 99999999999")]
    [InlineData("dragto 0 0 6", "dragto: Y must be from -5 to 5, got 6")]
    [InlineData("board 25 0 - -", "board: SLOT must be from 0 to 24, got 25")]
    [InlineData("board 4 -1 - -", "board: S must be a palette index from 0 to 9 or - (absent), got \"-1\"")]
    [InlineData("piece 3 0 - -", "piece: K must be from 0 to 2, got 3")]
    [InlineData("click 1,5 3", "click: X must be a number, got \"1,5\"")]
    [InlineData("drag \uFF10 1", "drag: K must be a whole number, got \"\uFF10\"")]
    [InlineData("press", "press: expected press HANDLER, got 0 arguments")]
    [InlineData("ads Ready none", "ads: PRIMARY must be ready, none or failing, got \"Ready\"")]
    [InlineData("pointer 1 2", "pointer: expected pointer X Y down|up [outside] [KEY...], got 2 arguments")]
    [InlineData("pointer NaN 3 up", "pointer: X must be a number, got \"NaN\"")]
    [InlineData("pointer 200000 0 up", "pointer: X must be from -100000 to 100000, got 200000")]
    public void A_bad_line_deep_in_a_windows_edited_script_names_its_line_and_leaves_the_store_alone(string line, string reason)
    {
        // Line 1001, after a thousand good lines with CRLF endings, comments and blank lines mixed in.
        var text = new StringBuilder("seed 3\r\n");
        for (var i = 2; i <= 1000; i++)
        {
            text.Append(i % 3 == 0 ? "# waiting\r\n" : i % 5 == 0 ? "\r\n" : "frames 1\r\n");
        }

        text.Append(line).Append("\r\nframes 1\r\n");
        var script = scratch.WriteScript("long.txt", text.ToString());

        var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", scratch.DataDir, "--dump", scratch.In("d.json"));

        Assert.Equal(GameHost.ExitUsage, code);
        // The whole message is compared, so a carriage return left on the last argument would
        // show: "seed x" must report "x" and nothing more inside the quotes.
        Assert.Equal($"{script}:1001: {reason}", err.TrimEnd());
        AssertDataUntouched();
        Assert.False(File.Exists(scratch.In("d.json")));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a dump line naming a folder")]
    [InlineData("bytes that are not UTF-8")]
    public void A_script_that_cannot_be_read_as_a_script_is_refused_before_the_store_is_opened(string what)
    {
        // Nothing exists at this path yet; each case creates its own kind of entry there.
        var script = scratch.In("s.txt");
        string expected;
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(script);
                expected = $"{script}: is a folder, not a script file";
                break;
            case "a dump line naming a folder":
                File.WriteAllText(script, "scene Main\ndump " + scratch.Folder + "\n");
                expected = $"{script}:2: dump: \"{scratch.Folder}\" is a folder";
                break;
            default:
                File.WriteAllBytes(script, [.. "scene Main\n"u8, 0xFF, 0xFE, .. " 3\n"u8]);
                expected = $"{script}:2: unknown command \"\uFFFD\uFFFD\"";
                break;
        }

        var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", scratch.DataDir);

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Equal(expected, err.TrimEnd());
        AssertDataUntouched();
    }

    /// <summary>
    /// A pipe would hang the start and a device never end; a huge file or line would be read whole and
    /// echoed back. Each is refused with a message of a line, before the store is opened.
    /// </summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("/dev/zero")]
    [InlineData("a file of 40 MiB")]
    [InlineData("a line of a million characters")]
    [InlineData("a long unknown word")]
    public void A_script_that_is_not_a_file_of_lines_is_refused_with_a_short_message(string what)
    {
        var script = scratch.In("s.txt");
        string expected;
        switch (what)
        {
            case "a pipe":
                // Nothing ever writes to this pipe, so a plain open for reading would block.
                Fixtures.GameProcess.Tool("mkfifo", script);
                expected = $"{script}: cannot read the script: it is not a regular file (a pipe, device or socket)";
                break;
            case "/dev/zero":
                script = "/dev/zero";
                expected = "/dev/zero: cannot read the script: it is not a regular file (a pipe, device or socket)";
                break;
            case "a file of 40 MiB":
                // 40 << 17 is 5,242,880 lines of nine bytes, 45 MiB in all and so above the 32 MiB
                // limit. Every line is a good command, which leaves size as the only ground for
                // refusal.
                File.WriteAllText(script, string.Concat(Enumerable.Repeat("frames 1\n", 40 << 17)));
                expected = $"{script}: cannot read the script: it is larger than 32 MiB";
                break;
            case "a line of a million characters":
                // "frames " is 7 characters and the digits 1,000,000, which gives the 1000007 in
                // the message; the newline is not counted.
                File.WriteAllText(script, "frames 1\nframes " + new string('9', 1_000_000) + "\n");
                expected = $"{script}:2: the line is 1000007 characters long; a line holds at most 8192";
                break;
            default:
                // At 5000 characters the line is within the 8192 limit, so it gets as far as the
                // command lookup, and the message must cut the word to 80 characters and an
                // ellipsis.
                File.WriteAllText(script, "frames 1\n" + new string('x', 5000) + "\n");
                expected = $"{script}:2: unknown command \"{new string('x', 80)}…\"";
                break;
        }

        // Run as a child process because GameChild kills it after 90 seconds and throws, so a
        // script that blocks or never ends fails the test instead of hanging it.
        var (code, text) = GameChild.Run(null, "--headless", "--script", script, "--data-dir", scratch.DataDir);

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Equal(expected, text.TrimEnd());
        AssertDataUntouched();
    }

    [Theory]
    [InlineData("--headless --frames 5 --frames 6")]
    [InlineData("--headless --seed --frames 5")]
    [InlineData("--frames 5 --screenshot")]
    public void A_bad_command_line_leaves_the_players_store_alone(string arguments)
    {
        // The folder is added after the split, so a space in its path cannot break it in two. In
        // the last row this puts --data-dir right after --screenshot, where the file name should
        // be.
        var (code, _, err) = Scratch.Run([.. arguments.Split(' '), "--data-dir", scratch.DataDir]);

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.StartsWith("concentra: ", err, StringComparison.Ordinal);
        AssertDataUntouched();
    }

    /// <summary>
    /// A tool that passes an empty variable (<c>--data-dir "$DIR"</c>) must not play on the player's
    /// real store.
    /// </summary>
    [Fact]
    public void An_empty_data_dir_is_refused_instead_of_meaning_the_default_folder()
    {
        // The default data folder is looked up through XDG_DATA_HOME, so a fallback to it would
        // leave its traces in this empty folder and not in the home of whoever runs the tests.
        var home = scratch.In("xdg");
        Directory.CreateDirectory(home);

        // GameChild passes arguments as a list without a shell, so the empty string reaches the
        // game as an argument of its own.
        var (code, text) = GameChild.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home }, "--headless", "--frames", "3", "--data-dir", "");

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Contains("--data-dir", text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }
}
