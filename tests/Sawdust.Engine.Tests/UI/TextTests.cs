/*
 * Covers text from tag parsing through font metrics to placed glyphs. The parsing tests inspect
 * the RichChar list that RichText.Parse fills and need no runtime. The layout tests get one Text
 * on a canvas from MakeText, change its properties and read the layout again without stepping a
 * frame. Expected widths are sums of the font's advance units times font size / 1000, so at size
 * 100 an 'H' is 71.9 wide. Glyph positions are relative to the widget's centre, with Y pointing up
 * to the baseline.
 */
using System.Numerics;
using System.Text;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class TextTests
{
    /// <summary>Visible items as a string: characters, '|' for a break, {N} for a sprite.</summary>
    private static string Visible(List<RichChar> items)
    {
        var sb = new StringBuilder();
        foreach (var c in items)
        {
            // The break flag is tested first and the sprite index second, so the codepoint is read
            // only for plain characters. ConvertFromUtf32 also handles codepoints too large for
            // one char, and throws on a surrogate.
            if (c.lineBreak) sb.Append('|');
            else if (c.sprite >= 0) sb.Append('{').Append(c.sprite).Append('}');
            else sb.Append(char.ConvertFromUtf32(c.codepoint));
        }
        return sb.ToString();
    }

    /// <summary>
    /// An opening tag is consumed only if both its name and its value can be read; otherwise it
    /// stays as typed. A closing tag is dropped even when its opening was refused, so
    /// "&lt;color=#12345&gt;x&lt;/color&gt;" loses only its end.
    /// </summary>
    [Theory]
    [InlineData("Hi<br>there", "Hi|there")]
    [InlineData("one\ntwo<br/>three", "one|two|three")]
    [InlineData("<sprite=2> 250", "{2} 250")]
    [InlineData("a <foo> b", "a <foo> b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x")]
    [InlineData("<color=\"#FF0000\">x</color> <size=120%>y</size>", "x y")]
    [InlineData("<b>bold</b> <sprite=x>", "bold <sprite=x>")]
    [InlineData("open <color=red", "open <color=red")]
    public void TagsAreReadAndOthersStayText(string input, string visible)
    {
        var items = new List<RichChar>();
        RichText.Parse(input, true, 40, items);
        Assert.Equal(visible, Visible(items));
    }

    [Fact]
    public void ColourAndSizeTagsNest()
    {
        var items = new List<RichChar>();
        // Closing a tag brings back the enclosing value, so c is white again and d has no colour.
        // Percentages multiply, giving f 0.5 x 2 = 1, while the plain size 20 is divided by the
        // base size 40, giving g 0.5.
        RichText.Parse("<color=white>a<color=#FF000080>b</color>c</color>d <size=50%>e<size=200%>f</size></size><size=20>g", true, 40, items);
        Assert.Equal("abcd efg", Visible(items));
        Assert.True(items[0].hasColor);
        Assert.Equal(Color.white, items[0].color);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), items[1].color);
        Assert.Equal(Color.white, items[2].color);
        Assert.False(items[3].hasColor);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f }, new[] { items[5].scale, items[6].scale, items[7].scale });
        Assert.Equal(1f, items[4].scale);
    }

    [Fact]
    public void PlainTextKeepsItsTags()
    {
        var items = new List<RichChar>();
        RichText.Parse("<color=red>x", false, 40, items);
        Assert.Equal("<color=red>x", Visible(items));
    }

    // Advance widths of the shipped font, read from its hmtx table by a separate script (units per em 1000):
    // 'H' 719, 'i' 236, ' ' 280, 'W' 943, '…' 625; ascender 1000, descender -250, no line gap.
    [Fact]
    public void FontMetricsComeFromTheFile()
    {
        var f = Font.defaultFont;
        Assert.Equal(1000, f.unitsPerEm);
        Assert.Equal((1000, -250, 0), (f.ascender, f.descender, f.lineGap));
        Assert.Equal(new[] { 719, 236, 280, 943, 625 }, new[] { 'H', 'i', ' ', 'W', '…' }.Select(c => f.GetAdvanceUnits(c)));
        // (1000 + 250 + 0) units x 100 / 1000 = 125; the descender is negative, so it is
        // subtracted.
        Assert.Equal(125f, f.LineHeight(100), 3);
        // 719 + 236 + 280 + 236 = 1471 units, the plain sum of the advances.
        Assert.Equal(147.1f, f.MeasureWidth("Hi i", 100), 3);
        Assert.True(f.HasGlyph('é'));
        Assert.False(f.HasGlyph(0x4E2D));
    }

    /// <summary>
    /// The widget is centred on its pivot, so its edges lie at plus and minus half of the size; the
    /// alignment checks count from there.
    /// </summary>
    private static Text MakeText(TestRuntime t, string content, Vector2 size, float fontSize = 100)
    {
        Text text = null!;
        t.Load(_ =>
        {
            var c = Ui.Canvas();
            text = Ui.Rect("Label", c.transform, Vector2.Zero, size).gameObject.AddComponent<Text>();
            text.fontSize = fontSize;
            text.text = content;
        });
        return text;
    }

    [Fact]
    public void MeasuredWidthFollowsTagsAndSprites()
    {
        using var t = new TestRuntime();
        var text = MakeText(t, "Hi i", new Vector2(1000, 200));
        Assert.Equal(147.1f, text.preferredWidth, 2);
        Assert.Equal(125f, text.preferredHeight, 2);

        text.text = "Hi<size=50%> i</size>";
        // "Hi" keeps its full 71.9 + 23.6 = 95.5, and only the space and the 'i' inside the tag
        // are halved.
        Assert.Equal(95.5f + (28 + 23.6f) / 2, text.preferredWidth, 2);

        // An inline sprite is as tall as the font size and keeps its aspect.
        var tex = new Texture("icons", 64, 32);
        text.sprites = new[] { new Sprite("wide", tex, new Rect(0, 0, 64, 32)) };
        // The 64 x 32 sprite has an aspect of 2, so at font size 100 it is 200 wide.
        text.text = "<sprite=0>H";
        Assert.Equal(200 + 71.9f, text.preferredWidth, 2);
        var g = text.layout.items;
        Assert.Equal((0, 200f), (g[0].sprite, g[0].width));
        Assert.Equal('H', g[1].codepoint);
    }

    [Fact]
    public void WrapsAtSpacesAndAligns()
    {
        using var t = new TestRuntime();
        var text = MakeText(t, "Hi Hi Hi", new Vector2(230, 400));
        text.alignment = TextAnchor.UpperCenter;
        var layout = text.layout;
        // All three words need 342.5 units, more than 230, while two need 219. The space at the
        // break is left out of the line width.
        Assert.Equal(2, layout.lineCount);
        Assert.Equal(new[] { 219f, 95.5f }, layout.lines.Select(w => MathF.Round(w, 2)));
        // Spaces get no item of their own here: the first line holds four glyphs, so index 4 is
        // the 'H' that starts the second line.
        var g = layout.items;
        // First line centred, its baseline one ascent below the top; the second line one line height lower.
        Assert.Equal(-115 + (230 - 219) / 2f, g[0].x, 2);
        Assert.Equal(200 - 100, g[0].y, 2);
        Assert.Equal(-95.5f / 2, g[4].x, 2);
        Assert.Equal(200 - 100 - 125, g[4].y, 2);

        text.alignment = TextAnchor.LowerRight;
        g = text.layout.items;
        Assert.Equal(115 - 95.5f, g[4].x, 2);
        Assert.Equal(-200 + 25, g[4].y, 2); // descent above the bottom edge

        text.wrap = false;
        Assert.Equal(1, text.layout.lineCount);
    }

    [Fact]
    public void OverflowEndsInAnEllipsisOrGrowsSmallerWithBestFit()
    {
        using var t = new TestRuntime();
        // One line is 125 high and two are 250, so a height of 130 has room for only one.
        var text = MakeText(t, "Hi Hi Hi", new Vector2(230, 130));
        text.overflow = TextOverflow.Ellipsis;
        var layout = text.layout;
        Assert.Equal(1, layout.lineCount);
        Assert.True(layout.truncated);
        Assert.Equal('…', (char)layout.items[^1].codepoint);
        // "Hi Hi" is 219 wide and the ellipsis adds 62.5, so characters have to give way before it
        // fits into 230.
        Assert.True(layout.lines[0] <= 230);

        text.overflow = TextOverflow.Truncate;
        Assert.Equal(1, text.layout.lineCount);
        Assert.NotEqual('…', (char)text.layout.items[^1].codepoint);

        text.overflow = TextOverflow.Overflow;
        text.bestFit = true;
        text.minSize = 20;
        text.maxSize = 100;
        layout = text.layout;
        // At size 100 the text needs two lines and 250 units of height. At 67 it fits on one line,
        // 3.425 x 67 = 229.5 wide, so a fitting size exists within the limits.
        Assert.True(layout.fontSize < 100 && layout.fontSize >= 20);
        Assert.True(layout.height <= 130 && layout.width <= 230);
    }
}
