using System.Globalization;
using System.Numerics;
using System.Text;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Scenes;

namespace Concentra.Automation;

/// <summary>One line of a script that does something; <see cref="Line"/> is its 1-based line number.</summary>
public abstract record ScriptCommand(int Line);

/// <summary><c>frames N</c>: N frames with the pointer as it is.</summary>
public sealed record FramesCommand(int Line, long Count) : ScriptCommand(Line);

/// <summary><c>wait SECONDS</c>: frames until that much game time has passed.</summary>
public sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);

/// <summary><c>scene NAME</c>: frames until the scene is the current one.</summary>
public sealed record SceneCommand(int Line, string Name) : ScriptCommand(Line);

/// <summary><c>press HANDLER</c>: a click at the centre of the front-most button wired to the handler.</summary>
public sealed record PressCommand(int Line, string Handler) : ScriptCommand(Line);

/// <summary><c>click X Y</c>: a click at a canvas point.</summary>
public sealed record ClickCommand(int Line, Vector2 Point) : ScriptCommand(Line);

/// <summary><c>drag K SLOT</c> (Slot set) or <c>dragto K X Y</c> (World set).</summary>
public sealed record DragCommand(int Line, int Piece, int? Slot, Vector2? World) : ScriptCommand(Line);

/// <summary><c>key NAME...</c>: these keys go down, in this order, in one frame.</summary>
public sealed record KeyCommand(int Line, Key[] Keys) : ScriptCommand(Line);

/// <summary><c>board SLOT S M L</c>: rings as palette indexes, -1 for absent.</summary>
public sealed record BoardCommand(int Line, int Slot, int[] Rings) : ScriptCommand(Line);

/// <summary><c>piece K S M L</c>: rings as palette indexes, -1 for absent.</summary>
public sealed record PieceCommand(int Line, int Piece, int[] Rings) : ScriptCommand(Line);

/// <summary><c>dump FILE</c>: the state now.</summary>
public sealed record DumpCommand(int Line, string Path) : ScriptCommand(Line);

/// <summary><c>ads PRIMARY FALLBACK</c>: how the demo services answer from now on.</summary>
public sealed record AdsCommand(int Line, DemoFill Primary, DemoFill Fallback) : ScriptCommand(Line);

/// <summary><c>pointer X Y down|up [outside] [KEY...]</c>: one frame of raw device input (recordings).</summary>
public sealed record PointerCommand(int Line, Vector2 Point, bool Down, bool Outside, Key[] Keys) : ScriptCommand(Line);

/// <summary><c>seed N</c>: the seed the run starts with, unless the command line gives one.</summary>
public sealed record SeedCommand(int Line, int Seed) : ScriptCommand(Line);

/// <summary>A script line that cannot run as written; the message reads <c>FILE:LINE: reason</c>.</summary>
public sealed class ScriptSyntaxException(string file, int line, string reason)
    : Exception(line > 0 ? $"{file}:{line.ToString(CultureInfo.InvariantCulture)}: {reason}" : $"{file}: {reason}")
{
    public string File { get; } = file;

    public int LineNumber { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>A parsed script: every line was checked before the game starts.</summary>
public sealed class Script
{
    public const int MaxPiece = 2;
    public const int MaxSlot = 24;
    public const int PaletteSize = 10;
    public const int HeldFrames = 3;
    public const int DragFrames = 8;
    public const double MaxWaitSeconds = 86400;
    public const float MaxPointer = 100000f;

    /// <summary>Hours of recorded play fit many times over; a file larger than this is not a script.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>The longest line: a dump path of the longest a system allows, with room to spare.</summary>
    public const int MaxLineChars = 8192;

    /// <summary>Longer words are cut in messages, so an error never echoes a huge line.</summary>
    public const int ShownChars = 80;

    // The camera never moves: the canvas is 5.625 by 10 world units around the origin.
    public const float WorldHalfWidth = Camera.CanvasWidth / 2f / 192f;
    public const float WorldHalfHeight = Camera.CanvasHeight / 2f / 192f;

    private static readonly string[] SceneNames = [LoadingSceneSetup.Name, MainScene.Name];

    private Script(string file, IReadOnlyList<ScriptCommand> commands, int? seed)
    {
        File = file;
        Commands = commands;
        Seed = seed;
    }

    /// <summary>The file as named on the command line; every message starts with it.</summary>
    public string File { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    public int? Seed { get; }

    /// <summary>Reads and checks a script file; throws <see cref="ScriptSyntaxException"/>.</summary>
    public static Script Load(string path)
    {
        if (Directory.Exists(path))
        {
            throw new ScriptSyntaxException(path, 0, "is a folder, not a script file");
        }

        // Only a regular file, and only so much of it: a pipe would hang the start, a device never end.
        var read = DataFile.Read(path, MaxFileBytes);
        if (read.Status != DataFileStatus.Ok)
        {
            throw new ScriptSyntaxException(path, 0, "cannot read the script: " + (read.Status == DataFileStatus.Missing ? "no such file" : read.Error));
        }

        using var reader = new StreamReader(new MemoryStream(read.Bytes!), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(path, reader.ReadToEnd());
    }

    /// <summary>Checks every line of <paramref name="text"/>; <paramref name="file"/> names it in messages.</summary>
    public static Script Parse(string file, string text)
    {
        var commands = new List<ScriptCommand>();
        int? seed = null;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = i + 1;
            var raw = lines[i];
            if (raw.Length > MaxLineChars)
            {
                throw new ScriptSyntaxException(file, line, $"the line is {raw.Length.ToString(CultureInfo.InvariantCulture)} characters long; a line holds at most {MaxLineChars.ToString(CultureInfo.InvariantCulture)}");
            }

            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var content = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (content.Length == 0)
            {
                continue;
            }

            var words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var command = ParseLine(new LineReader(file, line, words, content));
            if (command is SeedCommand s)
            {
                if (commands.Count > 0)
                {
                    throw new ScriptSyntaxException(file, line, "seed: must come before every other command");
                }

                seed = s.Seed;
            }

            commands.Add(command);
        }

        return new Script(file, commands, seed);
    }

    private static ScriptCommand ParseLine(LineReader r)
    {
        switch (r.Command)
        {
            case "frames":
                r.Arity(1, "frames N");
                return new FramesCommand(r.Line, r.Int(0, "N", 1, int.MaxValue));
            case "wait":
                r.Arity(1, "wait SECONDS");
                return new WaitCommand(r.Line, r.Seconds(0));
            case "scene":
                r.Arity(1, "scene NAME");
                if (Array.IndexOf(SceneNames, r[0]) < 0)
                {
                    throw r.Error($"no scene named {Quoted(r[0])} (scenes: {string.Join(", ", SceneNames)})");
                }

                return new SceneCommand(r.Line, r[0]);
            case "press":
                r.Arity(1, "press HANDLER");
                if (!IsIdentifier(r[0]))
                {
                    throw r.Error($"HANDLER must be the name of a click operation, got {Quoted(r[0])}");
                }

                return new PressCommand(r.Line, r[0]);
            case "click":
                r.Arity(2, "click X Y");
                return new ClickCommand(r.Line, new Vector2(r.Float(0, "X", 0, Camera.CanvasWidth), r.Float(1, "Y", 0, Camera.CanvasHeight)));
            case "drag":
                r.Arity(2, "drag K SLOT");
                return new DragCommand(r.Line, (int)r.Int(0, "K", 0, MaxPiece), (int)r.Int(1, "SLOT", 0, MaxSlot), null);
            case "dragto":
                r.Arity(3, "dragto K X Y");
                return new DragCommand(
                    r.Line,
                    (int)r.Int(0, "K", 0, MaxPiece),
                    null,
                    new Vector2(r.Float(1, "X", -WorldHalfWidth, WorldHalfWidth), r.Float(2, "Y", -WorldHalfHeight, WorldHalfHeight)));
            case "key":
                if (r.Count < 1 || r.Count > DeviceInput.MaxKeys)
                {
                    throw r.Error($"expected key NAME (up to {DeviceInput.MaxKeys.ToString(CultureInfo.InvariantCulture)} names), got {Plural(r.Count, "argument")}");
                }

                return new KeyCommand(r.Line, r.Keys(0, r.Count));
            case "board":
                r.Arity(4, "board SLOT S M L");
                return new BoardCommand(r.Line, (int)r.Int(0, "SLOT", 0, MaxSlot), r.Rings(1));
            case "piece":
            {
                r.Arity(4, "piece K S M L");
                var k = (int)r.Int(0, "K", 0, MaxPiece);
                var rings = r.Rings(1);
                if (Array.TrueForAll(rings, static x => x < 0))
                {
                    throw r.Error("a piece needs at least one ring");
                }

                return new PieceCommand(r.Line, k, rings);
            }

            case "dump":
            {
                // The rest of the line is the path, so it may contain spaces.
                var path = r.Content["dump".Length..].Trim();
                if (path.Length == 0)
                {
                    throw r.Error("expected dump FILE");
                }

                if (Directory.Exists(path))
                {
                    throw r.Error($"{Quoted(path)} is a folder");
                }

                return new DumpCommand(r.Line, path);
            }

            case "ads":
                r.Arity(2, "ads PRIMARY FALLBACK");
                return new AdsCommand(r.Line, r.Fill(0, "PRIMARY"), r.Fill(1, "FALLBACK"));
            case "pointer":
                return ParsePointer(r);
            case "seed":
                r.Arity(1, "seed N");
                return new SeedCommand(r.Line, (int)r.Int(0, "N", int.MinValue, int.MaxValue));
            default:
                throw r.Unknown();
        }
    }

    private static PointerCommand ParsePointer(LineReader r)
    {
        if (r.Count < 3 || r.Count > 4 + DeviceInput.MaxKeys)
        {
            throw r.Error($"expected pointer X Y down|up [outside] [KEY...], got {Plural(r.Count, "argument")}");
        }

        var x = r.Float(0, "X", -MaxPointer, MaxPointer);
        var y = r.Float(1, "Y", -MaxPointer, MaxPointer);
        var down = r[2] switch
        {
            "down" => true,
            "up" => false,
            _ => throw r.Error($"the button must be \"down\" or \"up\", got {Quoted(r[2])}"),
        };
        var outside = false;
        var keys = new List<Key>();
        for (var i = 3; i < r.Count; i++)
        {
            if (r[i] == "outside" && !outside)
            {
                outside = true;
            }
            else if (KeyNames.TryParse(r[i], out var key) && keys.Count < DeviceInput.MaxKeys)
            {
                keys.Add(key);
            }
            else
            {
                throw r.Error($"expected \"outside\" (once) or key names after the button, got {Quoted(r[i])}");
            }
        }

        return new PointerCommand(r.Line, new Vector2(x, y), down, outside, [.. keys]);
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_'))
        {
            return false;
        }

        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A word of the script as a message shows it: quoted, and cut when long.</summary>
    internal static string Quoted(string word) => "\"" + Shown(word) + "\"";

    internal static string Shown(string word) =>
        word.Length <= ShownChars ? word : string.Concat(word.AsSpan(0, ShownChars), "…");

    internal static string Plural(int n, string word) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");

    /// <summary>The words of one line and the checks every command shares.</summary>
    private readonly struct LineReader(string file, int line, string[] words, string content)
    {
        public int Line => line;

        public string Content => content;

        public string Command => words[0];

        public int Count => words.Length - 1;

        public string this[int i] => words[i + 1];

        public ScriptSyntaxException Error(string reason) => new(file, line, words[0] + ": " + reason);

        public ScriptSyntaxException Unknown() => new(file, line, $"unknown command {Quoted(words[0])}");

        public void Arity(int n, string usage)
        {
            if (Count != n)
            {
                throw Error($"expected {usage}, got {Plural(Count, "argument")}");
            }
        }

        public long Int(int i, string name, long min, long max)
        {
            var s = this[i];
            if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                throw Error($"{name} must be a whole number, got {Quoted(s)}");
            }

            if (v < min || v > max)
            {
                throw Error($"{name} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {Shown(s)}");
            }

            return v;
        }

        public float Float(int i, string name, float min, float max)
        {
            var s = this[i];
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw Error($"{name} must be a number, got {Quoted(s)}");
            }

            if (v < min || v > max)
            {
                throw Error($"{name} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {Shown(s)}");
            }

            return v;
        }

        public double Seconds(int i)
        {
            var s = this[i];
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            {
                throw Error($"SECONDS must be a number, got {Quoted(s)}");
            }

            if (v <= 0 || v > MaxWaitSeconds)
            {
                throw Error($"SECONDS must be above 0 and at most {MaxWaitSeconds.ToString(CultureInfo.InvariantCulture)}, got {Shown(s)}");
            }

            return v;
        }

        public int[] Rings(int first)
        {
            string[] names = ["S", "M", "L"];
            var rings = new int[3];
            for (var k = 0; k < 3; k++)
            {
                var s = this[first + k];
                rings[k] = s == "-" ? -1 : (int)RingIndex(first + k, names[k]);
            }

            return rings;
        }

        private long RingIndex(int i, string name)
        {
            var s = this[i];
            if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v >= PaletteSize)
            {
                throw Error($"{name} must be a palette index from 0 to {(PaletteSize - 1).ToString(CultureInfo.InvariantCulture)} or - (absent), got {Quoted(s)}");
            }

            return v;
        }

        public Key[] Keys(int first, int count)
        {
            var keys = new Key[count];
            for (var k = 0; k < count; k++)
            {
                var s = this[first + k];
                if (!KeyNames.TryParse(s, out keys[k]))
                {
                    throw Error($"no key named {Quoted(s)} (keys: {string.Join(", ", KeyNames.All)})");
                }
            }

            return keys;
        }

        public DemoFill Fill(int i, string name)
        {
            var s = this[i];
            if (s is not ("ready" or "none" or "failing") || !AdConfig.TryParseFill(s, out var fill))
            {
                throw Error($"{name} must be ready, none or failing, got {Quoted(s)}");
            }

            return fill;
        }
    }
}
