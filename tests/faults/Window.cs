using System.Globalization;
using System.Numerics;
using Concentra.Tests.Fixtures;

namespace Concentra.Tests.Faults;

/// <summary>The game's window on the virtual display, driven from outside with xdotool as a player or a window manager would.</summary>
internal sealed class Window
{
    private const float CanvasWidth = 1080f;
    private const float CanvasHeight = 1920f;

    private Window(string id) => Id = id;

    public string Id { get; }

    /// <summary>Waits for the window of the game process <paramref name="pid"/> to be mapped.</summary>
    public static Window Of(int pid)
    {
        var ids = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture));
        return new Window(ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
    }

    /// <summary>Position on the screen and size, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var values = new Dictionary<string, int>();
        foreach (var line in GameProcess.Tool("xdotool", "getwindowgeometry", "--shell", Id).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && int.TryParse(line[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                values[line[..eq]] = v;
            }
        }

        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>A canvas point (the 1080x1920 reference) in window pixels, through the letterbox.</summary>
    public Vector2 FromCanvas(Vector2 canvas)
    {
        var (_, _, w, h) = Geometry();
        var scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        var offset = new Vector2((w - (CanvasWidth * scale)) / 2f, (h - (CanvasHeight * scale)) / 2f);
        return offset + (canvas * scale);
    }

    public void Do(params string[] xdotoolArgs) => GameProcess.Tool("xdotool", xdotoolArgs);

    /// <summary>Moves the pointer to a canvas point of the window.</summary>
    public void MoveTo(Vector2 canvas)
    {
        var p = FromCanvas(canvas);
        Do("mousemove", "--window", Id, Px(p.X), Px(p.Y));
    }

    /// <summary>Holds the button for a few frames, as a deliberate click does.</summary>
    public void Click(Vector2 canvas)
    {
        MoveTo(canvas);
        Thread.Sleep(100);
        Do("mousedown", "1");
        Thread.Sleep(100);
        Do("mouseup", "1");
    }

    /// <summary>Presses at <paramref name="from"/> and moves in steps, frames apart, to <paramref name="to"/>, button still down.</summary>
    public void PressAndMove(Vector2 from, Vector2 to)
    {
        MoveTo(from);
        Thread.Sleep(100);
        Do("mousedown", "1");
        Thread.Sleep(100);
        const int Steps = 8;
        for (var i = 1; i <= Steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)Steps));
            Thread.Sleep(40);
        }
    }

    public static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
