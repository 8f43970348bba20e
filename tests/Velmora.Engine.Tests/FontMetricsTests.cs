/*
 * Checks how font files are parsed and how text is measured from them. Tests of real coverage and
 * widths use the font in the content folder, while exact arithmetic and parser errors use small
 * fonts that the nested Fixture assembles byte by byte. Fixture builds a cmap subtable, wraps it
 * with the other tables in Build, and lays the file out in Sfnt. Its optional arguments damage one
 * thing at a time, so a malformed-file test can expect a specific message.
 */
using System.Buffers.Binary;
using System.Text;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests;

public class FontMetricsTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests, so fixture-only tests don't need the file.
    /// A failed load is remembered too, and each later use throws the same exception.
    /// </summary>
    private static readonly Lazy<FontMetrics> Shipped = new(() => FontMetrics.Load(ShippedFontPath()));

    private static string ShippedFontPath()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the result
        // doesn't depend on the working directory. Parent is null at the root, which ends the loop
        // and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
                return Path.Combine(dir.FullName, "content", "fonts", "Gothic.ttf");
        }
        throw new InvalidOperationException("no Velmora.sln above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData(' ')]
    [InlineData('A')]
    [InlineData('z')]
    [InlineData('0')]
    [InlineData(':')]
    [InlineData('あ')]
    [InlineData('ベ')]
    [InlineData('新')]
    [InlineData('宿')]
    [InlineData('駅')]
    [InlineData('円')]
    public void Shipped_font_covers_latin_kana_and_kanji(char c)
    {
        Assert.True(Shipped.Value.HasGlyph(c), $"no glyph for U+{(int)c:X4}");
        Assert.True(Shipped.Value.Advance(c, 32) > 0);
    }

    [Theory]
    [InlineData("ab", 0f)]
    [InlineData("ab", 3f)]
    [InlineData("Velmora 06:00 新宿 渋谷 ベルモラ 1000", 0f)]
    [InlineData("Velmora 06:00 新宿 渋谷 ベルモラ 1000", 2f)]
    [InlineData("\U0001F600a", 1f)] // a surrogate pair is one glyph, not two unknown halves
    public void Width_is_the_sum_of_advances_plus_spacing_between_glyphs(string text, float spacing)
    {
        var font = Shipped.Value;
        // Counting runes rather than chars matters for the gaps: the emoji followed by 'a' is
        // three chars but two runes, so it gets one spacing.
        var runes = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var expected = runes.Sum(cp => font.Advance(cp, 24)) + spacing * (runes.Length - 1);

        Assert.Equal(expected, font.MeasureWidth(text, 24, spacing), 3);
        // Spacing is in pixels and doesn't grow with the size. Doubling the 24 px width doubles
        // the spacing as well, so one share is taken off again to get the 48 px width.
        Assert.Equal(2 * font.MeasureWidth(text, 24, spacing) - spacing * (runes.Length - 1),
            font.MeasureWidth(text, 48, spacing), 3);
    }

    [Fact]
    public void Multiline_text_measures_its_widest_line()
    {
        var font = Shipped.Value;
        var widest = font.MeasureWidth("a longer line", 20, 1);
        // The widest line comes first, in the middle and last in turn, so a measure that keeps
        // only the first or last line would fail.
        foreach (var text in new[] { "a longer line\nab\nx", "ab\na longer line\nx", "ab\nx\na longer line" })
            Assert.Equal(widest, font.MeasureWidth(text, 20, 1), 3);
        // With no glyphs there are no gaps: the spacing of 5 must not turn the width into -5, nor
        // may a line break add to it.
        Assert.Equal(0, font.MeasureWidth("", 20, 5));
        Assert.Equal(0, font.MeasureWidth("\n", 20, 5));
    }

    [Fact]
    public void Codepoint_the_font_lacks_measures_as_notdef()
    {
        // At 20 px one unit is 20 / 2000 = 0.01 px, so the missing 'q' measures 300 units = 3 px
        // and "aqa" 5 + 3 + 5 = 13 px.
        var font = FontMetrics.Parse(Fixture.Build(Fixture.Format4));
        Assert.False(font.HasGlyph('q'));
        Assert.Equal(Fixture.NotdefAdvance * Fixture.PixelsPerUnit(20), font.Advance('q', 20), 3);
        Assert.Equal(font.Advance('a', 20) * 2 + font.Advance('q', 20), font.MeasureWidth("aqa", 20), 3);

        var shipped = Shipped.Value;
        // U+E000 is in the private use area. The font has no glyph for it, yet the text must still
        // take up room.
        Assert.False(shipped.HasGlyph(0xE000));
        Assert.True(shipped.Advance(0xE000, 32) > 0);
    }

    public static TheoryData<string> CmapFormats => new() { nameof(Fixture.Format4), nameof(Fixture.Format12) };

    [Theory]
    [MemberData(nameof(CmapFormats))]
    public void Fixture_font_maps_codepoints_and_scales_by_ascender_to_descender(string format)
    {
        var font = FontMetrics.Parse(Fixture.Build(format == nameof(Fixture.Format4) ? Fixture.Format4 : Fixture.Format12));
        // At 40 px a unit is 40 / 2000 = 0.02 px, so 'a' is 10 px wide. Scaling by the 2048 units
        // per em would give about 9.77 px and fail.
        var px = Fixture.PixelsPerUnit(40);

        // 'x' sits past the last long metric, so it takes that metric's advance.
        foreach (var (c, units) in new[] { ('a', 500), ('b', 700), ('y', 800), ('x', 800) })
        {
            Assert.True(font.HasGlyph(c), $"{format}: '{c}' unmapped");
            Assert.Equal(units * px, font.Advance(c, 40), 3);
        }
        // The line gap counts on top of the ascender-to-descender span: 40 * 2200 / 2000 = 44 px.
        Assert.Equal(40 * (Fixture.Ascender - Fixture.Descender + Fixture.LineGap) / (float)(Fixture.Ascender - Fixture.Descender),
            font.LineHeight(40), 3);
        Assert.Equal(Fixture.UnitsPerEm, font.UnitsPerEm);
    }

    [Fact]
    public void Format12_reaches_beyond_the_basic_plane()
    {
        // The emoji maps to glyph 4, which has no long metric of its own and takes the last
        // advance: 800 units at 10 px is 4 px.
        var font = FontMetrics.Parse(Fixture.Build(Fixture.Format12));
        Assert.True(font.HasGlyph(0x1F600));
        Assert.Equal(800 * Fixture.PixelsPerUnit(10), font.MeasureWidth("\U0001F600", 10), 3);
    }

    // Widths the window itself reported (its MeasureTextEx) for the shipped font loaded at the atlas size.
    [Theory]
    [InlineData(32, 32f, 0f, 452f)]
    [InlineData(32, 32f, 2f, 508f)]
    [InlineData(32, 16f, 0f, 226f)]
    [InlineData(32, 40f, 0f, 565f)]
    [InlineData(16, 16f, 0f, 215f)]
    [InlineData(40, 40f, 0f, 568f)]
    [InlineData(48, 72f, 1f, 1055.5f)]
    public void Atlas_rounding_reproduces_the_window_widths(int atlas, float size, float spacing, float window)
    {
        // The advances are rounded at the atlas size and then scaled to the drawn size, so 452 px
        // at size 32 becomes 226 at 16 and 565 at 40. Spacing is added unscaled: the text has 29
        // glyphs, so a spacing of 2 adds 28 * 2 = 56, giving 508.
        var font = FontMetrics.Load(ShippedFontPath(), atlas);
        Assert.Equal(window, font.MeasureWidth("Velmora 06:00 新宿 渋谷 ベルモラ 1000", size, spacing), 2);
    }

    [Fact]
    public void Atlas_rounding_truncates_each_advance_to_whole_pixels_at_the_atlas_size()
    {
        // 25 px over 2000 units: 'a' is 6.25 px and 'b' 8.75 px at the atlas size, kept as 6 and 8.
        var font = FontMetrics.Parse(Fixture.Build(Fixture.Format4), 25);
        Assert.Equal(6, font.Advance('a', 25), 3);
        Assert.Equal(8, font.Advance('b', 25), 3);
        // Drawn at twice the atlas size, the rounded advances are doubled: (6 + 8) * 2 = 28.
        // Rounding at 50 px instead would give 12 + 17 = 29.
        Assert.Equal(28, font.MeasureWidth("ab", 50), 3);
    }

    [Fact]
    public void Codepoints_are_sorted_distinct_and_include_printable_ascii()
    {
        var codepoints = FontMetrics.Codepoints(["渋谷 ab", "新宿\U0001F600", "ab"]);

        // Codes 32 to 126 are the 95 printable ASCII characters, expected whatever the texts
        // contain. The repeated "ab" and the space must not appear twice, and the surrogate pair
        // must come out as one codepoint.
        Assert.Equal(Enumerable.Range(32, 95).Concat([0x5BBF, 0x65B0, 0x6E0B, 0x8C37, 0x1F600]).Order(), codepoints);
    }

    [Fact]
    public void Measuring_does_not_allocate()
    {
        var font = Shipped.Value;
        const string text = "Velmora 06:00 新宿\n渋谷 ベルモラ \U0001F600 1000";
        // A first call outside the count takes the one-time costs, such as loading the font and
        // compiling the method, so they don't show up as allocations of the loop.
        font.MeasureWidth(text, 20, 1);

        const int calls = 10_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (var i = 0; i < calls; i++) sum += font.MeasureWidth(text, 20, 1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The runtime's own tiering work can land a few kilobytes on this thread; any per-call
        // allocation is at least an object header, so it would cost well over a byte per call.
        Assert.True(sum > 0);
        Assert.True(allocated < calls, $"{allocated} bytes over {calls} calls");
    }

    /// <summary>
    /// The first value picks a case in the switch of the test below, and the second is a part of
    /// the message expected for it. A new fault needs an entry in both places.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "empty", "too short" },
        { "garbage", "unknown font signature" },
        { "cff", "CFF" },
        { "collection", "collection" },
        { "truncated", "runs past the end" },
        { "no cmap", "'cmap' is missing" },
        { "bad head magic", "table 'head' at offset" },
        { "short hhea", "table 'hhea' at offset" },
        { "glyph out of range", "past the font's 6 glyphs" },
        { "no unicode cmap", "no Unicode subtable" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_file_throws_format_exception_that_says_where(string fault, string message)
    {
        // Each case breaks one thing. The truncated file keeps the table directory but loses table
        // data it points to, the short hhea ends before the metric count at byte 34, and glyph 6
        // is one past the last valid index, as six glyphs are numbered 0 to 5.
        var bytes = fault switch
        {
            "empty" => [],
            "garbage" => Encoding.ASCII.GetBytes("this is not a font, just some text that is long enough"),
            "cff" => Fixture.WithSignature(0x4F54544F),
            "collection" => Fixture.WithSignature(0x74746366),
            "truncated" => File.ReadAllBytes(ShippedFontPath())[..4096],
            "no cmap" => Fixture.Build(Fixture.Format4, drop: "cmap"),
            "bad head magic" => Fixture.Build(Fixture.Format4, patch: ("head", 12, 0)),
            "short hhea" => Fixture.Build(Fixture.Format4, shorten: ("hhea", 20)),
            "glyph out of range" => Fixture.Build(Fixture.Format12With(('z', 6))),
            "no unicode cmap" => Fixture.Build(Fixture.Format4, cmapPlatform: (1, 0)),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        var e = Assert.Throws<FormatException>(() => FontMetrics.Parse(bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Load_names_the_file_in_its_error()
    {
        var path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.ttf");
        // The parser doesn't know the file name, so Load has to put the path in front of the table
        // message. The random name keeps runs from sharing a file.
        File.WriteAllBytes(path, File.ReadAllBytes(ShippedFontPath())[..4096]);
        try
        {
            var e = Assert.Throws<FormatException>(() => FontMetrics.Load(path));
            Assert.StartsWith(path + ": table '", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A minimal TrueType file: six glyphs, four long metrics, one cmap subtable.</summary>
    private static class Fixture
    {
        public const int UnitsPerEm = 2048; // deliberately unlike the line height below
        public const short Ascender = 1600;
        public const short Descender = -400;
        public const short LineGap = 200;
        public const int NotdefAdvance = 300;
        private const int Glyphs = 6;
        /// <summary>
        /// Indexed by glyph, in font units. Glyphs 4 and 5 lie past the end and reuse the last
        /// value, 800.
        /// </summary>
        private static readonly ushort[] LongMetrics = [NotdefAdvance, 500, 700, 800];

        // 'a','b' run consecutively (delta segment); 'x','y' do not (glyph array segment).
        private static readonly (int Codepoint, int Glyph)[] Map = [('a', 1), ('b', 2), ('x', 5), ('y', 3)];

        /// <summary>
        /// The pixel size spans ascender to descender, 1600 + 400 = 2000 units, and not the em.
        /// </summary>
        public static float PixelsPerUnit(float pixelSize) => pixelSize / (Ascender - Descender);

        public static byte[] Format4
        {
            get
            {
                var w = new Writer();
                // Segments: a-b by delta, x-y through the glyph array, then the 0xFFFF terminator.
                (int Start, int End, int Delta, int[]? Ids)[] segments =
                [
                    ('a', 'b', 1 - 'a', null),
                    ('x', 'y', 0, [5, 3]),
                    (0xFFFF, 0xFFFF, 1, null),
                ];
                var n = segments.Length;
                // The second field is the length, left at zero until the size is known. The fourth
                // is twice the segment count, and the three search fields after it stay zero.
                w.U16(4); w.U16(0); w.U16(0); w.U16(n * 2); w.U16(0); w.U16(0); w.U16(0);
                foreach (var s in segments) w.U16(s.End);
                // The format puts a reserved word between the end codes and the start codes.
                w.U16(0);
                foreach (var s in segments) w.U16(s.Start);
                // The glyph is the codepoint plus the delta, modulo 65536. For 'a' (97) the delta
                // is -96, stored as 65440, and 97 + 65440 = 65537 wraps to glyph 1. The
                // terminator's delta of 1 wraps 0xFFFF to glyph 0.
                foreach (var s in segments) w.U16(s.Delta & 0xFFFF);
                var arrayAt = 0;
                // For the x-y segment i is 1 and no ids come before it, so the value is (3 - 1 +
                // 0) * 2 = 4 bytes: past its own entry and the terminator's, onto the first id.
                // Zero means that the delta alone gives the glyph.
                for (var i = 0; i < n; i++)
                {
                    // Offset from this idRangeOffset entry to the segment's first id in the glyph array.
                    w.U16(segments[i].Ids == null ? 0 : (n - i + arrayAt) * 2);
                    arrayAt += segments[i].Ids?.Length ?? 0;
                }
                foreach (var s in segments) foreach (var id in s.Ids ?? []) w.U16(id);
                var bytes = w.ToArray();
                // Fills in the length left open above, 44 bytes for these three segments.
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
                return bytes;
            }
        }

        public static byte[] Format12 => Format12With((0x1F600, 4));

        public static byte[] Format12With(params (int Codepoint, int Glyph)[] extra)
        {
            // Groups must ascend by codepoint, so the extra entries are sorted in with the map.
            var entries = Map.Concat(extra).OrderBy(e => e.Codepoint).ToArray();
            var w = new Writer();
            // The header takes 16 bytes and each group 12, so five entries give a length of 76. A
            // group here covers a single codepoint, with start and end equal.
            w.U16(12); w.U16(0); w.U32(16 + entries.Length * 12); w.U32(0); w.U32(entries.Length);
            foreach (var (cp, glyph) in entries) { w.U32(cp); w.U32(cp); w.U32(glyph); }
            return w.ToArray();
        }

        /// <summary>
        /// Assembles a whole font around the given subtable. The arguments after it each cause one
        /// defect: a table left out, a byte overwritten, a table cut short, or the subtable filed
        /// under another platform. With none of them the font parses.
        /// </summary>
        public static byte[] Build(byte[] cmapSubtable, string? drop = null, (string Table, int At, int Value)? patch = null,
            (string Table, int Length)? shorten = null, (int Platform, int Encoding)? cmapPlatform = null)
        {
            var head = new byte[54];
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);

            var hhea = new byte[36];
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), Ascender);
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), Descender);
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), LineGap);
            BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)LongMetrics.Length);

            var maxp = new byte[6];
            BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
            BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), Glyphs);

            var hmtx = new Writer();
            foreach (var advance in LongMetrics) { hmtx.U16(advance); hmtx.U16(0); }
            // Glyphs without a long metric store only a side bearing, so the table is 4 * 4 + 2 *
            // 2 = 20 bytes.
            for (var i = LongMetrics.Length; i < Glyphs; i++) hmtx.U16(0);

            var cmap = new Writer();
            // Reads the format from the subtable's first word: format 12 is filed as Windows full
            // Unicode (3, 10), format 4 as Windows basic plane (3, 1).
            var (platform, encoding) = cmapPlatform ?? (3, BinaryPrimitives.ReadUInt16BigEndian(cmapSubtable) == 12 ? 10 : 1);
            // The subtable starts at byte 12, after the 4-byte header and the single 8-byte
            // record.
            cmap.U16(0); cmap.U16(1); cmap.U16(platform); cmap.U16(encoding); cmap.U32(12);
            cmap.Bytes(cmapSubtable);

            var tables = new List<(string Tag, byte[] Data)>
            {
                ("cmap", cmap.ToArray()), ("head", head), ("hhea", hhea), ("hmtx", hmtx.ToArray()), ("maxp", maxp),
            };
            // A null drop matches no tag and removes nothing.
            tables.RemoveAll(t => t.Tag == drop);
            // Only one byte is written, the low byte of Value. Single throws if the table isn't
            // there, so a mistyped tag can't pass unnoticed.
            if (patch is { } p) tables.Single(t => t.Tag == p.Table).Data[p.At] = (byte)p.Value;
            if (shorten is { } cut)
            {
                var i = tables.FindIndex(t => t.Tag == cut.Table);
                tables[i] = (cut.Table, tables[i].Data[..cut.Length]);
            }
            return Sfnt(0x00010000, tables);
        }

        public static byte[] WithSignature(uint signature)
        {
            // The rest of the file stays valid, so a refusal can only come from the signature.
            var bytes = Build(Format4);
            BinaryPrimitives.WriteUInt32BigEndian(bytes, signature);
            return bytes;
        }

        private static byte[] Sfnt(uint signature, List<(string Tag, byte[] Data)> tables)
        {
            var w = new Writer();
            w.U32((int)signature); w.U16(tables.Count); w.U16(0); w.U16(0); w.U16(0);
            // Data begins after the 12-byte header and one 16-byte record per table: 12 + 5 * 16 =
            // 92 for a full font.
            var offset = 12 + tables.Count * 16;
            foreach (var (tag, data) in tables)
            {
                w.Bytes(Encoding.ASCII.GetBytes(tag)); w.U32(0); w.U32(offset); w.U32(data.Length);
                // Tables start on 4-byte boundaries, so a 54-byte head moves the next offset by
                // 56, while its record keeps the true length of 54.
                offset += (data.Length + 3) & ~3;
            }
            foreach (var (_, data) in tables)
            {
                w.Bytes(data);
                // Must add the same padding as the offsets above assume, or the later tables would
                // sit at the wrong place.
                for (var pad = data.Length; (pad & 3) != 0; pad++) w.Bytes([0]);
            }
            return w.ToArray();
        }

        private sealed class Writer
        {
            private readonly List<byte> bytes = [];
            /// <summary>
            /// Font files are big-endian, so the high byte goes first. The casts keep just the low
            /// 16 bits.
            /// </summary>
            public void U16(int v) { bytes.Add((byte)(v >> 8)); bytes.Add((byte)v); }
            public void U32(int v) { U16(v >> 16); U16(v & 0xFFFF); }
            public void Bytes(byte[] b) => bytes.AddRange(b);
            public byte[] ToArray() => bytes.ToArray();
        }
    }
}
