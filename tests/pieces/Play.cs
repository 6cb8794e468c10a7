using System.Numerics;
using Concentra.Ads;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Presentation;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Pieces;

/// <summary>Plays the game the way a player does: through the pointer, the board screen and the real scene.</summary>
internal static class Play
{
    public static Vector2 Canvas(Vector3 world) => new(540f + (world.X * 192f), 960f - (world.Y * 192f));

    /// <summary>A clean game of <paramref name="mode"/>, the board in front, the spawn animations over, no sound heard yet.</summary>
    public static TestGame Game(GameMode mode, int seed = 1234, IBackend? backend = null)
    {
        var g = new TestGame(seed, backend: backend);
        g.StartMode(mode);
        g.Screens.gamePlayScreen.SetAsLastSibling();
        g.Frames(20);
        AudioController.audio.Played.Clear();
        return g;
    }

    public static List<int> Played => AudioController.audio.Played;

    /// <summary>One frame with the pointer at a world point.</summary>
    public static void Pointer(this TestGame g, Vector3 world, bool down) => g.PointerAt(Canvas(world), down);

    /// <summary>One frame with the pointer at a canvas point.</summary>
    public static void PointerAt(this TestGame g, Vector2 p, bool down)
    {
        g.Engine.InputSource = d =>
        {
            d.Pointer = p;
            d.PointerDown = down;
            d.PointerInside = true;
        };
        g.Frames(1);
    }

    /// <summary>A press on the piece, drag frames that end at <paramref name="to"/>, and a release there.</summary>
    public static void Drag(this TestGame g, RandomCircleGen piece, Vector3 to, Action? beforeRelease = null)
    {
        const int steps = 4;
        var from = piece.gameObject.position;
        g.Pointer(from, down: true);
        for (var i = 1; i <= steps; i++)
        {
            g.Pointer(i == steps ? to : Vector3.Lerp(from, to, i / (float)steps), down: true);
        }

        beforeRelease?.Invoke();
        g.Pointer(to, down: false);
    }

    public static Vector3 Pos(this SlotManager slot) => slot.gameObject.position;

    /// <summary>The screen is the last of its siblings, drawn over the others.</summary>
    public static bool InFront(this GameObject screen) => screen.Parent!.GetChild(screen.Parent.ChildCount - 1) == screen;

    /// <summary>The palette index of each ring of a piece, -1 where the ring is absent.</summary>
    public static int[] Rings(this TestGame g, RandomCircleGen piece) =>
        [.. piece.imageList.Select(r => r.state == IMGState.ALIVE ? Array.FindIndex(g.Spawner.colors, c => c == r.image.color) : -1)];

    /// <summary>Keeps only the given waiting pieces; the others are thrown away as if already used.</summary>
    public static void KeepOnly(this TestGame g, params RandomCircleGen[] keep)
    {
        foreach (var p in g.Spawner.list.Where(p => !keep.Contains(p)).ToList())
        {
            g.Engine.Destroy(p.gameObject);
            g.Spawner.list.Remove(p);
        }
    }

    /// <summary>Fills every slot of a grid from a table of (small, medium, large) palette indexes, -1 for absent.</summary>
    public static void Fill(this TestGame g, SlotManager[] grid, params (int S, int M, int L)[] rings)
    {
        for (var i = 0; i < rings.Length; i++)
        {
            g.SetSlot(grid[i], rings[i].S, rings[i].M, rings[i].L);
        }
    }

    /// <summary>
    /// Adds the advertising bridge with the demo services to a running game, on the game's own engine,
    /// as the scene's author places it: a root object of its own.
    /// </summary>
    public static (DemoAdHost Host, AdsManager Bridge) WithAds(this TestGame g, AdConfig? config = null)
    {
        var host = new DemoAdHost(g.Engine, config ?? new AdConfig { LoadDelaySeconds = 0 });
        var bridge = AddBridge(g, host);
        g.Frames(1);
        return (host, bridge);
    }

    /// <summary>Nine filled slots and no waiting piece fits them: the save-me offer is up, with a bridge.</summary>
    public static (TestGame G, DemoAdHost Host, AdsManager Bridge) SaveMeOffer(IBackend? backend = null)
    {
        var g = Game(GameMode.NormalMode, backend: backend);
        var (host, bridge) = g.WithAds(new AdConfig { LoadDelaySeconds = 0, AdSeconds = 0.5 });
        for (var i = 0; i < 9; i++)
        {
            g.SetSlot(g.Square[i], i, (i + 1) % 10, i == 4 ? -1 : (i + 2) % 10);
        }

        foreach (var p in g.Spawner.list)
        {
            g.SetRings(p, 0, 1, -1);
        }

        g.Spawner.CircleSpawn();
        Assert.True(g.Screens.SaveMeScreen.InFront());
        return (g, host, bridge);
    }

    public static AdsManager AddBridge(TestGame g, DemoAdHost host) =>
        g.Engine.Instantiate(new Prefab<AdsManager>("AdsManager", s =>
        {
            var b = s.Create("AdsManager").AddComponent<AdsManager>();
            b.services = host.Services;
            return b;
        }), Vector3.Zero, Quaternion.Identity);
}

/// <summary>Sees what a release has done by the time the release step returns: it answers after the piece.</summary>
internal sealed class ReleaseProbe : Component, IPointerHandler
{
    public Action? Released;

    protected internal override bool WantsUpdate => false;

    public void OnPointerPress()
    {
    }

    public void OnPointerDrag()
    {
    }

    public void OnPointerRelease() => Released?.Invoke();
}
