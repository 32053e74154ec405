/*
 * Turns a string with inline tags into a flat list of styled items, one per character, sprite or
 * line break. Parse walks the text once and hands each bracketed run to ApplyTag, which either
 * consumes it or refuses it, so that it stays as text. The two share a colour stack and a size
 * stack, held in Parse's stack memory with their depths passed by reference. Style stamps the top
 * of both stacks on every new item, so a tag affects only what follows it.
 */
using System.Globalization;

namespace Sawdust.Engine.UI;

/// <summary>One visible item of a parsed text: a character, an inline sprite or a line break, with its style.</summary>
public struct RichChar
{
    /// <summary>The code point; 0 for a sprite or a break.</summary>
    public int codepoint;
    /// <summary>Index into the text's sprite list, or -1.</summary>
    public int sprite;
    public bool lineBreak;
    /// <summary>A colour tag is in force (else the text's own colour applies).</summary>
    public bool hasColor;
    /// <summary>
    /// White when hasColor is false, so test that flag before using this value.
    /// </summary>
    public Color color;
    /// <summary>Size relative to the text's font size (size tags).</summary>
    public float scale;

    /// <summary>
    /// Breaks and sprites have code point 0 and so never count as spaces. 0x3000 is the full-width
    /// ideographic space.
    /// </summary>
    public readonly bool isSpace => codepoint == ' ' || codepoint == '\t' || codepoint == 0x3000;
}

/// <summary>
/// Reads the tags of rich text: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour name) ... &lt;/color&gt;,
/// &lt;size=N%&gt; or &lt;size=N&gt; (pixels) ... &lt;/size&gt;, &lt;br&gt;, &lt;sprite=N&gt;; &lt;b&gt; and &lt;i&gt; are accepted and ignored.
/// Tags nest; anything else in angle brackets stays as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white,
        ["black"] = Color.black,
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0),
        ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.627f, 0.125f, 0.941f),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["pink"] = new(1, 0.753f, 0.796f),
        ["clear"] = Color.clear,
    };

    /// <summary>
    /// A leading '#' selects the hex parser; anything else is looked up by name, ignoring case. One
    /// pair of surrounding quotes is dropped first.
    /// </summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color c)
    {
        value = Unquote(value);
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value.ToString(), out c);
        return Named.TryGetValue(value.ToString(), out c);
    }

    /// <summary>Parses text into items; with <paramref name="rich"/> false only line feeds are special.</summary>
    public static void Parse(string text, bool rich, float fontSize, List<RichChar> output)
    {
        output.Clear();
        // Sixteen levels of each kind can be open at once; ApplyTag refuses an opening tag beyond
        // that, which then shows as text.
        Span<Color> colors = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        int colorDepth = 0, sizeDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && ApplyTag(text.AsSpan(i + 1, close - i - 1), fontSize, colors, ref colorDepth, sizes, ref sizeDepth, output))
                {
                    // Lands on the '>', and the loop's own increment then steps past it.
                    i = close;
                    continue;
                }
            }
            // After a refused tag only the '<' is emitted here and scanning resumes at the next
            // character, so "<<br>" gives a literal '<' and then a break.
            var item = Style(colors, colorDepth, sizes, sizeDepth);
            if (ch == '\n') { item.lineBreak = true; output.Add(item); continue; }
            // Dropping carriage returns makes a CR LF pair yield one break.
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one item, and the extra increment skips its low half. An
            // unpaired surrogate keeps its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            item.codepoint = cp;
            output.Add(item);
        }
    }

    private static RichChar Style(Span<Color> colors, int colorDepth, Span<float> sizes, int sizeDepth) => new()
    {
        sprite = -1,
        hasColor = colorDepth > 0,
        color = colorDepth > 0 ? colors[colorDepth - 1] : Color.white,
        scale = sizeDepth > 0 ? sizes[sizeDepth - 1] : 1f,
    };

    /// <summary>
    /// Returns true when the tag is consumed. Each false return comes before any stack or output
    /// change, because the caller then emits the same characters as text.
    /// </summary>
    private static bool ApplyTag(ReadOnlySpan<char> tag, float fontSize, Span<Color> colors, ref int colorDepth, Span<float> sizes, ref int sizeDepth, List<RichChar> output)
    {
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            var item = Style(colors, colorDepth, sizes, sizeDepth);
            item.lineBreak = true;
            output.Add(item);
            return true;
        }
        // A closing tag with nothing open is still swallowed, and the depth stays at zero.
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colorDepth > 0) colorDepth--; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizeDepth > 0) sizeDepth--; return true; }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) return true;

        int eq = tag.IndexOf('=');
        // Refuses both a missing '=' and an empty name before it.
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c) || colorDepth == colors.Length) return false;
            colors[colorDepth++] = c;
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            float scale;
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                // Percentages compound with the enclosing size: 50% inside 200% gives 2 * 50 / 100
                // = 1.
                scale = (sizeDepth > 0 ? sizes[sizeDepth - 1] : 1f) * pct / 100f;
            }
            else
            {
                if (value.EndsWith("px")) value = value[..^2];
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) || fontSize <= 0) return false;
                // Pixel sizes ignore the enclosing size: 30 with a font size of 20 gives 1.5. The
                // check above keeps the divisor positive.
                scale = px / fontSize;
            }
            if (sizeDepth == sizes.Length || scale < 0) return false;
            sizes[sizeDepth++] = scale;
            return true;
        }
        if (key.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // Negative indices are refused, since -1 marks an item without a sprite.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0) return false;
            var item = Style(colors, colorDepth, sizes, sizeDepth);
            item.sprite = index;
            output.Add(item);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; the length test keeps a lone quote character from being
    /// sliced as a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
