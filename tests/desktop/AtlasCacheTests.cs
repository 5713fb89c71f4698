using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

public class AtlasCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("palisade-atlas-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static List<SpriteRecipe> Recipes(byte red = 200) => new()
    {
        new SpriteRecipe("a", 12, 10).Add(Shape.Rect(1, 1, 10, 8, new Color4(red, 40, 40), radius: 2)),
        new SpriteRecipe("b", 9, 9).Add(Shape.Circle(4.5f, 4.5f, 4, new Color4(30, 90, 200), Color4.Black, 1)),
    };

    private static void SamePicture(AtlasImage expected, AtlasImage actual)
    {
        Assert.Equal(expected.Regions, actual.Regions);
        Assert.Equal(expected.Pages.Count, actual.Pages.Count);
        for (int p = 0; p < expected.Pages.Count; p++)
        {
            Assert.Equal((expected.Pages[p].width, expected.Pages[p].height), (actual.Pages[p].width, actual.Pages[p].height));
            Assert.True(expected.Pages[p].rgba.AsSpan().SequenceEqual(actual.Pages[p].rgba), $"page {p} differs");
        }
    }

    [Fact]
    public void The_second_start_reads_the_atlas_from_disk_with_the_same_pixels()
    {
        var built = AtlasImage.LoadOrBuild(Recipes(), folder, null, out bool first);
        var read = AtlasImage.LoadOrBuild(Recipes(), folder, null, out bool second);
        Assert.False(first);
        Assert.True(second);
        SamePicture(built, read);
        SamePicture(AtlasImage.Build(Recipes()), read);
    }

    [Fact]
    public void Each_smaller_level_is_the_rounded_mean_of_the_blocks_above_it_and_a_built_atlas_carries_them()
    {
        // a 3x2 page of one channel's interest: red 0,1,2 / 3,4,250; the odd column is repeated
        byte[] Px(params byte[] reds) => reds.SelectMany(r => new byte[] { r, 10, 20, 255 }).ToArray();
        var levels = AtlasImage.SmallerLevels(3, 2, Px(0, 1, 2, 3, 4, 250));
        Assert.Equal(AtlasImage.MipBytes(3, 2), levels.Length);
        // level 1 (1x1 from 3x2 is 1 wide, 1 high): the block of the first two columns, (0+1+3+4+2)/4 = 2
        Assert.Equal(new byte[] { 2, 10, 20, 255 }, levels);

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
        var made = AtlasImage.LoadOrBuild(Recipes(), shipped, null, out _);
        var file = AtlasImage.FileFor(shipped, AtlasImage.Key(Recipes()));
        if (shippedAs == "without its levels")
        {
            made.Mips.Clear();
            made.Write(file, AtlasImage.Key(Recipes()));
        }
        if (shippedAs == "damaged")
        {
            var bytes = File.ReadAllBytes(file);
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(file, bytes);
        }
        var before = File.ReadAllBytes(file);

        var lines = new List<string>();
        var read = AtlasImage.LoadOrBuild(Recipes(), data, lines.Add, out bool cached, shipped: shipped);
        SamePicture(AtlasImage.Build(Recipes()), read);
        Assert.Equal(used, cached);
        // the shipped file is never written; the data folder gets a file of its own only when it was not used
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(!used, Directory.Exists(data) && Directory.EnumerateFiles(data).Any());
        if (!used) Assert.Contains(lines, l => l.Contains("shipped with the game not used", StringComparison.Ordinal));
    }

    [Fact]
    public void The_drivers_smaller_levels_kept_beside_the_pages_come_back_whole_and_a_cut_section_is_refused()
    {
        var built = AtlasImage.LoadOrBuild(Recipes(), folder, null, out _);
        var (w, h, _) = built.Pages[0];
        Assert.Equal(1 + (int)Math.Floor(Math.Log2(Math.Max(w, h))), AtlasImage.Levels(w, h));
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
        var blocked = Path.Combine(folder, "file-in-the-way");
        File.WriteAllText(blocked, "");
        var lines = new List<string>();
        var atlas = AtlasImage.LoadOrBuild(Recipes(), Path.Combine(blocked, "cache"), lines.Add, out bool cached);
        Assert.False(cached);
        Assert.Single(lines);
        SamePicture(AtlasImage.Build(Recipes()), atlas);
    }
}
