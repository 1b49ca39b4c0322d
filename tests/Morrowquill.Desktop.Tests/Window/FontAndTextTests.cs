/*
 * Checks how font files are read, how a missing glyph is reported and how text is broken into
 * placed lines, all without opening a window. Collection builds a two-face font collection byte by
 * byte; the font file tests cut faces out of it, Broken damages copies of it, and Table reads
 * tables back without using FontFile. The layout tests measure 10 pixels a character, so their
 * expected numbers can be worked out by hand. Two tests read real fonts from disk, and one of them
 * returns early when its font is not installed.
 */
using System.Buffers.Binary;
using System.Numerics;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Tests.Window;

public class FontFileTests
{
    /// <summary>
    /// A collection of two faces that share their 'glyf' table, as real collections do, each
    /// with a 'head' table and a table of its own.
    /// </summary>
    private static byte[] Collection()
    {
        byte[] shared = [1, 2, 3, 4, 5, 6, 7];
        var head0 = new byte[54];
        head0[0] = 0; head0[1] = 1;
        var head1 = new byte[54];
        // Byte 20 tells this 'head' from the first one. It lies outside the checksum field at
        // bytes 8 to 11, so refilling that field for a new file leaves the mark intact.
        head1[0] = 0; head1[1] = 1; head1[20] = 9;
        var face0 = new (string Tag, byte[] Data)[] { ("glyf", shared), ("head", head0), ("name", [10, 20, 30, 40]) };
        var face1 = new (string Tag, byte[] Data)[] { ("glyf", shared), ("head", head1), ("post", [99]) };

        // Layout: header, two directories, then every table once.
        var tables = new List<byte[]> { shared, head0, face0[2].Data, head1, face1[2].Data };
        // A directory is 12 bytes plus three records of 16, so 60. The collection header takes 12
        // bytes and two 4-byte directory offsets, which puts the directories at 20 and 80 and the
        // first table at 140.
        var dirSize = 12 + (16 * 3);
        var dataStart = 12 + 8 + (2 * dirSize);
        // Keyed by array identity: both faces hold the same shared array, so both records get the
        // one offset of 'glyf'.
        var offsets = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        var at = dataStart;
        foreach (var t in tables)
        {
            offsets[t] = at;
            // Rounds each length up to a multiple of four, 7 to 8 and 54 to 56, so the tables
            // start at 140, 148, 204, 208 and 264 and the file ends at 268.
            at += (t.Length + 3) & ~3;
        }
        var file = new byte[at];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 2);
        for (var f = 0; f < 2; f++)
        {
            var dir = 20 + (f * dirSize);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + (4 * f)), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(dir + 4), 3);
            var face = f == 0 ? face0 : face1;
            for (var i = 0; i < 3; i++)
            {
                var r = dir + 12 + (16 * i);
                System.Text.Encoding.ASCII.GetBytes(face[i].Tag).CopyTo(file, r);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 4), FontFile.Checksum(face[i].Data));
                // The offset counts from the start of the whole collection, not from this
                // directory, so a face cut out of it needs new offsets.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 8), (uint)offsets[face[i].Data]);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 12), (uint)face[i].Data.Length);
            }
        }
        foreach (var t in tables)
            t.CopyTo(file, offsets[t]);
        return file;
    }

    /// <summary>
    /// Finds a table through the face's own directory and returns a copy of its bytes. It also
    /// asserts that the table starts on a multiple of four, and throws when the tag is absent.
    /// </summary>
    private static byte[] Table(byte[] face, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var r = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(face, r, 4) == tag)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 8));
                Assert.Equal(0, offset % 4);
                return face.AsSpan(offset, (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 12))).ToArray();
            }
        }
        throw new InvalidOperationException($"no table {tag}");
    }

    [Fact]
    public void The_first_face_of_a_collection_becomes_a_font_file_of_its_own()
    {
        var ttc = Collection();
        Assert.True(FontFile.IsCollection(ttc));
        Assert.Equal(2, FontFile.FaceCount(ttc));
        var face = FontFile.SingleFace(ttc);
        Assert.False(FontFile.IsCollection(face));
        Assert.Equal(["glyf", "head", "name"], FontFile.TableTags(face));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], Table(face, "glyf"));
        Assert.Equal([10, 20, 30, 40], Table(face, "name"));
        // The whole-file checksum the 'head' table carries is right for the new file.
        Assert.Equal(0xB1B0AFBAu, FontFile.Checksum(face));

        // The 9 at byte 20 shows that face 1 brought its own 'head' and not that of face 0. With
        // two faces, index 2 is the first one out of range.
        var second = FontFile.ExtractFace(ttc, 1);
        Assert.Equal(["glyf", "head", "post"], FontFile.TableTags(second));
        Assert.Equal(9, Table(second, "head")[20]);
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFile.ExtractFace(ttc, 2));
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var ttc = Collection();
        var pastEnd = (byte[])ttc.Clone();
        // Byte 40 is the offset field of face 0's first record, 'glyf'. The value still fits a
        // signed int after the table's 7 bytes are added, so it tests the bounds check and not an
        // overflow.
        BinaryPrimitives.WriteUInt32BigEndian(pastEnd.AsSpan(20 + 12 + 8), 0x7FFFFFF0);
        var badFace = (byte[])ttc.Clone();
        // Overwrites the version at the start of face 0's directory, the face that SingleFace
        // reads.
        BinaryPrimitives.WriteUInt32BigEndian(badFace.AsSpan(20), 0x12345678);
        // The cut file keeps the 20-byte collection header but only 10 bytes of the first
        // directory. The plain text lacks the 'ttcf' mark, so it must be refused as a single face.
        return new TheoryData<string, byte[], string>
        {
            { "a table past the end", pastEnd, "runs past the end" },
            { "a face that is not TrueType", badFace, "not a TrueType or OpenType face" },
            { "a cut file", ttc[..30], "past the end" },
            { "not a font", "hello, this is text"u8.ToArray(), "not a TrueType" },
        };
    }

    /// <summary>
    /// Assert.Throws wants exactly FontFormatException, so an index or range error escaping from
    /// the reader fails the test too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_font_files_are_refused(string kind, byte[] bytes, string message)
    {
        var ex = Assert.Throws<FontFormatException>(() => FontFile.SingleFace(bytes));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{kind}: {ex.Message}");
    }

    [Fact]
    public void An_installed_collection_gives_a_complete_face_when_there_is_one()
    {
        const string path = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        if (!File.Exists(path))
            return; // The window tests say which font to install; this one reads it when present.
        var face = FontFile.SingleFace(File.ReadAllBytes(path));
        var tags = FontFile.TableTags(face);
        foreach (var needed in new[] { "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp" })
            Assert.Contains(needed, tags);
        Assert.Equal(0xB1B0AFBAu, FontFile.Checksum(face));

        // It has a glyph for every character of the game's five languages.
        var coverage = FontFile.Coverage(face);
        // Going char by char is enough here because none of these texts needs a surrogate pair.
        var missing = Fixtures.Languages.SelectMany(l => l.Text).Where(c => !char.IsWhiteSpace(c) && !coverage.Contains(c)).ToList();
        Assert.Empty(missing);
        // A private-use code point at the far end of Unicode: a coverage that claimed everything
        // would pass the check above but not this one.
        Assert.DoesNotContain(0x10FFFD, coverage);

        // A character the font lacks is reported once, when a text first uses it.
        var log = new Morrowquill.Host.Logging.GameLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        var fonts = new FontLibrary(path, log);
        // The owl is one code point made of two chars. It must be reported as a single U+1F989,
        // and the second call must add no line.
        fonts.Require("Búho 猫头鹰 \U0001F989");
        fonts.Require("\U0001F989 again");
        Assert.Equal(["font: wqy-microhei.ttc has no glyph for U+1F989 \"\U0001F989\""], lines);
    }
}

/// <summary>The font the game ships, so that a fresh machine shows every language.</summary>
public class ShippedFontTests
{
    [Fact]
    public void The_shipped_font_is_found_before_any_installed_one_and_draws_every_text_of_the_tables()
    {
        var content = Path.Combine(Morrowquill.TestSupport.Checkout.Root, "content");
        var log = new Morrowquill.Host.Logging.GameLog();
        Assert.Equal(Path.Combine(content, "fonts", FontLibrary.ShippedFontName), FontLibrary.Locate(null, log, content));

        var coverage = FontFile.Coverage(FontFile.SingleFace(File.ReadAllBytes(Path.Combine(content, "fonts", FontLibrary.ShippedFontName))));
        // Reads whole code points from the full text of each file, keys included. Control
        // characters such as line breaks are dropped, but the space at 0x20 must have a glyph.
        var missing = Directory.EnumerateFiles(Path.Combine(content, "texts"), "*.yaml")
            .SelectMany(f => File.ReadAllText(f).EnumerateRunes())
            .Where(r => r.Value >= 0x20 && !coverage.Contains(r.Value)).Select(r => r.ToString()).Distinct().ToList();
        Assert.Empty(missing);
    }
}

public class TextLayoutTests
{
    /// <summary>Every character is 10 pixels wide.</summary>
    private static float Measure(string s) => s.Length * 10f;

    private static string[] Lines(string text, float width) =>
        TextLayout.Layout(text, new Vector4(0, 0, width, 500), 20, TextAnchor.UpperLeft, wrap: true, Measure).Select(l => l.Text).ToArray();

    /// <summary>
    /// At 10 pixels a character, width 100 holds ten: "the owl sings" needs 13, so it breaks after
    /// "owl". Width 80 cuts the overlong word every eight letters, and its rest shares a line with
    /// "ok". Empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("the owl sings at night", 100, new[] { "the owl", "sings at", "night" })]
    [InlineData("line one\nline two", 1000, new[] { "line one", "line two" })]
    [InlineData("supercalifragilistic ok", 80, new[] { "supercal", "ifragili", "stic ok" })]
    [InlineData("你好我们要加上猫头鹰", 40, new[] { "你好我们", "要加上猫", "头鹰" })]
    [InlineData("Привет, мир!", 1000, new[] { "Привет, мир!" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_spaces_anywhere_in_chinese_and_inside_overlong_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// The text is 60 wide and one line is 20 high, so a 200 by 100 rectangle leaves 140 and 80 to
    /// spare; centring takes half of each.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 70, 40)]
    [InlineData(TextAnchor.LowerRight, 140, 80)]
    public void Lines_sit_in_their_rectangle_by_alignment(TextAnchor alignment, float x, float y)
    {
        var line = Assert.Single(TextLayout.Layout("abcdef", new Vector4(0, 0, 200, 100), 20, alignment, wrap: true, Measure));
        Assert.Equal(new Vector2(x, y), line.Position);
    }

    /// <summary>
    /// The 19 characters need 190 pixels against a width of 50. The expected position also shows
    /// that lines are placed from the rectangle's corner, not from zero.
    /// </summary>
    [Fact]
    public void Without_wrapping_a_long_line_stays_whole()
    {
        var lines = TextLayout.Layout("a long line of text", new Vector4(10, 5, 50, 100), 20, TextAnchor.UpperLeft, wrap: false, Measure);
        Assert.Equal(new Vector2(10, 5), Assert.Single(lines).Position);
    }
}
