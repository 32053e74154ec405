/*
 * Measures text from a font's own tables, without asking any drawing library. Load and FromBytes
 * both go through Parse, which runs the private constructor and turns the errors of malformed data
 * into InvalidDataException. The constructor finds the tables, reads the vertical metrics, expands
 * the character map and stores one advance per mapped code point. Measuring afterwards is a lookup
 * in font units followed by scaling with fontSize / unitsPerEm. The shared defaultFont is found
 * and loaded on first use, under a lock.
 */
using System.Buffers.Binary;

namespace Sawdust.Engine.UI;

/// <summary>
/// A TrueType font's measuring data, read from the file itself (head, hhea, hmtx and cmap tables), so text is laid out
/// the same in tests and in the window. The window draws its glyphs from the same file.
/// </summary>
public sealed class Font
{
    public const string DefaultFileName = "Quicksand-Bold.ttf";

    /// <summary>
    /// Holds code points from 128 up; the lower ones live in the two arrays below, so plain ASCII
    /// text is measured without hashing.
    /// </summary>
    private readonly Dictionary<int, ushort> _advanceByCodepoint = new();
    private readonly ushort[] _asciiAdvance = new ushort[128];
    /// <summary>
    /// Kept apart from the advance because a mapped character may have an advance of 0, which must
    /// not read as missing.
    /// </summary>
    private readonly bool[] _asciiMapped = new bool[128];
    private readonly int[] _codepoints;

    public string name { get; }
    /// <summary>The file it came from, when it came from a file (the window loads its glyphs from there).</summary>
    public string? path { get; }
    public byte[] data { get; }
    public int unitsPerEm { get; }
    /// <summary>Font units above the baseline (positive).</summary>
    public int ascender { get; }
    /// <summary>Font units below the baseline (negative).</summary>
    public int descender { get; }
    public int lineGap { get; }
    /// <summary>Advance of a missing glyph, in font units.</summary>
    public int missingAdvance { get; }

    /// <summary>Every code point the font maps, in increasing order.</summary>
    public IReadOnlyList<int> codepoints => _codepoints;

    /// <summary>
    /// The table directory comes first because the later reads start from its offsets. Reads past
    /// the end of the data throw here, and Parse rewraps them.
    /// </summary>
    private Font(string name, string? path, byte[] data)
    {
        this.name = name;
        this.path = path;
        this.data = data;
        var tables = ReadTableDirectory(data);
        var head = Table(tables, "head");
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        var hhea = Table(tables, "hhea");
        ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        lineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
        // The number of full records in hmtx, which can be smaller than the number of glyphs.
        int hMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        var hmtx = Table(tables, "hmtx");
        // Must come before the first Advance call: with no metrics the index below would be -1,
        // and a zero unitsPerEm would be the divisor in the pixel conversions.
        if (unitsPerEm == 0 || hMetrics == 0) throw new InvalidDataException($"Font {name}: empty head or hhea table.");

        // Records are 4 bytes with the advance in the first two. Glyphs past the last record share
        // its advance: with 3 records, glyph 10 reads record 2, at hmtx + 8.
        ushort Advance(int glyph) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + 4 * Math.Min(glyph, hMetrics - 1)));
        // Glyph 0 is the font's own "missing" glyph, so unmapped characters measure as wide as the
        // box drawn for them.
        missingAdvance = Advance(0);

        var map = ReadCmap(data, Table(tables, "cmap"));
        var cps = new List<int>(map.Count);
        foreach (var (cp, glyph) in map)
        {
            // Glyph 0 means unmapped. Format 4 maps arrive without such entries, but a format 12
            // group can still contain one.
            if (glyph == 0) continue;
            var adv = Advance(glyph);
            cps.Add(cp);
            if (cp < 128) { _asciiAdvance[cp] = adv; _asciiMapped[cp] = true; }
            else _advanceByCodepoint[cp] = adv;
        }
        // A dictionary promises no order, and codepoints is documented as increasing.
        cps.Sort();
        _codepoints = cps.ToArray();
    }

    /// <summary>Reads a font file; one that is empty, truncated or no font throws <see cref="InvalidDataException"/> naming it.</summary>
    public static Font Load(string path)
    {
        byte[] bytes;
        // A missing file, a locked one or a denied one ends as the same exception type as a
        // malformed font, so callers catch one type. The original error stays as the inner
        // exception.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the font cannot be read ({e.Message}).", e);
        }
        // The path is stored in full, so a later change of working folder doesn't affect it, while
        // error messages show it as the caller wrote it.
        return Parse(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), bytes, path);
    }

    /// <summary>
    /// Leaves path null, and uses the name in error messages. The array is kept as data, not
    /// copied, though the advances are already extracted when this returns.
    /// </summary>
    public static Font FromBytes(string name, byte[] data) => Parse(name, null, data, name);

    private static Font Parse(string name, string? path, byte[] data, string shown)
    {
        // The reads in the constructor rely on span bounds checks instead of testing each offset;
        // a slice or read outside the data throws an ArgumentException subtype, caught here.
        try { return new Font(name, path, data); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{shown}: not a usable font ({e.Message})", e);
        }
    }

    private static Font? _default;
    /// <summary>
    /// Guards _default for both the getter and the setter.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>The game's font: <see cref="DefaultFileName"/> in the nearest content/fonts folder, unless set.</summary>
    public static Font defaultFont
    {
        get
        {
            // Loading inside the lock means two threads asking at once share one load. If it
            // throws, _default stays null and the next read tries again. A font that can't be
            // found surfaces as FileNotFoundException, since the search runs before Load.
            lock (Gate) return _default ??= Load(FindDefaultFile());
        }
        set { lock (Gate) _default = value; }
    }

    /// <summary>
    /// The font file in the nearest content/fonts folder above the program, the working folder or, for builds
    /// from the source tree (tests with their output elsewhere), this source file.
    /// </summary>
    public static string FindDefaultFile() => FindDefaultFile(SourceDirectory());

    /// <summary>
    /// The compiler fills in the path of the file holding the call, so this has to be called from
    /// this source file without an argument to give its folder.
    /// </summary>
    private static string SourceDirectory([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetDirectoryName(path) ?? "";

    private static string FindDefaultFile(string sourceDir)
    {
        // Each start is climbed to its root before the next is tried, so a match far above the
        // program folder wins over a close one above the working folder.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), sourceDir })
            for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "content", "fonts", DefaultFileName);
                if (File.Exists(f)) return f;
            }
        throw new FileNotFoundException($"The UI font content/fonts/{DefaultFileName} was not found above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// The range test stands before the array access, so a negative code point gives false instead
    /// of throwing.
    /// </summary>
    public bool HasGlyph(int codepoint) =>
        codepoint < 128 ? codepoint >= 0 && _asciiMapped[codepoint] : _advanceByCodepoint.ContainsKey(codepoint);

    /// <summary>Advance width in font units.</summary>
    public int GetAdvanceUnits(int codepoint)
    {
        // The unsigned cast sends negative values past the array branch: -1 becomes 4294967295,
        // misses the dictionary and gets missingAdvance.
        if ((uint)codepoint < 128) return _asciiMapped[codepoint] ? _asciiAdvance[codepoint] : missingAdvance;
        return _advanceByCodepoint.TryGetValue(codepoint, out var a) ? a : missingAdvance;
    }

    /// <summary>Advance width in pixels at a font size (pixels per em).</summary>
    public float GetAdvance(int codepoint, float fontSize) => GetAdvanceUnits(codepoint) * fontSize / unitsPerEm;

    /// <summary>
    /// At 1000 units per em, an ascender of 800 gives 16 pixels at font size 20.
    /// </summary>
    public float Ascent(float fontSize) => ascender * fontSize / unitsPerEm;
    /// <summary>Depth below the baseline, positive.</summary>
    public float Descent(float fontSize) => -descender * fontSize / unitsPerEm;
    /// <summary>Distance between two baselines at line spacing 1.</summary>
    public float LineHeight(float fontSize) => (ascender - descender + lineGap) * fontSize / unitsPerEm;

    /// <summary>Width of a plain string at a font size (no tags, no wrapping).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        // Advances are summed as whole units and scaled once at the end, so rounding doesn't build
        // up per character. Advances 500 and 600 at 1000 units per em and size 20 give 1100 * 20 /
        // 1000 = 22.
        long units = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is one character with one advance, so both halves are joined and
            // the second is skipped. A high surrogate at the very end is looked up by itself.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            units += GetAdvanceUnits(cp);
        }
        return units * fontSize / unitsPerEm;
    }

    // ---- reading the file ---------------------------------------------

    private static Dictionary<string, int> ReadTableDirectory(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException(d.Length == 0 ? "the file is empty" : "too short for a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) throw new InvalidDataException("not a TrueType or OpenType file");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        // The header takes 12 bytes and each record 16, so 10 tables need at least 172 bytes.
        // Checking once here covers all record reads in the loop.
        if (12L + 16L * n > d.Length) throw new InvalidDataException("the file is truncated (its table directory is cut short)");
        var tables = new Dictionary<string, int>(n);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            // Offset and length are widened to long so that their sum can't overflow; once it is
            // within the array length, the offset fits the int stored below.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12));
            if (offset + length > d.Length) throw new InvalidDataException($"the file is truncated (its {tag.Trim()} table ends past the end)");
            // A repeated tag keeps the last offset instead of throwing.
            tables[tag] = (int)offset;
        }
        // Measuring never reads outlines, but the window draws from the same data. Tags are four
        // characters, hence the trailing space in "CFF ".
        if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF ")) throw new InvalidDataException("the font has no glyph outlines");
        return tables;
    }

    private static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var off) ? off : throw new InvalidDataException($"Font has no {tag} table.");

    /// <summary>
    /// Picks one subtable of the character map and expands it to a code point to glyph dictionary.
    /// Offsets in the subtable records count from the start of the cmap table.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(byte[] d, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(off));
            // Format 12 reaches code points beyond 0xFFFF and so outranks format 4, which stops
            // there. Unsupported combinations score -1, which never beats the initial score, so
            // best stays negative when nothing fits.
            int score = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 4,
                (4, 3, 1) => 3,
                (4, 0, _) => 2,
                _ => -1,
            };
            // The strict comparison keeps the first of equally good subtables.
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map.");
        var map = new Dictionary<int, int>();
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(best));
        if (fmt == 4)
        {
            // The field stores twice the segment count.
            int segs = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(best + 6)) / 2;
            // Four parallel arrays of 2-byte entries, with 2 unused bytes between ends and starts.
            // With 3 segments they begin at best + 14, + 22, + 28 and + 34.
            int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + 2 * s));
                int delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + 2 * s));
                int range = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + 2 * s));
                // 0xFFFF is left out because the format closes its list with a segment ending
                // there, which is no real character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    // Glyph numbers wrap at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (range == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from its own place in the ranges array, not from
                        // the subtable. For segment 1, range 6 and the third character, that is
                        // ranges + 2 + 6 + 4.
                        int at = ranges + 2 * s + range + 2 * (c - start);
                        g = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
                        // A stored 0 means missing and must stay 0; adding the delta would turn it
                        // into some other glyph.
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) map[c] = g;
                }
            }
        }
        else
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(best + 12));
            for (int i = 0; i < groups; i++)
            {
                // Groups follow a 16-byte header and take 12 bytes each: first code point, last
                // code point, first glyph.
                int rec = best + 16 + 12 * i;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                // Glyphs run in step with code points: a group starting at 0x1F600 with glyph 900
                // maps 0x1F602 to 902. Where groups overlap, the later one wins.
                for (int c = start; c <= end; c++) map[c] = glyph + (c - start);
            }
        }
        return map;
    }

    public override string ToString() => name;
}
