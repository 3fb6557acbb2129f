using Engine;
using Engine.RaylibBackend;

namespace RenderingTests;

/// <summary>The font made ready off the main thread: all of it CPU work, so it runs here without a window.</summary>
public class PreparedFontTests
{
    private static readonly int[] Letters = Enumerable.Range('A', 26).Append(0x2605).ToArray();

    [Fact]
    public void The_system_font_comes_ready_with_every_glyph_and_every_mipmap_level_of_its_atlas()
    {
        string path = FontLocator.Find() ?? throw new InvalidOperationException("fontconfig finds neither Comfortaa nor DejaVu Sans; install fonts-dejavu-core");

        var (font, problem) = PreparedFont.Prepare(path, 32, Letters);

        using (font)
        {
            Assert.Null(problem);
            Assert.NotNull(font);
            Assert.Equal((path, 32, Letters.Length), (font.Path, font.Size, font.GlyphCount));
            Assert.Equal(File.ReadAllBytes(path), font.FileData);
            Assert.True(font.Width >= 64 && font.Width == font.Height && (font.Width & (font.Width - 1)) == 0, $"{font.Width}x{font.Height}");
        }
    }

    [Fact]
    public void A_font_that_cannot_be_read_or_parsed_says_so_and_no_font_at_all_is_no_problem()
    {
        string folder = Directory.CreateTempSubdirectory("tuyul-font-tests-").FullName;
        string notAFont = Path.Combine(folder, "broken.ttf");
        File.WriteAllText(notAFont, "this is not a font file");
        string missing = Path.Combine(folder, "missing.ttf");

        var (unparsed, why) = PreparedFont.Prepare(notAFont, 32, Letters);
        var (unread, whyNot) = PreparedFont.Prepare(missing, 32, Letters);
        var (none, nothing) = PreparedFont.Prepare(null, 32, Letters);
        Directory.Delete(folder, recursive: true);

        Assert.Null(unparsed);
        Assert.Contains($"Font {notAFont} could not be loaded", why);
        Assert.Null(unread);
        Assert.Contains($"Font {missing} could not be read", whyNot);
        Assert.Null(none);
        Assert.Null(nothing);
    }

    /// <summary>
    /// Raylib's font parser trusts the file: text, a font cut short or a table pointing past the end
    /// sent it reading beyond the bytes (a crash in one test run of a few). Each is refused before
    /// the parser sees it; the real font passes.
    /// </summary>
    [Fact]
    public void A_font_file_whose_tables_do_not_hold_together_never_reaches_the_parser()
    {
        string path = FontLocator.Find() ?? throw new InvalidOperationException("fontconfig finds no font; install fonts-dejavu-core");
        byte[] real = File.ReadAllBytes(path);
        byte[] pastTheEnd = (byte[])real.Clone();
        // The first table's length made to reach past the file.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(pastTheEnd.AsSpan(12 + 12), (uint)real.Length);
        byte[] tooManyTables = (byte[])real.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(tooManyTables.AsSpan(4), 0xFFFF);

        Assert.True(FontFileCheck.IsSound(real));
        Assert.All(new[]
        {
            System.Text.Encoding.ASCII.GetBytes("this is not a font file"),
            [],
            real[..11],
            real[..(real.Length / 2)],
            pastTheEnd,
            tooManyTables,
            [0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0, 0, 0, 0, 0, 0],
        }, file => Assert.False(FontFileCheck.IsSound(file)));
    }
}
