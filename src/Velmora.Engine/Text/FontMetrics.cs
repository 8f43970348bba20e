/*
 * Turns the bytes of a TrueType font into the numbers text layout needs: which glyph a codepoint
 * maps to and how far that glyph moves the pen. Load reads a file and passes its bytes to Parse,
 * where a Reader checks the table directory, pulls the metrics and character map out into a Parsed
 * record, and the constructor converts the advances to the unit used for measuring. From then on a
 * width is two lookups, codepoint to glyph and glyph to advance, times a scale derived from the
 * pixel size. Malformed or unsupported font data ends in a FormatException during parsing, so the
 * measuring methods do no checks of their own and rely on what the Reader established.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine.Text;

/// <summary>
/// Horizontal metrics of a TrueType font, read straight from its tables so the headless engine
/// lays labels out with the same widths the desktop window draws.
/// </summary>
public sealed class FontMetrics
{
    private const int BmpSize = 0x10000;
    private const int MaxCodepoint = 0x10FFFF;

    // Glyph ids for the BMP in a flat array and the rest in a dictionary: lookups are the hot path.
    private readonly ushort[] bmpGlyphs;
    /// <summary>
    /// Stays empty when the font's map came from a format 4 subtable, which covers only the BMP.
    /// </summary>
    private readonly Dictionary<int, ushort> supplementaryGlyphs;

    // Advance of each long metric; advanceBase of these units make one pixel of font height.
    private readonly int[] advances;
    /// <summary>
    /// Cannot be zero, as Scale divides by it: it is either the height, which Read has checked to
    /// be positive, or a nonzero atlas size.
    /// </summary>
    private readonly float advanceBase;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>
    /// Signed, and normally negative because it lies below the baseline; that is why heights are
    /// computed as Ascender minus Descender.
    /// </summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>
    /// Taken from 'maxp', or the number of long metrics when the font has no such table.
    /// </summary>
    public int GlyphCount { get; }

    /// <summary>Pixel height of the glyph atlas the advances are rounded to, or 0 for exact outline advances.</summary>
    public int AtlasPixelSize { get; }

    /// <summary>
    /// Keeps the glyph map and dictionary of the Parsed record without copying them, but builds its
    /// own advances array because those may be rescaled.
    /// </summary>
    private FontMetrics(Parsed font, int atlasPixelSize)
    {
        UnitsPerEm = font.UnitsPerEm;
        Ascender = font.Ascender;
        Descender = font.Descender;
        LineGap = font.LineGap;
        GlyphCount = font.GlyphCount;
        bmpGlyphs = font.BmpGlyphs;
        supplementaryGlyphs = font.SupplementaryGlyphs;
        AtlasPixelSize = atlasPixelSize;

        var height = font.Ascender - font.Descender;
        advances = new int[font.Advances.Length];
        if (atlasPixelSize == 0)
        {
            advanceBase = height;
            for (var i = 0; i < advances.Length; i++) advances[i] = font.Advances[i];
        }
        else
        {
            // The window keeps each advance as whole pixels, truncated, at the size it rasterised
            // the atlas, and scales that for other sizes. Same float steps, so the same pixels.
            advanceBase = atlasPixelSize;
            var atlasScale = (float)atlasPixelSize / height;
            // With a height of 1200 units and an atlas of 48 pixels the scale is 0.04, so an
            // advance of 610 gives 24.4 and is kept as 24. Drawn at 24 pixels it then measures 24
            // * 24 / 48 = 12.
            for (var i = 0; i < advances.Length; i++) advances[i] = (int)(font.Advances[i] * atlasScale);
        }
    }

    /// <param name="atlasPixelSize">
    /// The pixel height the window loads the font at, so widths match what it draws to the pixel;
    /// 0 keeps the exact outline advances.
    /// </param>
    public static FontMetrics Load(string path, int atlasPixelSize = 0)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            return Parse(bytes, atlasPixelSize);
        }
        catch (FormatException e)
        {
            // Adds the path, which Parse does not know, and keeps the first exception as the inner
            // one. I/O errors from reading the file pass through unchanged.
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    public static FontMetrics Parse(ReadOnlySpan<byte> ttf, int atlasPixelSize = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atlasPixelSize);
        return new FontMetrics(new Reader(ttf).Read(), atlasPixelSize);
    }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so a codepoint the font maps explicitly to 0
    /// counts as absent too.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>
    /// A codepoint without a glyph gets the advance of glyph 0 rather than zero width.
    /// </summary>
    public float Advance(int codepoint, float pixelSize) => AdvanceOf(GlyphOf(codepoint)) * Scale(pixelSize);

    /// <summary>Width of the widest line; <paramref name="spacing"/> goes between neighbouring glyphs of a line.</summary>
    public float MeasureWidth(string text, float pixelSize, float spacing = 0)
    {
        var scale = Scale(pixelSize);
        var span = text.AsSpan();
        float widest = 0;
        long units = 0;
        var glyphs = 0;
        while (!span.IsEmpty)
        {
            // An unpaired surrogate decodes to U+FFFD and still consumes a char, so the loop moves
            // forward on malformed text and measures the replacement character.
            Rune.DecodeFromUtf16(span, out var rune, out var consumed);
            span = span[consumed..];
            // Only '\n' ends a line; a '\r' is measured like any other codepoint.
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, LineWidth(units, glyphs, scale, spacing));
                units = 0;
                glyphs = 0;
                continue;
            }
            // Advances are summed as whole units and scaled once per line, which keeps float
            // rounding from building up glyph by glyph.
            units += AdvanceOf(GlyphOf(rune.Value));
            glyphs++;
        }
        // The last line has no '\n' to close it, so it is compared here. An empty text gives 0.
        return Math.Max(widest, LineWidth(units, glyphs, scale, spacing));
    }

    /// <summary>
    /// The line gap comes on top of the pixel size: ascender 900, descender -300 and gap 120 at 24
    /// pixels give 1320 * 24 / 1200 = 26.4. Atlas rounding plays no part here.
    /// </summary>
    public float LineHeight(float pixelSize) => (Ascender - Descender + LineGap) * pixelSize / (Ascender - Descender);

    /// <summary>Sorted distinct codepoints of the texts plus printable ASCII: the glyph set the desktop loads.</summary>
    public static IReadOnlyList<int> Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++) set.Add(c);
        foreach (var text in texts)
        {
            // Runes join surrogate pairs into one codepoint. Control characters such as '\n' are
            // added as well if the texts contain them.
            foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
        }
        return set.ToArray();
    }

    private static float LineWidth(long units, int glyphs, float scale, float spacing) =>
        glyphs == 0 ? 0 : units * scale + (glyphs - 1) * spacing;

    // The window sizes a font by its ascender-to-descender height, not by the em square, so the
    // base is that height in font units, or the atlas size when advances are atlas pixels.
    private float Scale(float pixelSize) => pixelSize / advanceBase;

    private int GlyphOf(int codepoint)
    {
        // The cast turns a negative codepoint into a huge number, so it misses the array, falls
        // through to the dictionary and comes back as glyph 0.
        if ((uint)codepoint < BmpSize) return bmpGlyphs[codepoint];
        return supplementaryGlyphs.TryGetValue(codepoint, out var glyph) ? glyph : 0;
    }

    // Glyphs past the last long metric share its advance.
    private int AdvanceOf(int glyph) => advances[Math.Min(glyph, advances.Length - 1)];

    /// <summary>
    /// Carries the Reader's results to the constructor, with the advances still in font units as
    /// the file stores them.
    /// </summary>
    private sealed record Parsed(int UnitsPerEm, int Ascender, int Descender, int LineGap, int GlyphCount,
        ushort[] Advances, ushort[] BmpGlyphs, Dictionary<int, ushort> SupplementaryGlyphs);

    /// <summary>
    /// A ref struct because it holds a span over the file's bytes. It cannot outlive the parse, so
    /// everything worth keeping is copied into Parsed.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;

        public Reader(ReadOnlySpan<byte> data) => this.data = data;

        public Parsed Read()
        {
            if (data.Length < 12)
                throw new FormatException($"file is {data.Length} bytes, too short for a font header (12 bytes)");

            var tag = U32(0, "font header");
            switch (tag)
            {
                case 0x00010000:
                case 0x74727565: // 'true'
                    break;
                case 0x4F54544F: // 'OTTO'
                    throw new FormatException("font has CFF outlines (OpenType 'OTTO'); only TrueType glyf fonts are supported");
                case 0x74746366: // 'ttcf'
                    throw new FormatException("file is a font collection ('ttcf'); a single .ttf is required");
                default:
                    throw new FormatException($"offset 0: unknown font signature 0x{tag:X8}, not a TrueType file");
            }

            var tables = ReadDirectory();

            var head = Require(tables, "head", 54);
            if (U32(head.Offset + 12, "head") != 0x5F0F3CF5)
                throw new FormatException($"table 'head' at offset {head.Offset}: bad magic number at offset {head.Offset + 12}");
            var unitsPerEm = U16(head.Offset + 18, "head");
            if (unitsPerEm is < 16 or > 16384)
                throw new FormatException($"table 'head' at offset {head.Offset}: unitsPerEm {unitsPerEm} out of range 16..16384");

            var hhea = Require(tables, "hhea", 36);
            var ascender = I16(hhea.Offset + 4, "hhea");
            var descender = I16(hhea.Offset + 6, "hhea");
            var lineGap = I16(hhea.Offset + 8, "hhea");
            var longMetrics = U16(hhea.Offset + 34, "hhea");
            // This difference is the divisor for text sizes, so zero or a negative value would
            // give infinite or negative widths.
            if (ascender - descender <= 0)
                throw new FormatException($"table 'hhea' at offset {hhea.Offset}: ascender {ascender} minus descender {descender} is not positive");
            // AdvanceOf falls back to the last long metric, so there has to be at least one.
            if (longMetrics == 0)
                throw new FormatException($"table 'hhea' at offset {hhea.Offset}: numberOfHMetrics is 0");

            var glyphCount = longMetrics;
            if (tables.TryGetValue("maxp", out var maxp))
            {
                if (maxp.Length < 6)
                    throw new FormatException($"table 'maxp' at offset {maxp.Offset}: length {maxp.Length} is under 6 bytes");
                glyphCount = U16(maxp.Offset + 4, "maxp");
                if (longMetrics > glyphCount)
                    throw new FormatException($"table 'hhea' at offset {hhea.Offset}: numberOfHMetrics {longMetrics} exceeds numGlyphs {glyphCount} in 'maxp'");
            }

            // Each long metric takes 4 bytes, the advance followed by a left side bearing; the
            // loop below steps by 4 and reads only the advance.
            var hmtx = Require(tables, "hmtx", longMetrics * 4);
            var advances = new ushort[longMetrics];
            for (var i = 0; i < longMetrics; i++) advances[i] = U16(hmtx.Offset + i * 4, "hmtx");

            // Entries the map does not fill stay 0, which already means a missing glyph.
            var bmp = new ushort[BmpSize];
            var supplementary = new Dictionary<int, ushort>();
            ReadCmap(Require(tables, "cmap", 4), glyphCount, bmp, supplementary);

            return new Parsed(unitsPerEm, ascender, descender, lineGap, glyphCount, advances, bmp, supplementary);
        }

        private Dictionary<string, Table> ReadDirectory()
        {
            var count = U16(4, "font header");
            if (12 + count * 16 > data.Length)
                throw new FormatException($"offset 12: table directory of {count} entries runs past the end of the {data.Length}-byte file");

            var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var entry = 12 + i * 16;
                var name = Encoding.ASCII.GetString(data.Slice(entry, 4));
                var offset = U32(entry + 8, "table directory");
                var length = U32(entry + 12, "table directory");
                // Added as 64-bit values, since two large 32-bit numbers could wrap round and
                // pass. Once this holds, both fit an int and the casts below lose nothing.
                if ((ulong)offset + length > (ulong)data.Length)
                    throw new FormatException($"table '{name}' at offset {offset} with length {length} runs past the end of the {data.Length}-byte file");
                // If a tag occurs twice, the first entry wins.
                tables.TryAdd(name, new Table(name, (int)offset, (int)length));
            }
            return tables;
        }

        /// <summary>
        /// U16 and U32 guard only the end of the file, so the minimum length is what keeps the
        /// caller's fixed-offset reads inside this table.
        /// </summary>
        private static Table Require(Dictionary<string, Table> tables, string name, int minLength)
        {
            if (!tables.TryGetValue(name, out var table))
                throw new FormatException($"required table '{name}' is missing");
            if (table.Length < minLength)
                throw new FormatException($"table '{name}' at offset {table.Offset}: length {table.Length} is under the {minLength} bytes it needs");
            return table;
        }

        private void ReadCmap(Table cmap, int glyphCount, ushort[] bmp, Dictionary<int, ushort> supplementary)
        {
            var count = U16(cmap.Offset + 2, "cmap");
            if (4 + count * 8 > cmap.Length)
                throw new FormatException($"table 'cmap' at offset {cmap.Offset}: {count} encoding records run past its length {cmap.Length}");

            // A full-repertoire format 12 beats a BMP-only format 4.
            int best = -1, bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var record = cmap.Offset + 4 + i * 8;
                var platform = U16(record, "cmap");
                var encoding = U16(record + 2, "cmap");
                var subOffset = U32(record + 4, "cmap");
                // Leaves room for the 2-byte format number. The check comes before the Unicode
                // filter, so a bad offset in a record that would be skipped still rejects the
                // font.
                if (subOffset + 2L > cmap.Length)
                    throw new FormatException($"table 'cmap' at offset {cmap.Offset}: subtable offset {subOffset} of record {i} is outside the table");
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the BMP and 10
                // the full repertoire.
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                var format = U16(cmap.Offset + (int)subOffset, "cmap");
                var rank = format switch { 12 => 2, 4 => 1, _ => 0 };
                // Strictly greater, so the first of several subtables with equal rank is used, and
                // formats of rank 0 are never picked.
                if (rank > bestRank)
                {
                    bestRank = rank;
                    best = cmap.Offset + (int)subOffset;
                }
            }

            if (best < 0)
                throw new FormatException($"table 'cmap' at offset {cmap.Offset}: no Unicode subtable in format 4 or 12");

            var end = cmap.Offset + cmap.Length;
            if (bestRank == 2) ReadFormat12(best, end, glyphCount, bmp, supplementary);
            else ReadFormat4(best, end, glyphCount, bmp);
        }

        private void ReadFormat4(int at, int tableEnd, int glyphCount, ushort[] bmp)
        {
            const string where = "cmap format 4";
            if (at + 14 > tableEnd)
                throw new FormatException($"{where} subtable at offset {at}: header runs past the 'cmap' table");
            var segCount = U16(at + 6, where) / 2;
            var ends = at + 14;
            // The extra 2 bytes skip a padding word after the end codes. With 3 segments the four
            // arrays start at 14, 22, 28 and 34 bytes into the subtable.
            var starts = ends + segCount * 2 + 2;
            var deltas = starts + segCount * 2;
            var rangeOffsets = deltas + segCount * 2;
            if (rangeOffsets + segCount * 2 > tableEnd)
                throw new FormatException($"{where} subtable at offset {at}: {segCount} segments run past the 'cmap' table");

            for (var s = 0; s < segCount; s++)
            {
                int last = U16(ends + s * 2, where);
                int first = U16(starts + s * 2, where);
                var delta = U16(deltas + s * 2, where);
                var rangeAt = rangeOffsets + s * 2;
                var rangeOffset = U16(rangeAt, where);
                if (first > last) continue;
                // 0xFFFF ends the last segment and is never a character.
                for (var c = first; c <= Math.Min(last, 0xFFFE); c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // Addition is modulo 65536, which lets an unsigned delta act as a negative
                        // one: codepoint 65 with delta 65507 makes 65572, which wraps to glyph 36.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset counts from the position of its own entry, not from the
                        // start of the subtable. An entry at 100 holding 8 puts the third
                        // character of the segment at 100 + 8 + 4 = 112.
                        var address = rangeAt + rangeOffset + (c - first) * 2;
                        if (address + 2 > tableEnd)
                            throw new FormatException($"{where} subtable at offset {at}: glyph index for U+{c:X4} at offset {address} is outside the 'cmap' table");
                        glyph = U16(address, where);
                        // A stored 0 means no glyph and must stay 0; adding the delta would turn
                        // it into some unrelated glyph.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    bmp[c] = CheckGlyph(glyph, glyphCount, c, at, where);
                }
            }
        }

        private void ReadFormat12(int at, int tableEnd, int glyphCount, ushort[] bmp, Dictionary<int, ushort> supplementary)
        {
            const string where = "cmap format 12";
            if (at + 16 > tableEnd)
                throw new FormatException($"{where} subtable at offset {at}: header runs past the 'cmap' table");
            var groups = U32(at + 12, where);
            // Computed in 64 bits because the group count is a full 32-bit value from the file.
            if (at + 16 + (long)groups * 12 > tableEnd)
                throw new FormatException($"{where} subtable at offset {at}: {groups} groups run past the 'cmap' table");

            for (var g = 0; g < groups; g++)
            {
                var group = at + 16 + g * 12;
                var first = U32(group, where);
                var last = U32(group + 4, where);
                var startGlyph = U32(group + 8, where);
                // The upper limit also guarantees that the loop below ends, and that its
                // codepoints fit an int.
                if (first > last || last > MaxCodepoint)
                    throw new FormatException($"{where} subtable at offset {at}: group {g} at offset {group} has bad range U+{first:X4}..U+{last:X4}");
                for (var c = first; c <= last; c++)
                {
                    var glyph = startGlyph + (c - first);
                    // An id over 65535 becomes int.MaxValue, so that the cast cannot make it
                    // negative and let it pass CheckGlyph. The error message then shows 2147483647
                    // instead of the id.
                    var id = CheckGlyph(glyph > ushort.MaxValue ? int.MaxValue : (int)glyph, glyphCount, (int)c, at, where);
                    // Groups may lie in the BMP too, and this subtable is the sole source of the
                    // map when chosen, so both stores are filled here.
                    if (c < BmpSize) bmp[c] = id;
                    else supplementary[(int)c] = id;
                }
            }
        }

        /// <summary>
        /// Refuses the whole font over one mapping past the end. The glyph count comes from a
        /// 16-bit field, so an id below it fits the ushort.
        /// </summary>
        private static ushort CheckGlyph(int glyph, int glyphCount, int codepoint, int at, string where)
        {
            if (glyph >= glyphCount)
                throw new FormatException($"{where} subtable at offset {at}: U+{codepoint:X4} maps to glyph {glyph}, past the font's {glyphCount} glyphs");
            return (ushort)glyph;
        }

        /// <summary>
        /// Reads big-endian, the byte order of TrueType files. The where text only names the place
        /// in the error message.
        /// </summary>
        private ushort U16(int offset, string where)
        {
            if (offset < 0 || offset + 2 > data.Length)
                throw new FormatException($"{where}: read at offset {offset} runs past the end of the {data.Length}-byte file");
            return BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
        }

        /// <summary>
        /// Reinterprets the same 16 bits as signed: 0xFF38 is read as -200.
        /// </summary>
        private short I16(int offset, string where) => (short)U16(offset, where);

        private uint U32(int offset, string where)
        {
            if (offset < 0 || offset + 4 > data.Length)
                throw new FormatException($"{where}: read at offset {offset} runs past the end of the {data.Length}-byte file");
            return BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        }
    }

    /// <summary>
    /// The offset counts from the start of the file, and ReadDirectory creates a Table only after
    /// checking that it ends within the data.
    /// </summary>
    private readonly record struct Table(string Name, int Offset, int Length);
}
