/*
 * Draws a notice card once on the headless backend and checks the wrapped lines it then holds. The
 * draw has to come before the lines are read, because the constructor receives no graphics to
 * measure text with. One message must survive wrapping whole, the other must be cut.
 */
using Concentra.Platform;
using Concentra.Platform.Headless;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>The notice card wraps any message onto the canvas and stays a card at the top of the screen.</summary>
public sealed class NoticeOverlayTests
{
    private const float TextWidth = 1000 - 72;

    [Theory]
    [InlineData("a path longer than the card", false)]
    [InlineData("a message of many lines", true)]
    public void Every_line_fits_the_card_and_a_long_message_is_cut(string what, bool cut)
    {
        // The eight folders form one unbroken word of over a hundred characters, so wrapping at
        // spaces alone could not fit it.
        var message = what == "a path longer than the card"
            ? "The old file was kept as /home/player/" + string.Concat(Enumerable.Repeat("deep-folder/", 8)) + "store.json.damaged-20250102-030405-006."
            : string.Join(" ", Enumerable.Range(0, 400).Select(i => "word" + i));
        var graphics = new HeadlessBackend().Graphics;
        var card = new NoticeOverlay(message);

        card.Draw(graphics);

        // Ten lines of text at most, then the hint.
        Assert.InRange(card.Lines.Count, 3, 11);
        Assert.Equal(NoticeOverlay.Hint, card.Lines[^1]);
        Assert.All(card.Lines, l => Assert.InRange(graphics.MeasureText(l, 34).X, 1, TextWidth));
        // Spaces are removed on both sides, since a line break may take the place of one.
        var text = string.Concat(card.Lines.SkipLast(1)).Replace(" ", "", StringComparison.Ordinal);
        if (!cut)
        {
            Assert.Equal(message.Replace(" ", "", StringComparison.Ordinal), text);
        }
        else
        {
            Assert.Equal(11, card.Lines.Count);
            Assert.EndsWith("…", text, StringComparison.Ordinal);
            // Dropping two characters removes the ellipsis and the one before it; the rest must be
            // an exact prefix of the message.
            Assert.StartsWith(text[..^2], message.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        }

        Assert.True(card.Covers(new(540, 60)));
        Assert.False(card.Covers(new(540, 1100)));
    }
}
