using System.Numerics;

namespace Concentra.Platform;

/// <summary>A one-time message strip at the top of the window that fades after a few seconds; never blocks play.</summary>
public sealed class NoticeOverlay(string message, float seconds = 8f) : IOverlay
{
    private float left = seconds;

    public string Message { get; } = message;

    public bool Blocking => false;

    public bool Visible => left > 0f;

    public void Tick(float realDeltaTime) => left -= realDeltaTime;

    public void HandleInput(DeviceInput input)
    {
    }

    public void Draw(IGraphics graphics)
    {
        if (left <= 0f)
        {
            return;
        }

        var alpha = Math.Clamp(left, 0f, 1f);
        graphics.DrawRoundedRect(new Vector2(40, 40), new Vector2(1000, 120), 30, new Color(0.35f, 0.12f, 0.12f, 0.92f * alpha), 1f);
        graphics.DrawText(Message, new Vector2(540, 100), 32, new Color(1, 1, 1, alpha), TextAlign.Center);
    }
}
