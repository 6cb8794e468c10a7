using Concentra.Platform;

namespace Concentra.Scenes;

/// <summary>The game's visual language: one dark background, rounded panels, the palette on the rings.</summary>
internal static class Theme
{
    public static readonly Color Background = Color.FromHex("#12141C");
    public static readonly Color Panel = Color.FromHex("#1E2130");
    public static readonly Color PanelRaised = Color.FromHex("#2A2E42");
    public static readonly Color Socket = Color.FromHex("#232738");
    public static readonly Color Accent = Color.FromHex("#FFB84D");
    public static readonly Color AccentDark = Color.FromHex("#C98A2E");
    public static readonly Color Primary = Color.FromHex("#4D8DFF");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Ok = Color.FromHex("#3DBE7A");
    public static readonly Color Text = Color.FromHex("#F2F3F7");
    public static readonly Color TextDim = Color.FromHex("#9AA0B8");
    public static readonly Color Dim = new(0.02f, 0.02f, 0.05f, 0.78f);

    // Type scale, canvas pixels. The window opens at about half the canvas size, so nothing goes below Caption.
    public const float Title = 120f;
    public const float Big = 96f;
    public const float Heading = 72f;
    public const float Subheading = 58f;
    public const float Body = 44f;
    public const float Small = 36f;
    public const float Caption = 30f;

    // Button heights, world units.
    public const float PrimaryHeight = 0.88f;
    public const float SecondaryHeight = 0.72f;

    /// <summary>Ten clearly distinct colours, in the order they join the game.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromHex("#FF4D5E"), // red
        Color.FromHex("#3DA5FF"), // blue
        Color.FromHex("#FFD23F"), // yellow
        Color.FromHex("#3DDC84"), // green
        Color.FromHex("#B36BFF"), // violet
        Color.FromHex("#FF8C2E"), // orange
        Color.FromHex("#2EE6D6"), // teal
        Color.FromHex("#FF6FCF"), // pink
        Color.FromHex("#A8E05F"), // lime
        Color.FromHex("#F2F2F2"), // white
    ];

    // Ring geometry (world units): concentric, a little under one unit across.
    public const float LargeRing = 0.95f;
    public const float LargeInner = 0.80f;
    public const float MediumRing = 0.66f;
    public const float MediumInner = 0.72f;
    public const float SmallRing = 0.38f;
    public const float SmallInner = 0.50f;
}
