/*
 * Checks a running game frame by frame by comparing its state before and after each frame. The
 * caller runs Before, then one frame, then After; Before stores scores, list references and the
 * lengths of the log and sound records, and After reads what was added or replaced since. After
 * first finds same-slot clears, because the leaving pieces, the object count and the score check
 * all depend on them. Waiting pieces, slots and objects are then checked, and scores last. The
 * first rule that fails throws BrokenInvariant, so later checks in that frame do not run.
 */
using System.Globalization;
using System.Numerics;
using Concentra.Automation;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Tests.Soak;

/// <summary>A rule of the game that a frame broke.</summary>
internal sealed class BrokenInvariant(string message) : Exception(message);

/// <summary>
/// What must hold after every frame, whatever the input: rings shown exactly while present, the spawner's
/// list is the set of waiting pieces, filled slots hold their rings in one piece object, scores move only
/// by the points of what was cleared, best scores never fall, and the scene does not grow.
/// </summary>
internal sealed class Invariants(GameHost host)
{
    /// <summary>
    /// Points parses everything after this prefix as one integer. If the logged text changed, no
    /// clear would be found and Normal mode would fail on the first line clear.
    /// </summary>
    private const string ClearLog = "Setx3Score (normalCounter) : ";
    private const int ClearSound = 1;

    // A piece and its three rings.
    private const int PieceObjects = 4;

    // A same-slot clear's piece goes 0.2 s of game time after it; a frame of slack.
    private const double LeavingSeconds = 0.2 + (1.5 / 60);

    /// <summary>
    /// The order must match the GameMode values 0 to 2, since CheckScores uses one index for this
    /// array, the score arrays and a cast to GameMode.
    /// </summary>
    private static readonly string[] BestKeys = [ScoreManager.NormalBestKey, ScoreManager.OneRingBestKey, ScoreManager.DiamondBestKey];
    /// <summary>
    /// Indices into a 5 by 5 grid counted row by row. The 13 left over are 2, 6 to 8, 10 to 14, 16
    /// to 18 and 22.
    /// </summary>
    private static readonly int[] OutsideDiamond = [0, 1, 3, 4, 5, 9, 15, 19, 20, 21, 23, 24];

    private readonly Engine engine = host.Engine;
    private readonly BotView view = new(host.Engine);
    private readonly int[] scores = new int[3];
    private readonly int[] bests = new int[3];
    private readonly int[] afterScores = new int[3];
    private readonly List<int> logged = [];
    /// <summary>
    /// An entry is null when the slot was not filled before the frame. Otherwise it is the slot's
    /// own list, not a copy, so After can compare identity and also read what became of those
    /// rings.
    /// </summary>
    private readonly List<IMG>?[] squareLists = new List<IMG>?[9];
    private readonly List<IMG>?[] diamondLists = new List<IMG>?[25];
    /// <summary>
    /// Gone is the game time by which the piece must have left, not the time it was cleared.
    /// </summary>
    private readonly List<(GameObject Piece, double Gone)> leaving = [];
    /// <summary>
    /// Maps each flash or burst to the game time of the check that first saw it, which is what its
    /// age is measured from.
    /// </summary>
    private readonly Dictionary<GameObject, double> transients = [];
    private readonly List<GameObject> dead = [];
    /// <summary>
    /// Whether the main scene was showing before the frame. When false, Before leaves the other
    /// snapshots stale, so After must skip every comparison that needs them.
    /// </summary>
    private bool main;
    private GameMode mode;
    private int x3;
    private int logs;
    private int sounds;
    private bool soundOn;
    /// <summary>
    /// Stays -1 until the first check in the main scene, which sets it and so cannot fail against
    /// it.
    /// </summary>
    private int baseline = -1;
    private int pieceObjects;
    private int transientObjects;
    /// <summary>
    /// What RequireScore prints on failure. CheckScores must fill it before its first RequireScore
    /// call, or the message would describe an earlier frame.
    /// </summary>
    private (GameMode Mode, int Before, int After, int X3After, int SameSlot, int? LineRings, List<int> Points) frame;

    /// <summary>Slots emptied so far with rings still in them, by a continue or a reset (not by clearing).</summary>
    public long Removals { get; private set; }

    /// <summary>Rings cleared in the frame just checked (null when the sound was off, so they could not be counted).</summary>
    public int? Cleared { get; private set; }

    /// <summary>
    /// Updated before After looks at the scene, so it covers frames outside the main scene too.
    /// </summary>
    public int MaxObjects { get; private set; }

    /// <summary>Objects of the scene as built: all but pieces, line flashes and bursts.</summary>
    public int Baseline => baseline;

    /// <summary>Takes what the next frame will be checked against.</summary>
    public void Before()
    {
        main = view.InMainScene;
        scores[0] = ScoreManager.normalScore;
        scores[1] = ScoreManager.oneRingScore;
        scores[2] = ScoreManager.diamondScore;
        for (var i = 0; i < 3; i++)
        {
            // A key not yet stored reads as 0, so a first best score counts as a rise.
            bests[i] = host.Store.GetInt(BestKeys[i], 0);
        }

        logs = engine.LogLines.Count;
        if (!main)
        {
            return;
        }

        mode = GameModeManager.Inst.gameMode;
        x3 = GameManager.Inst.x3Score;
        sounds = AudioController.audio.Played.Count;
        soundOn = host.Store.GetInt(AudioController.SoundKey, 0) != 0;
        Remember(RandomGen.Inst.gridSpaces, squareLists);
        Remember(RandomGen.Inst.diamondGridSpaces, diamondLists);
    }

    /// <summary>Checks the frame that just ran; throws <see cref="BrokenInvariant"/> saying what broke.</summary>
    public void After()
    {
        var objects = engine.CountObjects();
        MaxObjects = Math.Max(MaxObjects, objects);
        Cleared = null;
        if (!view.InMainScene)
        {
            return;
        }

        var gen = RandomGen.Inst;
        var sameSlot = main ? SameSlotClears(gen.gridSpaces) : 0;
        if (main)
        {
            // Emptied also counts same-slot clears, because their rings are still ALIVE in the old
            // list, so they are subtracted. With 4 slots emptied and 1 same-slot clear, Removals
            // grows by 3.
            Removals += Emptied(gen.gridSpaces, squareLists) + Emptied(gen.diamondGridSpaces, diamondLists) - sameSlot;
        }

        // Must follow SameSlotClears, which adds to the leaving list, and precede CheckObjects,
        // which expects that list to hold only pieces still alive.
        CheckLeaving();
        CheckWaiting(gen);
        var holders = CheckGrid(gen.gridSpaces, diamond: false) + CheckGrid(gen.diamondGridSpaces, diamond: true);
        CheckObjects(objects, gen.list.Count + holders + leaving.Count);
        if (main)
        {
            CheckScores(sameSlot);
        }
    }

    /// <summary>The pieces of same-slot clears shrink for a moment and then must be gone.</summary>
    private void CheckLeaving()
    {
        var now = engine.Time.time;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = leaving.Count - 1; i >= 0; i--)
        {
            var (piece, gone) = leaving[i];
            if (!piece.IsAlive)
            {
                leaving.RemoveAt(i);
                continue;
            }

            // Adding LeavingSeconds back turns the overrun into the time since the clear: 0.1 s
            // past the deadline is reported as 0.325 s.
            Require(now <= gone, $"the piece of a same-slot clear is still there {(now - gone + LeavingSeconds).ToString("0.000", CultureInfo.InvariantCulture)} s later");
        }
    }

    private bool IsLeaving(GameObject child)
    {
        foreach (var (piece, _) in leaving)
        {
            if (piece == child)
            {
                return true;
            }
        }

        return false;
    }

    private static void Remember(SlotManager[] grid, List<IMG>?[] into)
    {
        for (var s = 0; s < grid.Length; s++)
        {
            into[s] = grid[s].isFilled ? grid[s].imageList : null;
        }
    }

    // ---- pieces ----
    private void CheckWaiting(RandomGen gen)
    {
        var list = gen.list;
        var pressed = engine.Input.PressedCollider;
        for (var i = 0; i < list.Count; i++)
        {
            var piece = list[i];
            var go = piece.gameObject;
            Require(piece.IsAlive && !go.IsDestroying, $"waiting piece {i} is destroyed but still listed");
            // IndexOf gives the first match, so a second entry of the same piece at index 2 would
            // return the earlier index and fail.
            Require(list.IndexOf(piece) == i, $"waiting piece {i} is listed twice");
            Require(go.Parent != null && Array.IndexOf(gen.spawnPoints, go.Parent) >= 0, $"waiting piece {i} is not under a spawn point (under {go.Parent?.name ?? "nothing"})");
            Require(piece.col is { enabled: true }, $"waiting piece {i} cannot be picked up (its collider is off)");
            var dragged = pressed != null && pressed == piece.col;
            // Only the piece under the pointer may be away from its spawn point; the others must
            // be within 0.001 units of it.
            Require(dragged || Vector3.Distance(go.position, go.Parent!.position) < 1e-3f, $"waiting piece {i} is away from its spawn point at {go.position} and not being dragged");
            Require(CountAlive(piece.imageList) > 0, $"waiting piece {i} has no ring");
            CheckShown(piece.imageList, $"waiting piece {i}");
        }

        // The reverse of the loop above: that one proves each listed piece sits at a spawn point,
        // this one that no piece sits there unlisted. Objects already being destroyed are passed
        // over.
        foreach (var point in gen.spawnPoints)
        {
            for (var c = 0; c < point.ChildCount; c++)
            {
                var child = point.GetChild(c);
                if (child.IsDestroying || child.GetComponent<RandomCircleGen>() is not { } piece)
                {
                    continue;
                }

                Require(list.Contains(piece), $"a piece waits at {point.name} but is not in the spawner's list");
            }
        }

        if (!engine.Input.PointerDown)
        {
            Require(pressed == null, "a piece is still held although the pointer is up");
        }
    }

    // ---- objects ----

    /// <summary>
    /// Every object is part of the scene as built, a piece that waits, holds a slot's rings or is leaving
    /// after a same-slot clear, or a line flash or burst within its lifetime. Anything else is a leak.
    /// </summary>
    private void CheckObjects(int objects, int livePieces)
    {
        // Classify adds to both counters as it walks the tree, so they must be zeroed before the
        // first root.
        pieceObjects = 0;
        transientObjects = 0;
        for (var i = 0; i < engine.Scene.RootCount; i++)
        {
            Classify(engine.Scene.GetRoot(i), engine.Time.time);
        }

        Require(pieceObjects == livePieces, $"{pieceObjects} pieces in the scene, but {livePieces} wait, hold a slot's rings or are leaving");
        // A piece counts as 4 objects and a flash or burst as 1. With 100 objects, 3 pieces and 2
        // flashes, 100 - 12 - 2 leaves 86 built objects.
        var built = objects - (PieceObjects * pieceObjects) - transientObjects;
        if (baseline < 0)
        {
            baseline = built;
        }

        Require(built == baseline, $"the scene has {built} objects besides pieces, flashes and bursts; it was built with {baseline}");
        // The tween limit grows with the effects on screen: 64 with none, 80 with four. Tweens or
        // routines that pile up are caught here even when they add no object.
        Require(engine.Tweens.Count <= 4 * (transientObjects + 16) && engine.Routines.Count <= 8, $"{engine.Tweens.Count} tweens and {engine.Routines.Count} routines running");
        if (transients.Count > 4 * (transientObjects + 16))
        {
            // Forget the ones that are gone.
            dead.Clear();
            foreach (var (o, _) in transients)
            {
                if (!o.IsAlive)
                {
                    dead.Add(o);
                }
            }

            foreach (var o in dead)
            {
                transients.Remove(o);
            }
        }
    }

    /// <summary>
    /// Returns at a piece without visiting its children, so the rings are covered by PieceObjects
    /// and not looked at again.
    /// </summary>
    private void Classify(GameObject go, double now)
    {
        if (go.GetComponent<RandomCircleGen>() != null)
        {
            pieceObjects++;
            return;
        }

        // DestroyLine is tested first, so an object with both components gets the line's lifetime.
        // The -1 for neither fails the test below, and the object falls through to the built ones.
        var lifetime = go.GetComponent<DestroyLine>() != null ? DestroyLine.Lifetime : go.GetComponent<ParticleSystem>() != null ? DestroyLine.ParticleLifetime : -1f;
        // An object with children is never counted as transient, because the caller subtracts just
        // one object for each.
        if (lifetime > 0 && go.ChildCount == 0)
        {
            transientObjects++;
            if (!transients.TryGetValue(go, out var born))
            {
                transients[go] = now;
            }
            else
            {
                Require(now - born <= lifetime + (1.5 / 60), $"a {go.name} has lived {(now - born).ToString("0.000", CultureInfo.InvariantCulture)} s, longer than its {lifetime} s");
            }

            return;
        }

        for (var c = 0; c < go.ChildCount; c++)
        {
            Classify(go.GetChild(c), now);
        }
    }

    // ---- slots ----

    /// <summary>Checks every slot of a grid; returns how many are filled.</summary>
    private int CheckGrid(SlotManager[] grid, bool diamond)
    {
        // CheckObjects uses this as a number of pieces, which works because each filled slot is
        // required below to have its rings under one piece.
        var filled = 0;
        for (var s = 0; s < grid.Length; s++)
        {
            var slot = grid[s];
            var name = (diamond ? "diamond cell " : "slot ") + s.ToString(CultureInfo.InvariantCulture);
            GameObject? holder = null;
            if (!slot.isFilled)
            {
                Require(slot.imageList.Count == 0, $"{name} is empty but lists {slot.imageList.Count} rings");
            }
            else
            {
                filled++;
                Require(!diamond || Array.IndexOf(OutsideDiamond, s) < 0, $"{name} lies outside the diamond but is filled");
                Require(slot.imageList.Count == 3, $"{name} is filled but lists {slot.imageList.Count} rings");
                Require(CountAlive(slot.imageList) > 0, $"{name} is filled with no ring left");
                CheckShown(slot.imageList, name);
                // The first ring's parent is taken as the holder and the loop compares all three
                // with it. Cleared rings stay in the list, so the count is 3 even when one is
                // left.
                holder = slot.imageList[0].gameObject.Parent;
                for (var r = 0; r < 3; r++)
                {
                    Require(slot.imageList[r].gameObject.Parent == holder, $"{name}: its rings are not held by one piece");
                }

                Require(holder != null && holder.Parent == slot.gameObject && holder.IsAlive && !holder.IsDestroying, $"{name}: its rings are not held by a live child of the slot");
                // Passes when the holder has no RandomCircleGen, no collider or a disabled one;
                // only an enabled collider fails.
                Require(holder!.GetComponent<RandomCircleGen>()?.col is not { enabled: true }, $"{name}: the piece holding its rings can still be picked up");
            }

            for (var c = 0; c < slot.gameObject.ChildCount; c++)
            {
                var child = slot.gameObject.GetChild(c);

                // The only other child a slot may have is one on its way out: the shrinking piece of a same-slot clear.
                Require(child == holder || child.IsDestroying || IsLeaving(child), $"{name} has a stray piece under it ({(slot.isFilled ? "besides the one holding its rings" : "although it is empty")})");
            }
        }

        return filled;
    }

    private static void CheckShown(List<IMG> rings, string owner)
    {
        for (var r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            Require(ring.image.enabled == (ring.state == IMGState.ALIVE), $"{owner}: ring {r} is {ring.state} but its image is {(ring.image.enabled ? "shown" : "hidden")}");
        }
    }

    private static int CountAlive(List<IMG> rings)
    {
        var n = 0;
        for (var r = 0; r < rings.Count; r++)
        {
            if (rings[r].state == IMGState.ALIVE)
            {
                n++;
            }
        }

        return n;
    }

    // ---- scores ----
    private void CheckScores(int sameSlot)
    {
        var now = GameModeManager.Inst.gameMode;
        var after = afterScores;
        after[0] = ScoreManager.normalScore;
        after[1] = ScoreManager.oneRingScore;
        after[2] = ScoreManager.diamondScore;
        for (var i = 0; i < 3; i++)
        {
            var best = host.Store.GetInt(BestKeys[i], 0);
            Require(best >= bests[i], $"the stored {BestKeys[i]} fell from {bests[i]} to {best}");
            Require(best >= after[i], $"the {(GameMode)i} score {after[i]} is above the stored best {best}");
            // The mode after the frame decides which score may move, so the other two must equal
            // their snapshots.
            Require((GameMode)i == now || after[i] == scores[i], $"the {(GameMode)i} score changed from {scores[i]} to {after[i]} while {now} was played");
        }

        // Sounds are countable only if the setting was on at both ends of the frame and the record
        // is no shorter than before.
        var played = AudioController.audio.Played;
        // The record of sounds keeps only its recent part; a frame in which it was cut cannot be counted.
        var sound = soundOn && host.Store.GetInt(AudioController.SoundKey, 0) != 0 && played.Count >= sounds;
        int? lineRings = null;
        if (sound)
        {
            var n = 0;
            for (var i = sounds; i < played.Count; i++)
            {
                n += played[i] == ClearSound ? 1 : 0;
            }

            // Each ring cleared on a line sounds once; a same-slot clear sounds once for its three.
            lineRings = n - sameSlot;
            Require(lineRings >= 0, $"{sameSlot} same-slot clears but only {n} clear sounds");
            Cleared = lineRings + (3 * sameSlot);
        }

        var m = (int)now;
        var delta = after[m] - scores[m];
        var x3After = GameManager.Inst.x3Score;
        // Each line clear raises the multiplier by one, so its rise is the number of line clears.
        // A multiplier that fell or stayed counts as none.
        var calls = x3After > x3 ? x3After - x3 : 0;
        var points = Points();
        frame = (now, scores[m], after[m], x3After, sameSlot, lineRings, points);
        // A falling score is accepted only as a drop to 0 with no clear in the same frame. The
        // point checks below assume a rise, so they are skipped.
        if (delta < 0)
        {
            RequireScore(after[m] == 0 && calls == 0 && sameSlot == 0, "the score fell without a reset");
            return;
        }

        // Clears are scored against the mode noted before the frame, so a frame that changes the
        // mode may not add points to the new one.
        RequireScore(mode == now || delta == 0, "the score moved in the frame the mode changed");
        // Each same-slot clear is worth a flat 3 without multiplier; what remains must come from
        // line clears.
        var line = delta - (3 * sameSlot);
        RequireScore(line >= 0, "a same-slot clear scored less than 3");
        RequireScore(calls > 0 || line == 0, "points without a line clear");
        if (lineRings is { } c)
        {
            // The split of rings between several clears is unknown, so the points are only
            // bounded. From multiplier 2, two clears of 5 rings in all give 5 * 2 = 10 up to 5 * 3
            // = 15. With one clear both bounds are equal.
            var low = c * Math.Max(1, x3);
            var high = c * Math.Max(1, x3 + calls - 1);
            RequireScore(line >= low && line <= high, $"line points outside {low}..{high}");
            RequireScore(calls != 1 || line == low, "one line clear scored other than its rings times the multiplier");
        }

        if (now != GameMode.NormalMode)
        {
            RequireScore(points.Count == 0, "a clear logged outside Normal mode");
            return;
        }

        RequireScore(points.Count == calls, "line clears and logged clears differ");
        var sum = 0;
        var rings = 0;
        for (var i = 0; i < points.Count; i++)
        {
            // The multiplier starts at 0 but counts as at least 1, so three clears in one frame
            // from 0 use 1, 1 and 2.
            var multiplier = Math.Max(1, x3 + i);
            RequireScore(points[i] % multiplier == 0, $"clear {i} logged {points[i]} points, not a multiple of its multiplier {multiplier}");
            sum += points[i];
            rings += points[i] / multiplier;
        }

        RequireScore(sum == line, "the score did not rise by the logged points");
        // Dividing each logged value by its multiplier gives rings, which ties the log to the
        // sounds; without a sound count this check is passed over.
        RequireScore(lineRings == null || rings == lineRings, "the logged points do not add up to the rings cleared");
    }

    /// <summary>Slots that held a present ring before the frame and took a new list in it.</summary>
    private static int Emptied(SlotManager[] grid, List<IMG>?[] before)
    {
        var n = 0;
        for (var s = 0; s < grid.Length; s++)
        {
            // A new list alone is not enough: rings cleared on a line are no longer ALIVE in the
            // old one, so a slot emptied that way is not counted.
            if (before[s] is { } old && grid[s].imageList != old && CountAlive(old) > 0)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Slots whose three present rings of one colour went in this frame: the slot took a new, empty list and the rings left with their piece.</summary>
    private int SameSlotClears(SlotManager[] grid)
    {
        var n = 0;
        for (var s = 0; s < grid.Length; s++)
        {
            var old = squareLists[s];
            // The same list object still in place means the slot was not emptied, whatever
            // happened to its rings.
            if (old == null || old.Count != 3 || grid[s].imageList == old)
            {
                continue;
            }

            var colour = old[0].image.color;
            if (CountAlive(old) == 3 && old[1].image.color == colour && old[2].image.color == colour)
            {
                n++;
                var piece = old[0].gameObject.Parent;
                Require(piece != null && piece.Parent == grid[s].gameObject, $"slot {s}: the rings of its same-slot clear are not under it");
                // The deadline is 0.225 s of game time after this frame; CheckLeaving enforces it
                // and IsLeaving excuses the piece under its slot until then.
                leaving.Add((piece!, engine.Time.time + LeavingSeconds));
            }
        }

        return n;
    }

    private List<int> Points()
    {
        // The one list is reused for every frame, so the result, also kept in the frame field, is
        // valid only until the next call.
        var points = logged;
        points.Clear();
        var lines = engine.LogLines;
        for (var i = logs; i < lines.Count; i++)
        {
            if (lines[i].StartsWith(ClearLog, StringComparison.Ordinal))
            {
                points.Add(int.Parse(lines[i].AsSpan(ClearLog.Length), CultureInfo.InvariantCulture));
            }
        }

        return points;
    }

    private void RequireScore(bool holds, string reason)
    {
        if (holds)
        {
            return;
        }

        // The local mode hides the field and is the mode after the frame, while x3 is still the
        // field holding the multiplier before it.
        var (mode, before, after, x3After, sameSlot, lineRings, points) = frame;
        var rings = lineRings?.ToString(CultureInfo.InvariantCulture) ?? "?";
        throw new BrokenInvariant($"{reason}: {mode}: score {before} -> {after}, multiplier {x3} -> {x3After}, {sameSlot} same-slot clears, {rings} rings cleared on lines, logged [{string.Join(", ", points)}]");
    }

    private static void Require(bool holds, string message)
    {
        if (!holds)
        {
            throw new BrokenInvariant(message);
        }
    }
}
