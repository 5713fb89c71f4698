/*
 * Checks how a rasterised font face is kept on disk and read back by a later start. The tests call
 * FontImage.LoadOrBuild more than once on folders under one temporary directory, and its out flag
 * tells whether the face came from a file or was rasterised. What it returns is compared through
 * SameFace with a face that Fresh rasterises without any folder. Between calls a test may damage,
 * replace or remove files to force the other path.
 */
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

public class FontCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case finds a face that
    /// another one cached.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("palisade-fonts-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // a few glyphs are enough for the cache's behaviour, and keep the rasterising quick
    private static readonly int[] Letters = Enumerable.Range('A', 26).Append(' ').Append(0x2192).ToArray();
    private static readonly int[] Digits = Enumerable.Range('0', 10).ToArray();

    private static string Font()
    {
        // Assert.Skip throws, so past the check the path is not null.
        var path = FontSet.FindRegular(null, AppContext.BaseDirectory, new RuntimeLog());
        if (path == null) Assert.Skip("no TTF font on this machine to rasterise");
        return path;
    }

    /// <summary>
    /// Leaves out the smaller levels, so a test that cares about them compares Mips itself.
    /// </summary>
    private static void SameFace(FontImage expected, FontImage actual)
    {
        Assert.Equal(expected.Glyphs, actual.Glyphs);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), "the atlas pixels differ");
    }

    private static FontImage Fresh(string font, int[] codepoints) => FontImage.Rasterise(File.ReadAllBytes(font), codepoints)!;

    [Fact]
    public void The_second_start_reads_the_face_and_the_drivers_levels_from_disk_with_the_same_pixels()
    {
        var font = Font();
        var built = FontImage.LoadOrBuild(font, Letters, folder, null, out bool first)!;
        Assert.False(first);
        // made with the face, as the sprites' are: each the rounded mean of the level above
        Assert.Equal(AtlasImage.SmallerLevels(built.Width, built.Height, built.Pixels, channels: 2), built.Mips);
        // A pattern unlike the real levels, so reading it back proves that SaveMips reached the
        // file. The cast keeps the low byte: b = 37 gives 259, stored as 3.
        var mips = Enumerable.Range(0, (int)FontImage.MipBytes(built.Width, built.Height)).Select(b => (byte)(b * 7)).ToArray();
        built.SaveMips(mips, null);

        var read = FontImage.LoadOrBuild(font, Letters, folder, null, out bool second)!;
        Assert.True(second);
        SameFace(Fresh(font, Letters), read);
        Assert.Equal(Letters, read.Glyphs.Select(g => g.Value));
        Assert.True(mips.AsSpan().SequenceEqual(read.Mips), "the kept levels differ");
        // the letters are really there: a face of blank pixels would pass the comparisons above
        Assert.Contains(read.Pixels.Where((_, i) => i % 2 == 1), a => a > 0);
    }

    [Fact]
    public void A_first_start_reads_the_face_shipped_with_the_game_and_writes_nothing_but_not_one_without_its_levels()
    {
        var font = Font();
        var shipped = Path.Combine(folder, "shipped");
        var data = Path.Combine(folder, "data");
        var made = FontImage.LoadOrBuild(font, Letters, shipped, null, out _)!;
        var key = FontImage.Key(File.ReadAllBytes(font), Letters);
        // Puts a file without levels under the very name and key that LoadOrBuild would look for,
        // so the missing levels are the one reason to turn it down.
        new FontImage(made.Glyphs, made.Width, made.Height, made.Pixels).Write(FontImage.FileFor(shipped, "regular", key), key);

        // shipped without its levels (a file of an older build): rasterised into the data folder as if nothing were shipped
        var lines = new List<string>();
        FontImage.LoadOrBuild(font, Letters, data, lines.Add, out bool cached, shipped: shipped);
        Assert.False(cached);
        Assert.Contains(lines, l => l.Contains("shipped with the game not used", StringComparison.Ordinal));
        // The call above left its own face here; kept, it would answer the next call in place of
        // the shipped one and fail the last check.
        Directory.Delete(data, true);

        made.Write(FontImage.FileFor(shipped, "regular", key), key);
        var read = FontImage.LoadOrBuild(font, Letters, data, null, out cached, shipped: shipped)!;
        Assert.True(cached);
        SameFace(Fresh(font, Letters), read);
        Assert.False(Directory.Exists(data) && Directory.EnumerateFiles(data).Any());
    }

    /// <summary>
    /// Each name needs its case in the switch below: without one the good file stays in place and
    /// the test fails on the cached flag.
    /// </summary>
    public static TheoryData<string> Damage => new() { "flipped byte", "cut short", "empty", "other file", "levels cut short", "another face's file" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_mismatched_cache_is_rasterised_again_said_in_the_log_and_written_over(string damage)
    {
        var font = Font();
        var built = FontImage.LoadOrBuild(font, Letters, folder, null, out _)!;
        built.SaveMips(new byte[FontImage.MipBytes(built.Width, built.Height)], null);
        // LoadOrBuild was given no slot name above, which files the face under "regular".
        var file = FontImage.FileFor(folder, "regular", FontImage.Key(File.ReadAllBytes(font), Letters));
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // The length stays the same and one bit changes, so a check of size alone would miss
            // it.
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]); break;
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "other file": File.WriteAllText(file, "not a font cache at all, but long enough to have a checksum's worth of bytes"); break;
            case "levels cut short":
                // its checksum made to match, so only the length of the level section can tell
                var body = bytes.AsSpan(0, bytes.Length - 32 - 5).ToArray();
                // The 32 bytes taken off are the old SHA-256 and the 5 before them the end of the
                // levels; with the new hash the file is 5 bytes shorter than it was.
                File.WriteAllBytes(file, [.. body, .. System.Security.Cryptography.SHA256.HashData(body)]);
                break;
            case "another face's file":
                // whole and checksummed, but made from other glyphs
                FontImage.LoadOrBuild(font, Digits, folder, null, out _);
                // Writing the digits to the same slot drops the letters' file, so the copy puts a
                // file back under the letters' name, with the digits' key inside.
                File.Copy(FontImage.FileFor(folder, "regular", FontImage.Key(File.ReadAllBytes(font), Digits)), file, overwrite: true);
                break;
        }
        var lines = new List<string>();
        var again = FontImage.LoadOrBuild(font, Letters, folder, lines.Add, out bool cached)!;
        Assert.False(cached);
        Assert.Contains(lines, l => l.Contains("not used") && l.Contains(font));
        SameFace(Fresh(font, Letters), again);
        Assert.Equal(Fresh(font, Letters).Mips, again.Mips); // made afresh with the face, not the file's zeros
        // written over with a good copy: the next start reads it
        SameFace(again, FontImage.LoadOrBuild(font, Letters, folder, null, out bool next)!);
        Assert.True(next);
    }

    [Fact]
    public void Another_font_file_or_glyph_set_is_another_key_and_an_old_face_is_dropped_when_its_slot_is_written()
    {
        var font = Font();
        var bytes = File.ReadAllBytes(font);
        var changed = bytes.ToArray();
        // One bit in the last byte: a key taken from the file's length or its first bytes would
        // not change.
        changed[^1] ^= 1;
        Assert.NotEqual(FontImage.Key(bytes, Letters), FontImage.Key(changed, Letters));
        Assert.NotEqual(FontImage.Key(bytes, Letters), FontImage.Key(bytes, Digits));

        FontImage.LoadOrBuild(font, Letters, folder, null, out _, "regular");
        FontImage.LoadOrBuild(font, Letters, folder, null, out _, "bold");
        var digits = FontImage.LoadOrBuild(font, Digits, folder, null, out bool cached, "regular")!;
        Assert.False(cached);
        SameFace(Fresh(font, Digits), digits);
        // the regular slot holds the new face alone; the bold one is kept
        Assert.Equal(
            new[] { FontImage.FileFor(folder, "bold", FontImage.Key(bytes, Letters)), FontImage.FileFor(folder, "regular", FontImage.Key(bytes, Digits)) }.Order(),
            Directory.GetFiles(folder).Order());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_face()
    {
        var font = Font();
        // A path below an ordinary file can't be created as a folder, whatever rights the test
        // runs with.
        var blocked = Path.Combine(folder, "file-in-the-way");
        File.WriteAllText(blocked, "");
        var lines = new List<string>();
        var face = FontImage.LoadOrBuild(font, Letters, Path.Combine(blocked, "cache"), lines.Add, out bool cached)!;
        Assert.False(cached);
        Assert.Single(lines);
        SameFace(Fresh(font, Letters), face);
    }

    /// <summary>
    /// A face has two bytes a pixel, and OpenGL by default pads each row it reads back to four
    /// bytes, except after the last row. 512 x 1024 comes down to a level of 1 x 2, which takes 4 +
    /// 2 = 6 bytes where the level holds 4. 1024 x 512 is one row high before it is one pixel wide,
    /// so nothing is padded. 6 x 6 fails at 3 x 3, whose rows are 6 bytes.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, true)]
    [InlineData(1024, 512, true)]
    [InlineData(512, 1024, false)]
    [InlineData(4, 4, true)]
    [InlineData(6, 6, false)]
    public void Levels_are_read_back_only_where_the_drivers_row_padding_cannot_overrun_them(int w, int h, bool read)
    {
        Assert.Equal(read, FontSet.RowsUnpadded(w, h));
    }
}
