/*
 * Checks that a sprite atlas kept on disk gives the same pixels as one built from its recipes, and
 * that a damaged, foreign or planted file is refused. Most tests fill a fresh temporary folder
 * with one LoadOrBuild call, alter the file located through FileFor and Key, then call LoadOrBuild
 * again. Its out flag tells whether a stored copy was used, the collected log lines tell why not,
 * and a plain Build serves as the reference picture. The first class covers content, smaller
 * levels and keys. The second puts a folder beside the cache and watches that links and clean-up
 * leave it alone.
 */
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

public class AtlasCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so a case starts with
    /// an empty folder and its first LoadOrBuild cannot find an atlas there.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("palisade-atlas-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; exceptions of
        // other types still surface.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives new objects on each call, so two calls that agree show that key and pixels follow from
    /// what the recipes say, not from the instances. Changing red is enough to get a different
    /// atlas.
    /// </summary>
    private static List<SpriteRecipe> Recipes(byte red = 200) => new()
    {
        new SpriteRecipe("a", 12, 10).Add(Shape.Rect(1, 1, 10, 8, new Color4(red, 40, 40), radius: 2)),
        new SpriteRecipe("b", 9, 9).Add(Shape.Circle(4.5f, 4.5f, 4, new Color4(30, 90, 200), Color4.Black, 1)),
    };

    /// <summary>
    /// Compares regions and full-size pages only; the smaller levels in Mips are left out, so a
    /// test about them has to compare them itself.
    /// </summary>
    private static void SamePicture(AtlasImage expected, AtlasImage actual)
    {
        Assert.Equal(expected.Regions, actual.Regions);
        // Checked before the loop, which indexes both lists by the expected count.
        Assert.Equal(expected.Pages.Count, actual.Pages.Count);
        for (int p = 0; p < expected.Pages.Count; p++)
        {
            Assert.Equal((expected.Pages[p].width, expected.Pages[p].height), (actual.Pages[p].width, actual.Pages[p].height));
            // Comparing spans gives one yes or no with the page number, instead of a dump of a
            // large byte array.
            Assert.True(expected.Pages[p].rgba.AsSpan().SequenceEqual(actual.Pages[p].rgba), $"page {p} differs");
        }
    }

    // '#' wholly opaque, '+' partly, '.' clear; the region sits at (1, 2) of a page 9 texels wide, so the
    // page's other texels (opaque) must never be counted as the region's
    [Theory]
    [InlineData(new[] { "......", "......" }, 0, 0, 0, 0)]
    [InlineData(new[] { "......", "..#...", "......" }, 3, 3, 1, 1)]
    [InlineData(new[] { "##+##", "#####", "#####" }, 1, 3, 5, 2)]
    [InlineData(new[] { "#...##", "#...##", "#...##" }, 5, 2, 2, 3)]
    [InlineData(new[] { ".####.", ".####.", "######", ".####." }, 2, 2, 4, 4)]
    [InlineData(new[] { "#.#.#.", ".#.#.#" }, -1, -1, 1, 1)]
    public void The_opaque_middle_of_a_region_is_its_largest_rectangle_of_wholly_opaque_texels(string[] rows, int x, int y, int w, int h)
    {
        // With a left margin of 1 and rows at most 6 wide, at least 2 columns stay free on the
        // right; the 4 extra rows leave 2 above and 2 below.
        const int pageWidth = 9;
        int height = rows.Length + 4;
        var rgba = new byte[pageWidth * height * 4];
        // Everything starts opaque, so a search that strays over the region's edge finds too large
        // a rectangle and fails the area check.
        Array.Fill(rgba, (byte)255);
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                rgba[((2 + r) * pageWidth + 1 + c) * 4 + 3] = rows[r][c] switch { '#' => 255, '+' => 254, _ => 0 };
        var region = new AtlasImage.Region("r", 0, 1, 2, rows[0].Length, rows.Length, rows[0].Length, rows.Length);
        // The result is in page coordinates. In the "##+##" case the lower two rows win with 5 * 2
        // = 10 texels over 2 * 3 = 6 beside the '+', and they start at x 1, y 2 + 1 = 3.
        var found = AtlasImage.OpaqueInterior(rgba, pageWidth, region);
        Assert.Equal(w * h, found.w * found.h);
        // -1: one of several as large
        if (w > 0 && x >= 0) Assert.Equal((x, y, w, h), found);
        // Holds for whichever of several equal rectangles was picked: subtracting the region's
        // origin leads back to the drawing, where each texel must be '#'. A rectangle reaching
        // outside the region hits another character or an index out of range.
        for (int ty = found.y; ty < found.y + found.h; ty++)
            for (int tx = found.x; tx < found.x + found.w; tx++)
                Assert.Equal('#', rows[ty - 2][tx - 1]);
    }

    [Fact]
    public void The_second_start_reads_the_atlas_from_disk_with_the_same_pixels()
    {
        var built = AtlasImage.LoadOrBuild(Recipes(), folder, null, out bool first);
        var read = AtlasImage.LoadOrBuild(Recipes(), folder, null, out bool second);
        Assert.False(first);
        Assert.True(second);
        SamePicture(built, read);
        // The first comparison would pass if the written and the read copy were wrong in the same
        // way; a build that does not touch the folder rules that out.
        SamePicture(AtlasImage.Build(Recipes()), read);
    }

    [Fact]
    public void Each_smaller_level_is_the_rounded_mean_of_the_blocks_above_it_and_a_built_atlas_carries_them()
    {
        // a 3x2 page of one channel's interest: red 0,1,2 / 3,4,250; the odd column is repeated
        byte[] Px(params byte[] reds) => reds.SelectMany(r => new byte[] { r, 10, 20, 255 }).ToArray();
        // The 250 in the third column is a tell: it has no part in the expected 2, and would pull
        // the mean far up if it were counted.
        var levels = AtlasImage.SmallerLevels(3, 2, Px(0, 1, 2, 3, 4, 250));
        Assert.Equal(AtlasImage.MipBytes(3, 2), levels.Length);
        // level 1 (1x1 from 3x2 is 1 wide, 1 high): the block of the first two columns, (0+1+3+4+2)/4 = 2
        Assert.Equal(new byte[] { 2, 10, 20, 255 }, levels);

        // Each 2x2 block holds one value, so level 1 is 0, 8, 4, 255 and the last level is (267 +
        // 2) / 4 = 67. The levels lie one after another, the larger first.
        var page = Px(0, 0, 8, 8, 0, 0, 8, 8, 4, 4, 255, 255, 4, 4, 255, 255);
        var four = AtlasImage.SmallerLevels(4, 4, page);
        Assert.Equal(Px(0, 8, 4, 255).Concat(Px((0 + 8 + 4 + 255 + 2) / 4)).ToArray(), four);

        var built = AtlasImage.Build(Recipes());
        Assert.Equal(built.Pages.Count, built.Mips.Count);
        for (int p = 0; p < built.Pages.Count; p++)
            Assert.Equal(AtlasImage.SmallerLevels(built.Pages[p].width, built.Pages[p].height, built.Pages[p].rgba), built.Mips[p]);
    }

    [Theory]
    [InlineData("whole, with its levels", true)]
    [InlineData("without its levels", false)]
    [InlineData("damaged", false)]
    public void A_first_start_reads_the_atlas_shipped_with_the_game_when_it_is_whole_and_writes_nothing(string shippedAs, bool used)
    {
        var shipped = Path.Combine(folder, "shipped");
        var data = Path.Combine(folder, "data");
        // The shipped file is made by the ordinary cache path, so the "whole" case needs no
        // further preparation.
        var made = AtlasImage.LoadOrBuild(Recipes(), shipped, null, out _);
        var file = AtlasImage.FileFor(shipped, AtlasImage.Key(Recipes()));
        if (shippedAs == "without its levels")
        {
            // Written again under the same key without levels: the file is otherwise valid, yet
            // must not be used.
            made.Mips.Clear();
            made.Write(file, AtlasImage.Key(Recipes()));
        }
        if (shippedAs == "damaged")
        {
            var bytes = File.ReadAllBytes(file);
            // Flipping one bit is sure to change the byte, whatever its value.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(file, bytes);
        }
        // Taken after the file was altered, so it is the state the start below has to leave
        // untouched.
        var before = File.ReadAllBytes(file);

        var lines = new List<string>();
        var read = AtlasImage.LoadOrBuild(Recipes(), data, lines.Add, out bool cached, shipped: shipped);
        SamePicture(AtlasImage.Build(Recipes()), read);
        Assert.Equal(used, cached);
        // the shipped file is never written; the data folder gets a file of its own only when it was not used
        Assert.Equal(before, File.ReadAllBytes(file));
        // The folder does not exist before the call, and enumerating a missing folder throws,
        // hence the test for existence first.
        Assert.Equal(!used, Directory.Exists(data) && Directory.EnumerateFiles(data).Any());
        if (!used) Assert.Contains(lines, l => l.Contains("shipped with the game not used", StringComparison.Ordinal));
    }

    [Fact]
    public void The_drivers_smaller_levels_kept_beside_the_pages_come_back_whole_and_a_cut_section_is_refused()
    {
        var built = AtlasImage.LoadOrBuild(Recipes(), folder, null, out _);
        var (w, h, _) = built.Pages[0];
        // A page counts as its own first level: 4x4 gives 1 + 2 = 3, for 4x4, 2x2 and 1x1.
        Assert.Equal(1 + (int)Math.Floor(Math.Log2(Math.Max(w, h))), AtlasImage.Levels(w, h));
        // Invented bytes rather than true means, so they can only come back if SaveMips stored
        // them. Adding the page index makes swapped pages show.
        var mips = built.Pages.Select((p, i) => Enumerable.Range(0, (int)AtlasImage.MipBytes(p.width, p.height)).Select(b => (byte)(b * 7 + i)).ToArray()).ToList();
        built.SaveMips(mips, null);

        var read = AtlasImage.LoadOrBuild(Recipes(), folder, null, out bool cached);
        Assert.True(cached);
        SamePicture(built, read);
        Assert.Equal(mips.Count, read.Mips.Count);
        for (int i = 0; i < mips.Count; i++) Assert.True(mips[i].AsSpan().SequenceEqual(read.Mips[i]), $"levels of page {i} differ");

        // a file whose level section ends early (its checksum made to match) is not read as a whole atlas
        var file = AtlasImage.FileFor(folder, AtlasImage.Key(Recipes()));
        var bytes = File.ReadAllBytes(file);
        // The last 32 bytes are the SHA-256 of all before them. Five bytes go from the end of the
        // body and the sum is made anew, so the checksum matches and only a check of the lengths
        // can refuse the file.
        var body = bytes.AsSpan(0, bytes.Length - 32 - 5).ToArray();
        File.WriteAllBytes(file, [.. body, .. System.Security.Cryptography.SHA256.HashData(body)]);
        Assert.Null(AtlasImage.TryRead(file, AtlasImage.Key(Recipes()), out var problem));
        Assert.Equal("cut short", problem);
    }

    public static TheoryData<string> Damage => new() { "flipped byte", "cut short", "empty", "other file" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_is_built_again_and_written_over(string damage)
    {
        AtlasImage.LoadOrBuild(Recipes(), folder, null, out _);
        var file = AtlasImage.FileFor(folder, AtlasImage.Key(Recipes()));
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]); break;
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "other file": File.WriteAllText(file, "not an atlas at all, but long enough to have a checksum's worth of bytes"); break;
        }
        var lines = new List<string>();
        var again = AtlasImage.LoadOrBuild(Recipes(), folder, lines.Add, out bool cached);
        Assert.False(cached);
        Assert.Contains(lines, l => l.Contains("not used"));
        SamePicture(AtlasImage.Build(Recipes()), again);
        // written over with a good copy: the next start reads it
        AtlasImage.LoadOrBuild(Recipes(), folder, null, out bool next);
        Assert.True(next);
    }

    [Fact]
    public void A_changed_recipe_is_a_different_key_and_never_reads_the_old_pixels()
    {
        AtlasImage.LoadOrBuild(Recipes(red: 200), folder, null, out _);
        // One step of one colour channel is the smallest change a recipe can have here, and it
        // must already give another key.
        Assert.NotEqual(AtlasImage.Key(Recipes(red: 200)), AtlasImage.Key(Recipes(red: 201)));
        var changed = AtlasImage.LoadOrBuild(Recipes(red: 201), folder, null, out bool cached);
        Assert.False(cached);
        SamePicture(AtlasImage.Build(Recipes(red: 201)), changed);
        // the old atlas is not left behind: each build of the game has its own key, and an atlas is tens of MB
        Assert.Equal(new[] { AtlasImage.FileFor(folder, AtlasImage.Key(Recipes(red: 201))) }, Directory.GetFiles(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_atlas()
    {
        // A plain file where a parent folder is needed makes creating the cache fail even for an
        // account with full rights, which a permission change would not.
        var blocked = Path.Combine(folder, "file-in-the-way");
        File.WriteAllText(blocked, "");
        var lines = new List<string>();
        var atlas = AtlasImage.LoadOrBuild(Recipes(), Path.Combine(blocked, "cache"), lines.Add, out bool cached);
        Assert.False(cached);
        // The failure costs one log line, not one for each step that could not be done.
        Assert.Single(lines);
        SamePicture(AtlasImage.Build(Recipes()), atlas);
    }
}

/// <summary>
/// The cache folder as a shared place another account may plant things in: nothing is written through
/// a link, nothing outside the folder is deleted, a FIFO is never waited on, and what killed starts
/// left behind is cleared.
/// </summary>
public sealed class CacheSafetyTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("palisade-cache-safety-").FullName;
    private string Cache => Path.Combine(root, "cache");
    private string Outside => Path.Combine(root, "outside");

    public CacheSafetyTests()
    {
        // Only the outside folder is made here. The cache's name stays free because one case puts
        // a link there; the other tests create the folder themselves.
        Directory.CreateDirectory(Outside);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static List<SpriteRecipe> Recipes() => new()
    {
        new SpriteRecipe("a", 12, 10).Add(Shape.Rect(1, 1, 10, 8, new Color4(200, 40, 40), radius: 2)),
    };

    private static string Key => AtlasImage.Key(Recipes());

    /// <summary>Every file outside the cache with its bytes.</summary>
    private Dictionary<string, string> OutsideFiles() => Directory.GetFiles(Outside).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    public static TheoryData<string> Plants => new() { "the folder", "the atlas file", "an old temporary name", "a temporary name" };

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_link_planted_in_the_cache_is_never_written_through_and_nothing_outside_is_deleted(string where)
    {
        if (OperatingSystem.IsWindows()) { Assert.Skip("links need rights on Windows"); }
        // what a cache of another build left where the link points: the clean-up of old atlases must not reach it
        File.WriteAllText(Path.Combine(Outside, "atlas-0123456789abcdef.bin"), "not the game's to delete");
        File.WriteAllText(Path.Combine(Outside, "victim"), "kept as it is");
        var file = AtlasImage.FileFor(Cache, Key);
        // Here the folder itself leads outside, so an atlas written into the cache would show up
        // as a new file there.
        if (where == "the folder") Directory.CreateSymbolicLink(Cache, Outside);
        else
        {
            Directory.CreateDirectory(Cache);
            // The last arm takes any other name, so a case added to Plants needs its own arm or it
            // silently repeats "a temporary name".
            var at = where switch
            {
                "the atlas file" => file,
                "an old temporary name" => $"{file}.tmp-{Environment.ProcessId}",
                _ => $"{file}.{Environment.ProcessId}-0000000000000000.tmp",
            };
            File.CreateSymbolicLink(at, Path.Combine(Outside, "victim"));
        }
        // Taken once both outside files exist. It maps names to contents, so a file added, deleted
        // or changed outside shows in the one comparison below.
        var before = OutsideFiles();
        var lines = new List<string>();

        var atlas = AtlasImage.LoadOrBuild(Recipes(), Cache, lines.Add, out _);

        Assert.Equal(AtlasImage.Build(Recipes()).Regions, atlas.Regions);
        Assert.Equal(before, OutsideFiles());
        if (where == "the folder") Assert.Contains(lines, l => l.Contains("symbolic link"));
        // a link in the atlas's place is replaced by the real file, which the next start reads
        else Assert.False(SafeFile.IsLink(file));
    }

    [Fact]
    public void A_fifo_in_place_of_a_cache_file_is_not_waited_on_and_the_sprites_are_drawn_again()
    {
        if (!OperatingSystem.IsLinux()) { Assert.Skip("FIFOs are Linux's"); }
        Directory.CreateDirectory(Cache);
        var file = AtlasImage.FileFor(Cache, Key);
        var lines = new List<string>();
        using (new PlantedFifo(file))
        {
            // An ordinary open of a FIFO for reading waits until somebody writes, so getting past
            // this call at all is part of the check.
            AtlasImage.LoadOrBuild(Recipes(), Cache, lines.Add, out bool cached);
            Assert.False(cached);
        }
        Assert.Contains(lines, l => l.Contains("not a regular file"));
    }

    [Fact]
    public void What_a_killed_start_left_half_written_is_removed_and_what_a_running_one_writes_is_not()
    {
        Directory.CreateDirectory(Cache);
        var file = AtlasImage.FileFor(Cache, Key);
        // a process id above any the system hands out (Linux's largest is 4194304)
        const int gone = 99_999_999;
        // Three shapes of leftover: the atlas's temporary name, the form with the process id at
        // the end, and one belonging to a font file. The process id in the name is what marks them
        // as abandoned.
        var dead = new[] { $"{file}.{gone}-00aa.tmp", $"{file}.tmp-{gone}", Path.Combine(Cache, $"font-regular-00.bin.{gone}-11bb.tmp") };
        // Same shape as the first dead name but with this test's own process id, which is surely
        // running.
        var alive = $"{file}.{Environment.ProcessId}-22cc.tmp";
        // Ends in .tmp but carries no process id, so the clean-up must not take it for its own.
        var other = Path.Combine(Cache, "notes.tmp");
        // The contents are alike in all of them, so only the name can decide what goes.
        foreach (var f in dead.Append(alive).Append(other)) File.WriteAllText(f, "half an atlas");

        Palisade.Desktop.Platform.CacheDirectory.DeleteLeftovers(Cache, null);

        Assert.All(dead, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(alive));
        Assert.True(File.Exists(other));
    }
}
