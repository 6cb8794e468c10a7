using System.Globalization;
using System.Numerics;
using System.Text;
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>
/// Writes the player's input as a script that replays the run: the seed, then one <c>pointer</c> line
/// per frame in which the button changed or moved while down, one <c>key</c> line per other frame in which
/// keys went down, and <c>frames N</c> for the stretches in between. Lines are
/// flushed as they are made, so a recording survives a crash of the game.
/// Input that the store's notice card kept is written as frames without input: the game never saw it,
/// and a replay, which starts from a store the game can read, has no card to take it.
/// </summary>
internal sealed class ScriptRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private long idle;

    // The last state written; it starts as a script's pointer does (top-left, up, inside).
    private Vector2 pointer;
    private bool down;
    private bool inside = true;
    private bool keeping;

    public ScriptRecorder(string path, int seed, IReadOnlyList<KeyValuePair<string, object>> storeAtStart)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        writer = new StreamWriter(full, append: false, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        writer.WriteLine("# Concentra input recording; replay it with --script (headless or in a window).");
        writer.WriteLine("# The run replays exactly with a store like the one it started with:");
        foreach (var (key, value) in storeAtStart)
        {
            var shown = value is string s ? "\"" + s.ReplaceLineEndings(" ") + "\"" : Convert.ToString(value, CultureInfo.InvariantCulture);
            writer.WriteLine($"#   {key.ReplaceLineEndings(" ")} = {shown}");
        }

        writer.WriteLine("seed " + seed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Called once per frame with what the device read, and whether an overlay over the game kept it.</summary>
    public void Observe(DeviceInput input, bool keptByOverlay)
    {
        if (keptByOverlay)
        {
            if (!keeping)
            {
                FlushIdle();
                writer.WriteLine("# the notice card over the game took the input here; the game saw none of it");
                keeping = true;
            }

            idle++;
            return;
        }

        keeping = false;

        // While the button stays up the game ignores where the pointer is; only presses, drags and
        // releases need their position.
        var changed = input.PointerDown != down
            || (input.PointerDown && (input.Pointer != pointer || input.PointerInside != inside));
        if (!changed && input.KeyCount == 0)
        {
            idle++;
            return;
        }

        FlushIdle();
        if (!changed)
        {
            var keys = new StringBuilder("key");
            AppendKeys(keys, input);
            writer.WriteLine(keys.ToString());
            return;
        }

        pointer = input.Pointer;
        down = input.PointerDown;
        inside = input.PointerInside;
        var line = new StringBuilder("pointer ");
        line.Append(pointer.X.ToString(CultureInfo.InvariantCulture)).Append(' ');
        line.Append(pointer.Y.ToString(CultureInfo.InvariantCulture)).Append(' ');
        line.Append(down ? "down" : "up");
        if (!inside)
        {
            line.Append(" outside");
        }

        AppendKeys(line, input);
        writer.WriteLine(line.ToString());
    }

    private static void AppendKeys(StringBuilder line, DeviceInput input)
    {
        for (var i = 0; i < input.KeyCount; i++)
        {
            line.Append(' ').Append(KeyNames.Name(input.GetKey(i)));
        }
    }

    private void FlushIdle()
    {
        if (idle > 0)
        {
            writer.WriteLine("frames " + idle.ToString(CultureInfo.InvariantCulture));
            idle = 0;
        }
    }

    public void Dispose()
    {
        FlushIdle();
        writer.Dispose();
    }
}
