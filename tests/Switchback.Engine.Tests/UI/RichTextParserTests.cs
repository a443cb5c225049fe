/*
 * Checks the rich-text parser by flattening the spans it returns into one readable string and
 * comparing that with the string expected for each case. Describe cuts each span's text out of the
 * input by Start and Length, so a wrong offset shows up as wrong text, and any tag the parser
 * leaves alone stays visible in the result.
 */
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class RichTextParserTests
{
    /// <summary>Spans written as "text|style|size|#colour" joined by spaces ("-" for the label's own size or colour).</summary>
    private static string Describe(string text)
    {
        var spans = new List<RichTextSpan>();
        new RichTextParser().Parse(text, spans);
        // Relative sizes resolve against a base of 10. A 50% inside size=40 still prints 20,
        // because it is half of the enclosing 40 and not half of the base.
        return string.Join(" ", spans.Select(s =>
            $"{text.Substring(s.Start, s.Length)}|{s.Style}|{(s.AbsoluteSize == 0f && s.SizeFactor == 1f ? "-" : s.ResolveSize(10f).ToString(System.Globalization.CultureInfo.InvariantCulture))}|{(s.HasColor ? Hex(s.Color) : "-")}"));
    }

    /// <summary>
    /// Rounds before the cast, since a channel such as 127/255 may come back slightly under 127 and
    /// would truncate to 7E.
    /// </summary>
    private static string Hex(Color4 c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    [Theory]
    [InlineData("plain", "plain|Regular|-|-")]
    [InlineData("<b>a<i>b</i></b>c", "a|Bold|-|- b|BoldItalic|-|- c|Regular|-|-")]
    [InlineData("<size=40>big <size=50%>half</size></size>", "big |Regular|40|- half|Regular|20|-")]
    [InlineData("<color=#FF7F00>o<color=#0000ff>b</color>o</color>", "o|Regular|-|#FF7F00 b|Regular|-|#0000FF o|Regular|-|#FF7F00")]
    [InlineData("<COLOR=\"red\">r</color>", "r|Regular|-|#FF0000")]
    [InlineData("<u>x</u>", "<u>x</u>|Regular|-|-")]                           // unknown tags stay text
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>|Regular|-|-")] // a bad colour stays text, so does its closer
    [InlineData("<color=#12345>x", "<color=#12345>x|Regular|-|-")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>|Regular|-|-")]
    [InlineData("a</b>b", "a</b>b|Regular|-|-")]                                 // a closer with nothing open is text
    [InlineData("<b>open to the end", "open to the end|Bold|-|-")]
    [InlineData("1 < 2 and <b>3</b> > 2", "1 < 2 and |Regular|-|- 3|Bold|-|-  > 2|Regular|-|-")]
    [InlineData("a <b", "a <b|Regular|-|-")]
    public void Parse_GivesStyledSpans(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void StripTags_KeepsWhatIsShown() =>
        Assert.Equal("+100 pts <x>", RichTextParser.StripTags("<b><size=72>+100</size></b> pts <x>"));
}
