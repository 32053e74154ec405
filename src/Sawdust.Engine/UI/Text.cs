using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>What happens to text that does not fit the rectangle's height (or width, when not wrapping).</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Lines below the rectangle are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, with "…" at the end of the last line shown.</summary>
    Ellipsis,
}

/// <summary>One drawn item of a laid-out text, in the text's rectangle space (Y up).</summary>
public struct TextGlyph
{
    public int codepoint;
    /// <summary>Index into the text's sprites, or -1 for a character.</summary>
    public int sprite;
    /// <summary>Pen position: left edge and baseline.</summary>
    public float x, y;
    /// <summary>Font size of this glyph in reference pixels (for a sprite, its height).</summary>
    public float size;
    /// <summary>Width of a sprite; the advance of a character.</summary>
    public float width;
    public bool hasColor;
    public Color color;
}

/// <summary>A laid-out text: glyphs in order and the size of the block.</summary>
public sealed class TextLayout
{
    internal readonly List<TextGlyph> glyphs = new();
    internal readonly List<float> lineWidths = new();
    public IReadOnlyList<TextGlyph> items => glyphs;
    public IReadOnlyList<float> lines => lineWidths;
    public int lineCount => lineWidths.Count;
    /// <summary>The widest line.</summary>
    public float width { get; internal set; }
    /// <summary>Height of the lines shown.</summary>
    public float height { get; internal set; }
    /// <summary>The font size used (differs from the text's own with best fit).</summary>
    public float fontSize { get; internal set; }
    /// <summary>Some text was dropped to fit.</summary>
    public bool truncated { get; internal set; }
}

/// <summary>
/// A label: font size, colour, nine-way alignment, word wrapping, overflow with an ellipsis, best fit, line spacing,
/// and rich tags (<see cref="RichText"/>) with inline sprites from <see cref="sprites"/>. Measured from the font file's
/// own advance widths, so the window and the tests agree. Laid out again only when something it depends on changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private const int Ellipsis = 0x2026;

    private string _text = "";
    private Font? _font;
    private float _fontSize = 40f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private float _minSize = 10f, _maxSize = 80f;
    private IReadOnlyList<Sprite> _sprites = Array.Empty<Sprite>();

    private readonly List<RichChar> _parsed = new();
    private readonly TextLayout _layout = new();
    private bool _parseDirty = true;
    private int _layoutKey = -1;
    private Vector2 _layoutSize = new(float.NaN);
    private int _settings;
    private float _unwrappedWidth = -1;

    public Text() { raycastTarget = false; }

    public string text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; _parseDirty = true; Relayout(); } }
    public Font font { get => _font ??= Font.defaultFont; set { if (_font == value) return; _font = value; Relayout(); } }
    public float fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; _parseDirty = true; Relayout(); } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Relayout(); } }
    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool wrap { get => _wrap; set { if (_wrap == value) return; _wrap = value; Relayout(); } }
    public TextOverflow overflow { get => _overflow; set { if (_overflow == value) return; _overflow = value; Relayout(); } }
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Relayout(); } }
    public bool richText { get => _richText; set { if (_richText == value) return; _richText = value; _parseDirty = true; Relayout(); } }
    /// <summary>Picks the largest size between <see cref="minSize"/> and <see cref="maxSize"/> that fits.</summary>
    public bool bestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Relayout(); } }
    public float minSize { get => _minSize; set { _minSize = value; Relayout(); } }
    public float maxSize { get => _maxSize; set { _maxSize = value; Relayout(); } }
    /// <summary>The sprites &lt;sprite=N&gt; picks from.</summary>
    public IReadOnlyList<Sprite> sprites { get => _sprites; set { _sprites = value ?? Array.Empty<Sprite>(); Relayout(); } }

    /// <summary>Outline drawn around the glyphs, in reference pixels (0 for none).</summary>
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.6f);
    /// <summary>A shadow under the glyphs; transparent means none.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0, -4);

    private void Relayout()
    {
        _settings++;
        _unwrappedWidth = -1;
        SetLayoutDirty();
    }

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout layout
    {
        get
        {
            var size = rectTransform.rect.size;
            if (_layoutKey == _settings && size == _layoutSize) return _layout;
            Parse();
            float fs = _fontSize;
            if (_bestFit)
            {
                float lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
                if (!Fits(hi, size))
                {
                    for (int i = 0; i < 8 && hi - lo > 0.5f; i++)
                    {
                        float mid = (lo + hi) * 0.5f;
                        if (Fits(mid, size)) lo = mid; else hi = mid;
                    }
                    fs = MathF.Floor(lo);
                }
                else fs = hi;
            }
            Build(_layout, fs, rectTransform.rect, _wrap, _overflow);
            _layoutKey = _settings;
            _layoutSize = size;
            return _layout;
        }
    }

    private readonly TextLayout _probe = new();

    private bool Fits(float fs, Vector2 size)
    {
        Build(_probe, fs, new Rect(0, 0, size.X, size.Y), _wrap, TextOverflow.Overflow);
        return _probe.height <= size.Y + 0.01f && _probe.width <= size.X + 0.01f;
    }

    private void Parse()
    {
        if (!_parseDirty) return;
        RichText.Parse(_text, _richText, _fontSize, _parsed);
        _parseDirty = false;
    }

    /// <summary>The part of the rectangle the laid-out lines take, in local space (empty text: a zero-size box at its place).</summary>
    public Rect GetTextBounds()
    {
        var l = layout;
        var r = rectTransform.rect;
        float top = r.yMax - (r.height - l.height) * (1 - _alignment.Vertical());
        float left = r.xMin + (r.width - l.width) * _alignment.Horizontal();
        return new Rect(left, top - l.height, l.width, l.height);
    }

    /// <summary>Width of the text on one line per break (no wrapping).</summary>
    public float GetUnwrappedWidth()
    {
        if (_unwrappedWidth >= 0) return _unwrappedWidth;
        Parse();
        Build(_probe, _fontSize, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity), false, TextOverflow.Overflow);
        return _unwrappedWidth = _probe.width;
    }

    public float preferredWidth => GetUnwrappedWidth();
    public float preferredHeight
    {
        get
        {
            Parse();
            var r = rectTransform.rect;
            Build(_probe, _fontSize, new Rect(0, 0, _wrap ? r.width : float.PositiveInfinity, float.PositiveInfinity), _wrap, TextOverflow.Overflow);
            return _probe.height;
        }
    }
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;

    // ---- laying out -----------------------------------------------------

    private struct Line
    {
        public int start, end;
        public float width, ascent, descent, height;
    }

    private readonly List<Line> _lines = new();

    private float Advance(in RichChar c, float fs)
    {
        if (c.sprite >= 0)
        {
            if (c.sprite >= _sprites.Count) return 0;
            var s = _sprites[c.sprite];
            float h = fs * c.scale;
            return s.size.Y > 0 ? h * s.size.X / s.size.Y : h;
        }
        return c.lineBreak ? 0 : font.GetAdvance(c.codepoint, fs * c.scale);
    }

    private void Build(TextLayout result, float fs, Rect rect, bool wrap, TextOverflow overflow)
    {
        var f = font;
        result.glyphs.Clear();
        result.lineWidths.Clear();
        result.truncated = false;
        result.fontSize = fs;
        _lines.Clear();
        float maxWidth = wrap ? rect.width : float.PositiveInfinity;

        // Break into lines.
        int n = _parsed.Count;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _parsed[i];
            if (c.lineBreak)
            {
                AddLine(lineStart, i, fs);
                lineStart = i + 1; lastSpace = -1; x = 0;
                continue;
            }
            float adv = Advance(c, fs);
            if (c.isSpace) { lastSpace = i; x += adv; continue; }
            if (x + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace, fs);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(lineStart, i, fs);
                    lineStart = i;
                }
                lastSpace = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += Advance(_parsed[k], fs);
            }
            x += adv;
        }
        AddLine(lineStart, n, fs);

        // Drop what does not fit.
        float total = 0;
        int shown = _lines.Count;
        if (overflow != TextOverflow.Overflow)
        {
            for (int i = 0; i < _lines.Count; i++)
            {
                if (i > 0 && total + _lines[i].height > rect.height + 0.01f) { shown = i; break; }
                total += _lines[i].height;
            }
            if (shown < _lines.Count) result.truncated = true;
        }
        else foreach (var l in _lines) total += l.height;

        float ellipsisW = f.HasGlyph(Ellipsis) ? f.GetAdvance(Ellipsis, fs) : f.GetAdvance('.', fs) * 3;
        float hAlign = _alignment.Horizontal(), vAlign = _alignment.Vertical();
        float top = rect.yMax - (rect.height - total) * (1 - vAlign);
        if (float.IsInfinity(rect.height)) top = 0;
        float y = top;
        float widest = 0;
        for (int li = 0; li < shown; li++)
        {
            var line = _lines[li];
            int end = line.end;
            float width = line.width;
            bool addEllipsis = false;
            bool lastShown = li == shown - 1;
            if (overflow == TextOverflow.Ellipsis && ((lastShown && result.truncated) || width > maxWidth + 0.01f || (!wrap && width > rect.width + 0.01f)))
            {
                float limit = (wrap ? maxWidth : rect.width) - ellipsisW;
                while (end > line.start && (width > limit + 0.01f || _parsed[end - 1].isSpace))
                {
                    width -= Advance(_parsed[end - 1], fs);
                    end--;
                }
                width += ellipsisW;
                addEllipsis = true;
                result.truncated = true;
            }
            float baseline = y - line.ascent - (line.height - (line.ascent + line.descent)) * 0.5f;
            float startX = float.IsInfinity(rect.width) ? 0 : rect.xMin + (rect.width - width) * hAlign;
            float penX = startX;
            for (int i = line.start; i < end; i++)
            {
                var c = _parsed[i];
                float adv = Advance(c, fs);
                if (!c.isSpace && (c.sprite < 0 || c.sprite < _sprites.Count))
                    result.glyphs.Add(new TextGlyph
                    {
                        codepoint = c.codepoint, sprite = c.sprite, x = penX, y = baseline,
                        size = fs * c.scale, width = adv, hasColor = c.hasColor, color = c.color,
                    });
                penX += adv;
            }
            if (addEllipsis)
            {
                var last = end > line.start ? _parsed[end - 1] : (line.start < _parsed.Count ? _parsed[line.start] : new RichChar { scale = 1, sprite = -1 });
                if (f.HasGlyph(Ellipsis))
                    result.glyphs.Add(new TextGlyph { codepoint = Ellipsis, sprite = -1, x = penX, y = baseline, size = fs * last.scale, width = ellipsisW, hasColor = last.hasColor, color = last.color });
                else
                    for (int k = 0; k < 3; k++)
                        result.glyphs.Add(new TextGlyph { codepoint = '.', sprite = -1, x = penX + k * ellipsisW / 3, y = baseline, size = fs * last.scale, width = ellipsisW / 3, hasColor = last.hasColor, color = last.color });
            }
            result.lineWidths.Add(width);
            widest = MathF.Max(widest, width);
            y -= line.height;
        }
        result.width = widest;
        result.height = total;
    }

    private void AddLine(int start, int end, float fs)
    {
        var f = font;
        float width = 0, ascent = 0, descent = 0, height = 0;
        int trimmed = end;
        while (trimmed > start && _parsed[trimmed - 1].isSpace) trimmed--;
        for (int i = start; i < trimmed; i++) width += Advance(_parsed[i], fs);
        bool any = false;
        for (int i = start; i < end; i++)
        {
            var c = _parsed[i];
            float s = fs * c.scale;
            ascent = MathF.Max(ascent, f.Ascent(s));
            descent = MathF.Max(descent, f.Descent(s));
            height = MathF.Max(height, f.LineHeight(s) * _lineSpacing);
            any = true;
        }
        if (!any)
        {
            // An empty line takes the style at its place.
            float s = fs * (start < _parsed.Count ? _parsed[start].scale : end > 0 && end - 1 < _parsed.Count ? _parsed[end - 1].scale : 1f);
            ascent = f.Ascent(s); descent = f.Descent(s); height = f.LineHeight(s) * _lineSpacing;
        }
        _lines.Add(new Line { start = start, end = trimmed, width = width, ascent = ascent, descent = descent, height = height });
    }
}
