/*
 * Runs the game as a child process with output or data paths it must refuse, then checks that the
 * disk is as it was. The constructor fills a scratch folder with a player's store, a one-line
 * script and a plain file. The theory's switch turns each case name into arguments, extra script
 * lines, links or environment, and shared assertions check the single message and the files. A
 * separate test covers a run that is accepted but ends with no picture to save.
 */
using Concentra.Automation;
using Concentra.Tests.Automation;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>
/// Output paths and data folders that cannot be used, against a player's data folder: exit 2 before
/// anything runs, a message naming the path, and nothing written anywhere. An output over one of the
/// data folder's files (however it is reached) would destroy what the game keeps.
/// </summary>
public sealed class OutputPathFaultTests : IDisposable
{
    private const string PlayersStore = "{\n  \"NormalBestScore\": 41\n}\n";

    /// <summary>
    /// xUnit builds a new instance for each theory row, so links and script lines added by one case
    /// do not reach the next.
    /// </summary>
    private readonly Scratch scratch = new();
    private readonly string script;
    private readonly string aFile;

    public OutputPathFaultTests()
    {
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllText(scratch.StoreFile, PlayersStore);
        script = scratch.WriteScript("s.txt", "frames 1\n");
        aFile = scratch.WriteScript("a-file", "mine");
    }

    public void Dispose() => scratch.Dispose();

    [Theory]
    [InlineData("--dump the store", "--dump: ", "is the data folder's store.json")]
    [InlineData("--dump a link to the store", "--dump: ", "is the data folder's store.json")]
    [InlineData("--dump the store through a linked folder", "--dump: ", "is the data folder's store.json")]
    [InlineData("--dump a kept copy of the store", "--dump: ", "is a kept copy of a damaged store.json")]
    [InlineData("--dump a temporary file of the store", "--dump: ", "is a temporary file of store.json")]
    [InlineData("--dump ads.json", "--dump: ", "is the data folder's ads.json")]
    [InlineData("--dump preferences.json", "--dump: ", "is the data folder's preferences.json")]
    [InlineData("--dump statistics.json", "--dump: ", "is the data folder's statistics.json")]
    [InlineData("a dump line naming the store", "s.txt:2: dump: ", "is the data folder's store.json")]
    [InlineData("--dump the script", "--dump: ", "is the script being run")]
    [InlineData("--dump and a dump line naming one file", "s.txt:2: dump: ", "is also the file of --dump")]
    [InlineData("--dump under a file", "--dump: cannot write ", "a-file is a file, not a folder")]
    [InlineData("a dump line under a file", "s.txt:2: dump: cannot write ", "a-file is a file, not a folder")]
    [InlineData("--screenshot under a file", "--screenshot: cannot write ", "a-file is a file, not a folder")]
    [InlineData("--record under a file", "--record: cannot write ", "a-file is a file, not a folder")]
    [InlineData("--data-dir under a file", "--data-dir: ", "cannot be created: " + "{a-file} is a file, not a folder")]
    [InlineData("--data-dir where nothing can be created", "--data-dir: /proc/self/nope cannot be created: ", "nothing can be created in /proc/self")]
    [InlineData("the default data folder under a file", "the default data folder: ", "cannot be created: " + "{a-file} is a file, not a folder")]
    public void An_output_or_data_folder_that_cannot_be_used_is_refused_before_anything_is_written(string what, string start, string reason)
    {
        var data = scratch.DataDir;
        var env = new Dictionary<string, string?>();
        var args = new List<string> { "--headless", "--script", script };
        // A path that must not exist after the run; null turns that check off.
        string? output = scratch.In("out.json");
        switch (what)
        {
            case "--dump the store":
                args.AddRange(["--dump", scratch.StoreFile]);
                break;
            case "--dump a link to the store":
                File.CreateSymbolicLink(output, scratch.StoreFile);
                args.AddRange(["--dump", output]);
                // The link made above already exists at this path and leads to a real file, so the
                // no-output check would fail on the test's own setup.
                output = null;
                break;
            case "--dump the store through a linked folder":
                // The link lies outside the data folder, so the listing of that folder still shows
                // the store alone. The dump path differs as text from the store's path, and only
                // following the link shows that both name one file.
                Directory.CreateSymbolicLink(scratch.In("linked"), data);
                args.AddRange(["--dump", Path.Combine(scratch.In("linked"), "store.json")]);
                break;
            case "--dump a kept copy of the store":
                // No file of this name exists, nor does the temporary one in the next case, so the
                // refusal has to come from the form of the name.
                args.AddRange(["--dump", scratch.StoreFile + ".damaged-20250102-030405-006"]);
                break;
            case "--dump a temporary file of the store":
                args.AddRange(["--dump", scratch.StoreFile + ".tmp-0123456789abcdef0123456789abcdef"]);
                break;
            case "--dump ads.json" or "--dump preferences.json" or "--dump statistics.json":
                // Cuts the option and its space off the case name: "--dump ads.json" leaves
                // ads.json.
                args.AddRange(["--dump", Path.Combine(data, what["--dump ".Length..])]);
                break;
            case "a dump line naming the store":
                File.AppendAllText(script, "dump " + scratch.StoreFile + "\n");
                break;
            case "--dump the script":
                args.AddRange(["--dump", script]);
                break;
            case "--dump and a dump line naming one file":
                // The same path is given twice, and the expected message blames the script line
                // rather than the option.
                File.AppendAllText(script, "dump " + output + "\n");
                args.AddRange(["--dump", output]);
                break;
            case "--dump under a file":
                args.AddRange(["--dump", Path.Combine(aFile, "x.json")]);
                break;
            case "a dump line under a file":
                File.AppendAllText(script, "dump " + Path.Combine(aFile, "x.json") + "\n");
                break;
            case "--screenshot under a file":
                // The list is replaced, not extended, so this run and the --record one have
                // neither --headless nor --script.
                args = ["--frames", "5", "--screenshot", Path.Combine(aFile, "x.png")];
                break;
            case "--record under a file":
                args = ["--frames", "5", "--record", Path.Combine(aFile, "r.txt")];
                break;
            case "--data-dir under a file":
                data = Path.Combine(aFile, "sub");
                break;
            case "--data-dir where nothing can be created":
                data = "/proc/self/nope";
                break;
            default:
                // With no --data-dir the game must work out its default folder, and XDG_DATA_HOME
                // now points at a plain file, under which no folder can be made.
                env["XDG_DATA_HOME"] = aFile;
                data = null;
                break;
        }

        if (data != null)
        {
            args.AddRange(["--data-dir", data]);
        }

        var (code, text) = GameChild.Run(env, [.. args]);

        Assert.True(code == GameHost.ExitUsage, text);
        var message = text.TrimEnd();
        // Both output streams are in this text, so a stray line on either one fails here.
        Assert.DoesNotContain('\n', message);
        // Script errors begin with the script's full path and line number, the others with the
        // program's name.
        Assert.StartsWith(start.StartsWith("s.txt", StringComparison.Ordinal) ? Path.Combine(scratch.Folder, start) : "concentra: " + start, message, StringComparison.Ordinal);
        // Attribute arguments must be constants, so a row writes {a-file} where the scratch path
        // belongs and it is filled in here.
        Assert.Contains(reason.Replace("{a-file}", aFile, StringComparison.Ordinal), message, StringComparison.Ordinal);

        // Nothing written: the player's folder as it was, no output, the file still a file.
        Assert.Equal(PlayersStore, File.ReadAllText(scratch.StoreFile));
        // The store must be alone: a temporary file, a kept copy or another data file beside it
        // would fail the test.
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(aFile));
        // Some cases append a dump line themselves, so only the nine characters of the first line,
        // newline included, are compared.
        Assert.Equal("frames 1\n", File.ReadAllText(script)[..9]);
        if (output != null)
        {
            Assert.False(File.Exists(output));
        }
    }

    /// <summary>A screenshot of a run that drew nothing is no screenshot: the run fails, the dump is still written.</summary>
    [Fact]
    public void A_screenshot_that_captured_nothing_fails_the_run_and_the_dump_is_still_written()
    {
        // The run below is not headless, so it needs a window and therefore a display.
        GameProcess.RequireDisplay();
        var shot = scratch.In("shot.png");
        var dump = scratch.In("d.json");

        // Zero frames leave nothing to capture although every path here can be written, so the
        // failure comes at the end of the run and not from the path checks.
        var (code, text) = GameChild.Run(null, "--frames", "0", "--screenshot", shot, "--dump", dump, "--data-dir", scratch.DataDir);

        Assert.True(code == GameHost.ExitScriptFailed, text);
        Assert.Contains("concentra: screenshot: nothing was captured to " + shot, text, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
        // Parsing the dump shows that it was written as complete JSON, and frame 0 that no frame
        // ran.
        Assert.Equal(0, GameChild.ReadJson(dump).GetProperty("frame").GetInt32());
    }
}
