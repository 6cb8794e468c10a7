using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// A message card at the top of the canvas, wrapped to fit, that stays until the player taps it or
/// presses a key. The game runs on behind it and gets every press outside the card: it hides the top
/// of the screen, no more.
/// </summary>
public sealed class NoticeOverlay(string message) : IInputOverlay
{
    public const string Hint = "Tap here or press a key to close.";

    private const float Left = 40f;
    private const float Top = 40f;
    private const float Width = Camera.CanvasWidth - (2 * Left);
    private const float Padding = 36f;
    private const float TextSize = 34f;
    private const float LineHeight = 46f;

    /// <summary>However long the message, the card keeps to the top of the screen.</summary>
    private const int MaxLines = 10;

    private string[]? lines;
    private float height = (2 * Padding) + (2 * LineHeight);

    /// <summary>A press that began on the card: everything until the button is up again is the card's.</summary>
    private bool pressed;
    private bool wasDown = true;

    public string Message { get; } = message;

    public bool Blocking => false;

    public bool Visible { get; private set; } = true;

    /// <summary>The wrapped lines as drawn, the hint last; empty until the card was first drawn.</summary>
    public IReadOnlyList<string> Lines => lines ?? [];

    public void Tick(float realDeltaTime)
    {
    }

    public void HandleInput(DeviceInput input)
    {
    }

    public bool Covers(Vector2 point) =>
        Visible && point.X >= Left && point.X <= Left + Width && point.Y >= Top && point.Y <= Top + height;

    public bool TakeInput(DeviceInput input)
    {
        var down = input.PointerDown;
        var pressedNow = down && !wasDown;
        wasDown = down;
        if (!Visible)
        {
            return false;
        }

        if (pressed)
        {
            if (!down)
            {
                pressed = false;
                Visible = false;
            }

            return true;
        }

        if (pressedNow && input.PointerInside && Covers(input.Pointer))
        {
            pressed = true;
            return true;
        }

        if (input.KeyCount > 0)
        {
            // The key closes the card instead of reaching the game (Esc would be the back key).
            Visible = false;
            return true;
        }

        return false;
    }

    public void Draw(IGraphics graphics)
    {
        if (!Visible)
        {
            return;
        }

        lines ??= Layout(graphics);
        graphics.DrawRoundedRect(new Vector2(Left, Top), new Vector2(Width, height), 30, new Color(0.35f, 0.12f, 0.12f, 1f), 1f);
        var y = Top + Padding + (LineHeight / 2);
        for (var i = 0; i < lines.Length; i++)
        {
            var hint = i == lines.Length - 1;
            graphics.DrawText(lines[i], new Vector2(Camera.CanvasWidth / 2f, y), TextSize, hint ? new Color(1, 0.85f, 0.6f, 1) : new Color(1, 1, 1, 1), TextAlign.Center);
            y += LineHeight;
        }
    }

    private string[] Layout(IGraphics graphics)
    {
        var wrapped = Wrap(Message, Width - (2 * Padding), text => graphics.MeasureText(text, TextSize).X);
        if (wrapped.Count > MaxLines)
        {
            wrapped.RemoveRange(MaxLines, wrapped.Count - MaxLines);
            var last = wrapped[^1];
            wrapped[^1] = (last.Length > 1 ? last[..^1] : last) + "…";
        }

        wrapped.Add(Hint);
        height = (2 * Padding) + (wrapped.Count * LineHeight);
        return [.. wrapped];
    }

    /// <summary>Greedy word wrap; a word wider than the card (a long path) is broken where it must be.</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        var line = "";
        foreach (var word in text.ReplaceLineEndings(" ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                result.Add(line);
            }

            line = word;
            while (measure(line) > width && line.Length > 1)
            {
                var fit = line.Length - 1;
                while (fit > 1 && measure(line[..fit]) > width)
                {
                    fit--;
                }

                result.Add(line[..fit]);
                line = line[fit..];
            }
        }

        if (line.Length > 0)
        {
            result.Add(line);
        }

        return result;
    }
}
