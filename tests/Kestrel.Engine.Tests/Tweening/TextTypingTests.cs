/*
 * Checks the helper behind typed-out text, which cuts a string after a number of visible
 * characters and counts how many there are. With rich text on, recognised tags cost nothing and
 * are kept balanced, while anything else that looks like a tag is typed letter by letter.
 */
namespace Kestrel.Engine.Tests;

public class TextTypingTests
{
    [Theory]
    [InlineData("hello", false, 3, "hel")]
    [InlineData("<b>hello</b>", false, 4, "<b>h")]
    [InlineData("<b>hello</b>", true, 0, "")]
    [InlineData("<b>hello</b>", true, 2, "<b>he</b>")]
    [InlineData("<b>hello</b>", true, 5, "<b>hello</b>")]
    [InlineData("a<color=#ff0000>red</color>b", true, 1, "a")]
    [InlineData("a<color=#ff0000>red</color>b", true, 3, "a<color=#ff0000>re</color>")]
    [InlineData("a<color=#ff0000>red</color>b", true, 4, "a<color=#ff0000>red</color>")]
    [InlineData("<size=20><i>ab</i></size>", true, 1, "<size=20><i>a</i></size>")]
    // Not tags a label understands: typed as characters.
    [InlineData("x<u>y", true, 3, "x<u")]
    [InlineData("</b>x", true, 2, "</")]
    public void Typed_prefixes(string text, bool rich, int count, string expected)
    {
        // A tag is opened only with its first visible character, so count 1 of the coloured text
        // gives just "a", and tags still open at the cut are closed.
        Assert.Equal(expected, TextTyping.Typed(text, count, rich));
    }

    [Theory]
    [InlineData("<b>hello</b>", true, 5)]
    [InlineData("<b>hello</b>", false, 12)]
    [InlineData("a<color=nope>b", true, 14)]
    [InlineData("中文<color=red>字</color>", true, 3)]
    public void Length_counts_the_shown_characters(string text, bool rich, int expected)
    {
        // An invalid colour makes its tag plain text: 1 + 12 + 1 = 14 characters.
        Assert.Equal(expected, TextTyping.Length(text, rich));
    }
}
