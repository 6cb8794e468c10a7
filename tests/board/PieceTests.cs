/*
 * Checks how a piece turns a combination number and two colours into small, medium and large rings
 * that are ALIVE or DEAD. A theory runs SetCombination or SetCombinationDiamond on a copy of the
 * spawner's template whose rings were first forced into a known state; a fact starts from the
 * untouched copy. The two methods number their combinations differently: 2 is the large ring alone
 * in the first, but small and medium in the second.
 */
using System.Numerics;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Board;

public sealed class PieceTests
{
    /// <summary>
    /// The three colours differ, so a ring's colour tells which argument it took, or that it took
    /// none.
    /// </summary>
    private static readonly Color First = new(0.1f, 0.8f, 0.2f);
    private static readonly Color Second = new(0.7f, 0.1f, 0.9f);
    private static readonly Color Before = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Rings small, medium, large: "1" present in the first colour, "2" in the second, "-" absent (DEAD, its
    /// picture left as it was), "=" not touched at all. The flag is the index into the six combination flags.
    /// </summary>
    public static TheoryData<bool, int, string, int> Combinations => new()
    {
        // diamond, combination, rings, flag set
        { false, 0, "1--", 0 },
        { false, 1, "-1-", 1 },
        { false, 2, "--2", 2 },
        { false, 3, "12-", 3 },
        { false, 4, "1-2", 4 },
        { false, 5, "-21", 5 },
        { false, 6, "===", -1 },
        { false, -1, "===", -1 },
        { true, 0, "1--", -1 },
        { true, 1, "-1-", -1 },
        { true, 2, "12-", -1 },
        { true, 3, "===", -1 },
        { true, 5, "===", -1 },
    };

    /// <summary>
    /// A number without a combination, such as 6 or -1, or 3 and 5 on the diamond, must leave rings
    /// and flags alone. The diamond rows expect no flag even when rings are set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Combinations))]
    public void ACombinationShowsItsRingsInTheirColoursAndSetsOneFlag(bool diamond, int i, string rings, int flag)
    {
        var g = new TestGame();
        var piece = g.Engine.Instantiate(g.Spawner.circle, Vector3.Zero, Quaternion.Identity);
        Assert.All(piece.imageList, static r => Assert.False(r.image.enabled));

        // Start from rings that are all shown and ALIVE, so a hidden picture or a state left alone would show.
        foreach (var ring in piece.imageList)
        {
            ring.image.enabled = true;
            ring.image.color = Before;
            ring.state = IMGState.ALIVE;
        }

        if (diamond)
        {
            piece.SetCombinationDiamond(i, First, Second);
        }
        else
        {
            piece.SetCombination(i, First, Second);
        }

        for (var r = 0; r < 3; r++)
        {
            var ring = piece.imageList[r];
            Assert.True(ring.image.enabled);
            // The text follows the order of imageList: for 12- the small ring takes First, the
            // medium one Second, and the large one is DEAD but still grey.
            var (state, colour) = rings[r] switch
            {
                '1' => (IMGState.ALIVE, First),
                '2' => (IMGState.ALIVE, Second),
                '-' => (IMGState.DEAD, Before),
                _ => (IMGState.ALIVE, Before),
            };
            Assert.Equal(state, ring.state);
            Assert.Equal(colour, ring.image.color);
        }

        // The order here defines the flag numbers in the table. An expected -1 matches no index,
        // so all six must be false.
        bool[] flags = [piece.smallImageOn, piece.mediumImageOn, piece.largeImageOn, piece.smallMedImageOn, piece.smallLargeImageOn, piece.mediumLargeImageOn];
        Assert.Equal(Enumerable.Range(0, 6).Select(k => k == flag), flags);
    }

    [Fact]
    public void AnAbsentRingKeepsTheTemplatesHiddenPictureAndEqualColoursAreAllowed()
    {
        var g = new TestGame();
        var piece = g.Engine.Instantiate(g.Spawner.circle, Vector3.Zero, Quaternion.Identity);
        piece.SetCombination(4, First, First);

        // The field must refer to the collider on this copy, not to the template's.
        Assert.Same(piece.gameObject.GetComponent<Collider2D>(), piece.col);
        // Combination 4 has no medium ring, and its picture is not touched: it stays hidden here,
        // but stays shown in the theory, which turned it on beforehand.
        Assert.Equal([true, false, true], piece.imageList.Select(static r => r.image.enabled));
        Assert.Equal(IMGState.DEAD, piece.imageList[1].state);
        Assert.Equal([First, First], new[] { piece.imageList[0].image.color, piece.imageList[2].image.color });
    }
}
