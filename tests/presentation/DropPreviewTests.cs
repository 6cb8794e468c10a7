using System.Numerics;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Presentation;

/// <summary>
/// What the preview shows while a piece is held is what the release then does: for every slot of both grids
/// (the diamond's unused cells too), off-centre points where two slots are in reach, and points out of reach.
/// </summary>
public sealed class DropPreviewTests
{
    // Slot rings (small, medium, large palette indexes, -1 absent). The piece brings a small 5 and a large 6 on the
    // square grid, a small 5 on the diamond; no drop can complete a line, so what lands stays where it landed.
    private static readonly (int S, int M, int L)[] SquareBoard =
    [
        (-1, -1, -1), (0, -1, -1), (-1, 1, -1),
        (-1, -1, 2), (0, 1, 2), (-1, -1, -1),
        (3, 4, -1), (-1, 3, -1), (-1, -1, 4),
    ];

    private static readonly Dictionary<int, (int S, int M, int L)> DiamondBoard = new()
    {
        [6] = (0, -1, -1),
        [7] = (-1, 1, -1),
        [8] = (0, 1, -1),
        [11] = (-1, 2, -1),
        [12] = (3, -1, -1),
        [14] = (-1, 4, -1),
        [16] = (1, 2, -1),
        [18] = (-1, 3, -1),
        [22] = (2, -1, -1),
    };

    public static TheoryData<GameMode> Modes => new() { GameMode.NormalMode, GameMode.OneRingMode, GameMode.DiamondMode };

    [Theory]
    [MemberData(nameof(Modes))]
    public void ThePreviewAgreesWithTheDropEverywhereOnTheBoard(GameMode mode)
    {
        var g = Play.Game(mode);
        var grid = g.CurrentGrid;
        var preview = g.Engine.Scene.Find("DropPreview")!.GetComponent<DropPreview>()!;
        var seen = (Land: 0, Refuse: 0, None: 0);
        foreach (var to in Samples(grid, mode))
        {
            SetUp(g, mode);
            var piece = mode == GameMode.OneRingMode ? g.Spawner.list[^1] : g.Spawner.list[0];
            g.SetRings(piece, 5, -1, mode == GameMode.DiamondMode ? -1 : 6);
            var start = piece.gameObject.position;
            RandomCircleGen? held = null;
            SlotManager? shown = null;
            var lands = false;
            DrawRecorder? drawn = null;

            g.Drag(piece, to, () =>
            {
                held = DropPreview.Find(out shown, out lands);
                drawn = DrawRecorder.Of(preview);
                Play.Played.Clear();
            });

            var where = $"{mode}, released at ({to.X}, {to.Y})";
            Assert.Same(piece, held);

            // A refused piece leaves a short afterimage where it was let go; a placed one does not.
            var refused = shown == null || !lands;
            Assert.True(refused == (preview.RefusedAge == 0f), where + ": afterimage");
            Assert.True(!refused || Vector3.Distance(preview.RefusedAt, to) < 0.01f, where + $": afterimage at {preview.RefusedAt}");
            var rims = drawn!.Rings.Where(r => r.Inner >= 0.85f).ToList();
            if (shown == null)
            {
                seen.None++;
                Assert.True(drawn.Rings.Count == 0, where + ": something is highlighted out of reach");
                AssertSentBack(g, piece, start, where);
                continue;
            }

            var rim = Assert.Single(rims);
            Assert.True(Vector2.Distance(rim.Centre, DrawRecorder.Canvas(shown.Pos())) < 0.5f, where + ": the rim is not on the slot a release picks");
            if (lands)
            {
                seen.Land++;
                Assert.Equal(preview.landColor.WithAlpha(rim.Color.a), rim.Color);
                Assert.DoesNotContain(piece, g.Spawner.list);
                Assert.Equal(2, Assert.Single(Play.Played.Distinct()));
                var rings = g.RingsOf(shown);
                Assert.True(rings[0] == 5 && (mode == GameMode.DiamondMode || rings[2] == 6), where + $": the rings went elsewhere than slot {shown.ID}");
            }
            else
            {
                seen.Refuse++;
                Assert.Equal(preview.refuseColor.WithAlpha(rim.Color.a), rim.Color);
                AssertSentBack(g, piece, start, where);
            }
        }

        // The fixture really shows all three answers on this grid.
        Assert.True(seen.Land > 3 && seen.Refuse > 3 && seen.None > 0, $"{seen}");
    }

    [Fact]
    public void NothingIsPreviewedWhileNoPieceIsCarried()
    {
        var g = Play.Game(GameMode.NormalMode);
        var piece = g.Spawner.list[0];
        var preview = g.Engine.Scene.Find("DropPreview")!.GetComponent<DropPreview>()!;

        // Pressed but not yet moved, then sent back from out of reach: at rest both times.
        g.Pointer(piece.gameObject.position, down: true);
        Assert.Null(DropPreview.Find(out _, out _));
        g.Pointer(piece.gameObject.position + new Vector3(0f, 0.4f, 0f), down: true);
        Assert.Same(piece, DropPreview.Find(out _, out _));
        g.Pointer(piece.gameObject.position, down: false);

        Assert.Null(DropPreview.Find(out _, out _));
        Assert.True(preview.RefusedAge >= 0f);
        g.Frames((int)(DropPreview.RefusedLife * 60) + 1);
        Assert.Empty(DrawRecorder.Of(preview).Rings);
    }

    [Fact]
    public void APieceCarriedByTheKeyboardIsPreviewedAsADraggedOne()
    {
        var g = Play.Game(GameMode.NormalMode);
        g.SetSlot(g.Square[1], 0, -1, -1);
        var carry = g.Spawner.GetComponent<KeyboardCarry>()!;
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 2, -1, -1);
        var start = piece.gameObject.position;

        // Taken to the centre slot, which is empty; then up to slot 1, whose small ring is there already.
        Keys(g, Key.Digit1);
        Assert.Same(piece, DropPreview.Find(out var over, out var lands));
        Assert.Same(g.Square[carry.Slot], over);
        Assert.True(lands);
        Keys(g, Key.Up);
        Assert.Same(piece, DropPreview.Find(out over, out lands));
        Assert.Same(g.Square[1], over);
        Assert.False(lands);

        Play.Played.Clear();
        Keys(g, Key.Enter);
        Assert.Null(DropPreview.Find(out _, out _));
        AssertSentBack(g, piece, start, "let go over slot 1");
        Assert.Equal([0, -1, -1], g.RingsOf(g.Square[1]));
    }

    /// <summary>A frame with these keys down, then a few without, for the carried piece to get where it goes.</summary>
    private static void Keys(TestGame g, params Key[] keys)
    {
        g.Engine.InputSource = d =>
        {
            foreach (var k in keys)
            {
                d.AddKey(k);
            }
        };
        g.Frames(1);
        g.Engine.InputSource = _ => { };
        g.Frames(3);
    }

    private static void AssertSentBack(TestGame g, RandomCircleGen piece, Vector3 start, string where)
    {
        Assert.True(piece.gameObject.position == start, where + ": the piece was not sent back");
        Assert.Contains(piece, g.Spawner.list);
        Assert.Equal([3], Play.Played);
    }

    private static void SetUp(TestGame g, GameMode mode)
    {
        g.StartMode(mode);
        if (mode == GameMode.DiamondMode)
        {
            foreach (var (id, r) in DiamondBoard)
            {
                g.SetSlot(g.Diamond[id], r.S, r.M, r.L);
            }
        }
        else
        {
            g.Fill(g.Square, SquareBoard);
        }

        // The last sample's afterimage has gone.
        g.Frames((int)(DropPreview.RefusedLife * 60) + 1);
        Play.Played.Clear();
    }

    /// <summary>Every slot's centre; beside each, a point nearer to it than to its neighbour in reach; and points in reach of none.</summary>
    private static IEnumerable<Vector3> Samples(SlotManager[] grid, GameMode mode)
    {
        foreach (var slot in grid)
        {
            yield return slot.Pos();
        }

        var step = mode == GameMode.DiamondMode ? 1.0f : 1.5f;
        foreach (var slot in grid)
        {
            yield return slot.Pos() + new Vector3(0.46f * step, 0.1f * step, 0f);
        }

        var corner = grid[0].Pos();
        yield return corner + new Vector3(-1.1f, 0.3f, 0f);
        yield return grid[^1].Pos() + new Vector3(0.3f, -1.05f, 0f);
        if (mode != GameMode.DiamondMode)
        {
            // Between four slots, 1.06 from each.
            yield return corner + new Vector3(0.75f, -0.75f, 0f);
            yield return grid[4].Pos() + new Vector3(0.75f, -0.75f, 0f);
        }
    }
}
