/*
 * Checks that UiText can take numbers straight into its characters, reads the same through Chars
 * and Text, and allocates nothing once it has room.
 */
using Gravonix.Engine.UI;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.Engine;

public class TextWidgetTests
{
    public static TheoryData<Action<UiText>, string> Written => new()
    {
        { t => t.SetNumber(0), "0" },
        { t => t.SetNumber(-12), "-12" },
        { t => t.SetNumber(1234567), "1234567" },
        { t => t.SetNumber(long.MinValue), "-9223372036854775808" },
        { t => t.SetNumbers(12, " / ", 40), "12 / 40" },
        { t => t.SetNumber(null, 950, " points to the bank"), "950 points to the bank" },
        { t => t.SetNumber("SCORE ", 7, null), "SCORE 7" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_number_written_in_place_reads_as_its_text(Action<UiText> write, string expected)
    {
        // Longer than any expected result, so characters left over from the old text would show.
        var text = new UiText { Text = "an older and much longer text than any number" };
        write(text);
        Assert.True(text.Written);
        Assert.Equal(expected, text.Chars.ToString());
        Assert.Equal(expected, text.Text);
        // Read twice, and Chars once more after it: reading Text must not change what the widget
        // holds.
        Assert.Equal(expected, text.Text);
        Assert.Equal(expected, text.Chars.ToString());

        text.Text = "GO";
        Assert.False(text.Written);
        Assert.Equal("GO", text.Chars.ToString());
        // Null is taken as empty text.
        text.Text = null!;
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void Scores_written_in_place_make_no_strings()
    {
        var score = new UiText();
        var points = new UiText();
        // These are longer than anything written in the loop, so the room is made before counting
        // starts.
        score.SetNumber(1_000_000); points.SetNumbers(1_000_000, " / ", 1_000_000); // room for the longest
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                score.SetNumber(1000 + i * 37);
                points.SetNumbers(500 + i, " / ", 9000);
            }
        });
        Assert.Equal(0, bytes);
        // The last pass has i = 4999: 1000 + 4999 * 37 = 185963, and 500 + 4999 = 5499. Strings
        // are read only after the counted stretch.
        Assert.Equal("185963", score.Chars.ToString());
        Assert.Equal("5499 / 9000", points.Text);
    }
}
