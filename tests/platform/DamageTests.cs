using System.Numerics;
using Concentra.Platform.RaylibBackend;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>
/// The window-free half of drawing only what changed: which calls of two frames pair up, what the
/// rest damages, how the damage is cut into rectangles, and the latched clicks of the loop.
/// </summary>
public sealed class DamageTests
{
    private const int W = 540;
    private const int H = 960;

    // Five boxes in a row, 100 pixels apart, each 50 wide; a letter picks one, '*' is the first one recoloured.
    private static DrawList Frame(string calls)
    {
        var list = new DrawList();
        foreach (var c in calls)
        {
            ref var d = ref list.Add();
            var k = c == '*' ? 0 : c - 'a';
            d.Kind = DrawKind.Box;
            d.A = new Vector2(k * 100, 0);
            d.B = new Vector2(50, 50);
            d.Color0 = c == '*' ? 0xFF0000FFu : 0xFFFFFFFFu;
            d.Bounds = new PixelRect(k * 100, 0, (k * 100) + 50, 50);
            d.Known = true;
        }

        return list;
    }

    public static TheoryData<string, string, string, string> Changes() => new()
    {
        { "unchanged", "abcde", "abcde", "" },
        { "one recoloured", "abcde", "*bcde", "a" },
        { "one inserted in the middle", "abde", "abcde", "c" },
        { "one removed from the middle", "abcde", "abde", "c" },
        { "last removed, first added", "bcde", "abcd", "ae" },
        // Only the call that moved: wherever the two overlap lies inside it.
        { "two swapped in the order", "abcde", "acbde", "b" },
        { "the same call twice, one dropped", "abcbd", "abcd", "b" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Calls_that_changed_appeared_vanished_or_moved_damage_their_bounds_and_nothing_else(string name, string before, string now, string damaged)
    {
        var region = new DamageRegion();
        region.Reset(W, H);
        var next = Frame(now);

        DrawList.Pair(Frame(before), next, region);
        next.AddUnpaired(region);

        // Each box damages exactly its own 100-pixel column; which columns were hit says which boxes.
        var hit = new string([.. "abcde".Where(c => Covered(region, ((c - 'a') * 100) + 25, 25))]);
        Assert.True(damaged == hit, $"{name}: damaged {hit}, expected {damaged}");
        for (var r = 0; r < region.Count; r++)
        {
            Assert.True(region[r].Area <= 50 * 50 * damaged.Length, $"{name}: {region[r]} reaches past the damaged boxes");
        }
    }

    [Fact]
    public void Damage_keeps_far_apart_areas_apart_merges_touching_ones_and_goes_whole_when_most_is_hit()
    {
        var region = new DamageRegion();
        region.Reset(W, H);
        region.Add(new PixelRect(0, 0, 50, 50));
        region.Add(new PixelRect(400, 800, 450, 850));
        Assert.Equal(2, region.Count);

        // Overlapping the first: one rectangle round both.
        region.Add(new PixelRect(40, 40, 90, 90));
        Assert.Equal(2, region.Count);
        Assert.Contains(new PixelRect(0, 0, 90, 90), Enumerable.Range(0, region.Count).Select(i => region[i]));

        // More than the limit: still covered, in no more rectangles than allowed.
        for (var i = 0; i < 6; i++)
        {
            region.Add(new PixelRect(i * 80, 400, (i * 80) + 20, 420));
        }

        Assert.InRange(region.Count, 1, DamageRegion.MaxRects);
        for (var i = 0; i < 6; i++)
        {
            Assert.True(Covered(region, (i * 80) + 10, 410), $"strip {i} fell out of the damage");
        }

        Assert.True(Covered(region, 10, 10) && Covered(region, 420, 820));

        region.Add(new PixelRect(0, 0, W, H * 3 / 4));
        Assert.True(region.IsFull);
        Assert.Equal(new PixelRect(0, 0, W, H), region[0]);
    }

    [Fact]
    public void A_click_between_two_frames_is_a_press_in_one_and_a_release_in_the_next()
    {
        var latch = new PointerLatch();
        latch.Observe(false, new Vector2(5, 5));
        Assert.Equal((false, new Vector2(5, 5)), latch.Take());

        // Pressed, moved and let go, then moved on, all before the next frame.
        latch.Observe(true, new Vector2(10, 10));
        latch.Observe(true, new Vector2(12, 10));
        latch.Observe(false, new Vector2(14, 10));
        latch.Observe(false, new Vector2(30, 30));
        Assert.Equal((true, new Vector2(10, 10)), latch.Take());
        Assert.Equal((false, new Vector2(14, 10)), latch.Take());
        Assert.Equal((false, new Vector2(30, 30)), latch.Take());

        // A held button with no new edge reads as it is.
        latch.Observe(true, new Vector2(40, 40));
        Assert.Equal((true, new Vector2(40, 40)), latch.Take());
        latch.Observe(true, new Vector2(45, 40));
        Assert.Equal((true, new Vector2(45, 40)), latch.Take());
    }

    private static bool Covered(DamageRegion region, int x, int y)
    {
        for (var r = 0; r < region.Count; r++)
        {
            var rect = region[r];
            if (x >= rect.X0 && x < rect.X1 && y >= rect.Y0 && y < rect.Y1)
            {
                return true;
            }
        }

        return false;
    }
}
