/*
 * Feeds saved window placements and monitor lists to the clamping code and compares whole
 * rectangles. A separate check derives the minimum size used in those cases from text size and
 * canvas size.
 */
using Concentra.Platform;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>A remembered window comes back onto a monitor that is there now, never smaller than readable.</summary>
public sealed class WindowPlacerTests
{
    /// <summary>
    /// The two monitors share the edge at x = 1920 and differ in height, so a window can straddle
    /// them.
    /// </summary>
    private static readonly WindowPlacement Left = new(0, 0, 1920, 1080);
    private static readonly WindowPlacement Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Third case: the window spans x 1800 to 2300, 120 pixels on the left monitor and 380 on the
    /// right, so the right one takes it. Centring for the fourth: (1920 - 500) / 2 = 710 and (1080
    /// - 900) / 2 = 90.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement[], WindowPlacement> Cases => new()
    {
        { "inside: unchanged", new(100, 50, 540, 960), [Left], new(100, 50, 540, 960) },
        { "on the second monitor: stays there", new(2000, 10, 500, 900), [Left, Right], new(2000, 10, 500, 900) },
        { "mostly on the second: pulled fully onto it", new(1800, -20, 500, 900), [Left, Right], new(1920, 0, 500, 900) },
        { "its monitor is gone: centred on the first", new(2000, 10, 500, 900), [Left], new(710, 90, 500, 900) },
        { "far off every monitor: centred", new(-5000, -5000, 540, 960), [Left, Right], new(690, 60, 540, 960) },
        { "taller than the monitor: shrunk to it", new(0, 0, 600, 1400), [Left], new(0, 0, 600, 1080) },
        { "below the minimum: grown to it", new(10, 10, 100, 100), [Left], new(10, 10, 324, 576) },
        { "no monitor reported: only the minimum", new(-50, 7, 100, 900), [], new(-50, 7, 324, 900) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_placement_is_clamped_onto_a_visible_monitor(string why, WindowPlacement saved, WindowPlacement[] monitors, WindowPlacement expected)
    {
        Assert.True(expected == WindowPlacer.Clamp(saved, monitors, 324, 576), why);
    }

    [Fact]
    public void The_minimum_size_keeps_the_smallest_text_at_nine_pixels()
    {
        // The scale is 9 / 30 = 0.3, and 0.3 of 1080 by 1920 is 324 by 576.
        var (w, h) = WindowPlacer.MinimumSize(30f, 9f, 1080, 1920);

        Assert.Equal((324, 576), (w, h));

        // At that size the letterbox scale puts 30-pixel canvas text at 9 screen pixels.
        Assert.Equal(9f, 30f * MathF.Min(w / 1080f, h / 1920f), 0.01f);
    }
}
