/*
 * Checks what a release is made of: the version line, the icon files, the prebuilt caches, and
 * where fonts and shipped files are looked for. The icon tests take each container apart by its
 * own lengths and offsets and hand every PNG inside to LooksLikeTheIcon. The cache test runs the
 * command first and then the loaders a game start uses, to show that they accept its files. Tests
 * that touch the disk work in a temporary folder and delete it in a finally block.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

/// <summary>What the packaged program carries: its version, its icon files and the font beside it.</summary>
[LongFirst(11)]
public class ShippingTests
{
    [Theory]
    [InlineData("--version")]
    [InlineData("sim", "--version")]
    public void Version_prints_the_builds_one_version_and_succeeds(params string[] args)
    {
        var (code, stdout, stderr) = CommandLineTests.Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Matches(new Regex(@"^palisade \d+\.\d+\.\d+$"), stdout.TrimEnd());
        // The expected text comes from the assembly itself, so a new version needs no change here.
        // The fourth part, the revision, is not printed.
        var built = typeof(Program).Assembly.GetName().Version!;
        Assert.Equal($"palisade {built.Major}.{built.Minor}.{built.Build}", stdout.TrimEnd());
    }

    private static SpriteRecipe Icon => AppIconArt.Recipe(Palette.Standard);

    /// <summary>The icon at any size: square, clear in the rounded corners, the drawing opaque in the middle.</summary>
    private static void LooksLikeTheIcon(byte[] png, int size)
    {
        var (w, h, rgba) = Png.Decode(png);
        Assert.Equal((size, size), (w, h));
        // Pixels are four bytes in the order red, green, blue, alpha, so index 3 is the first
        // pixel's alpha.
        Assert.Equal(0, rgba[3]); // top-left corner: outside the rounded tile
        // Byte index of the centre pixel: at 256 px that is (128 × 256 + 128) × 4 = 131584, with
        // its alpha three bytes further on.
        int mid = (h / 2 * w + w / 2) * 4;
        Assert.Equal(255, rgba[mid + 3]);
        var colours = new HashSet<int>();
        // Only fully opaque pixels count, packed into one int each, so half-transparent edge
        // pixels cannot raise the number of colours.
        for (int i = 0; i < rgba.Length; i += 4) if (rgba[i + 3] == 255) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        // A blank or single-coloured tile passes the alpha checks above but fails here.
        Assert.True(colours.Count >= 6, $"only {colours.Count} opaque colours at {size} px");
    }

    [Fact]
    public void The_png_is_256_pixels_of_the_games_own_icon()
    {
        LooksLikeTheIcon(IconFiles.Png(Icon, 256), 256);
    }

    [Fact]
    public void The_ico_directory_points_at_one_png_per_size()
    {
        var ico = IconFiles.Ico(Icon);
        // An ICO file starts with three little-endian 16-bit numbers: a reserved 0, the type (1
        // for icons) and the image count.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        // The images begin after the 6-byte header and one 16-byte entry each. With three images
        // that would be byte 54.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width is a single byte, which cannot hold 256, so the format writes 0 for it.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconFiles.IcoSizes[i], size);
            // Bits per pixel are at byte 6 of the entry, the image's length at 8 and its offset
            // from the start of the file at 12.
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset); // images follow each other, none overlapping
            end = offset + length;
            LooksLikeTheIcon(ico.AsSpan(offset, length).ToArray(), size);
        }
        // The last image has to end exactly where the file does, with no stray bytes after it.
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_lengths_add_up_and_each_entry_is_a_png_of_its_types_size()
    {
        var icns = IconFiles.Icns(Icon);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, unlike those of ICO, and the total includes the 8-byte file
        // header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        var seen = new List<string>();
        while (at < icns.Length)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length includes its own 8 bytes of type and length, so the PNG is 8 bytes
            // shorter and the next entry starts a full length further on.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // Single throws when the type is not in the table or is there twice, so an unexpected
            // entry fails the test.
            int size = IconFiles.IcnsTypes.Single(t => t.type == type).size;
            LooksLikeTheIcon(icns.AsSpan(at + 8, length - 8).ToArray(), size);
            seen.Add(type);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // Each type is written once, in the order of the table.
        Assert.Equal(IconFiles.IcnsTypes.Select(t => t.type), seen);
    }

    [Fact]
    public async Task The_caches_command_makes_the_files_a_first_start_reads_as_shipped_and_writes_nothing_beside()
    {
        var folder = Directory.CreateTempSubdirectory("palisade-caches-");
        try
        {
            var shipped = Path.Combine(folder.FullName, "cache");
            var (code, stdout, stderr) = CommandLineTests.Run("caches", shipped);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("atlas-", stdout);

            // a new player's data folder: the sprites and the faces come from the shipped files, levels and all
            var data = Path.Combine(folder.FullName, "data");
            // Collects what the loader reports, so that a failed assertion can show why the cache
            // was not used.
            var lines = new List<string>();
            // The data folder does not exist yet, so a cache hit can only come from the shipped
            // folder.
            var atlas = AtlasImage.LoadOrBuild(SpriteAtlas.Recipes(GameSetup.Sprites()), data, lines.Add, out bool atlasCached, shipped: shipped);
            Assert.True(atlasCached, string.Join("\n", lines));
            // Every atlas page needs its own set of smaller levels.
            Assert.Equal(atlas.Pages.Count, atlas.Mips.Count);
            var faces = await FontSet.Prepare(null, Palisade.Desktop.Platform.ShippedFiles.Folder, data, shipped: shipped);
            // Where no regular font is found there is nothing to cache, so the check is skipped on
            // such a machine.
            if (faces.RegularPath != null) Assert.True(faces.FromCache, string.Join("\n", faces.Lines));
            // Either no data folder or one without files directly in it will do.
            Assert.False(Directory.Exists(data) && Directory.EnumerateFiles(data).Any(), "a start with the shipped caches wrote its own");

            // made again over whole files, the same files are there
            var before = Directory.GetFiles(shipped).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
            Assert.Equal(0, CommandLineTests.Run("caches", shipped).code);
            // Ordinal name order makes both listings line up, so the files are compared byte for
            // byte.
            Assert.Equal(before, Directory.GetFiles(shipped).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList());
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// Too few and too many arguments both count as misuse, and --help is not taken as a folder
    /// name.
    /// </summary>
    [Theory]
    [InlineData("caches")]
    [InlineData("caches", "--help")]
    [InlineData("caches", "a", "b")]
    public void The_caches_command_takes_one_folder(params string[] args)
    {
        var (code, _, stderr) = CommandLineTests.Run(args);
        Assert.Equal(2, code);
        Assert.Contains("caches takes one folder", stderr);
    }

    [Theory]
    [InlineData("icon.bmp")]
    [InlineData("")]
    public void The_icon_command_refuses_a_format_it_cannot_write(string file)
    {
        // An empty name is left out of the arguments, so that case runs the command with no file
        // at all.
        var (code, _, stderr) = CommandLineTests.Run(file == "" ? new[] { "icon" } : new[] { "icon", file });
        Assert.Equal(2, code);
        Assert.Contains("icon", stderr);
    }

    [Fact]
    public void The_font_shipped_beside_the_program_comes_before_the_systems_and_after_the_configured_one()
    {
        var folder = Directory.CreateTempSubdirectory("palisade-font-");
        try
        {
            var log = new RuntimeLog();
            // Before the shipped font exists its path must not be returned. What is found instead
            // depends on the machine, so only the inequality is checked.
            Assert.NotEqual(Path.Combine(folder.FullName, FontSet.ShippedFolder, FontSet.ShippedRegular), FontSet.FindRegular(null, folder.FullName, log));
            Directory.CreateDirectory(Path.Combine(folder.FullName, FontSet.ShippedFolder));
            var shipped = Path.Combine(folder.FullName, FontSet.ShippedFolder, FontSet.ShippedRegular);
            // One byte is enough, because the lookup picks a path without needing a readable font.
            File.WriteAllBytes(shipped, new byte[] { 0 });
            var configured = Path.Combine(folder.FullName, "Mine.ttf");
            File.WriteAllBytes(configured, new byte[] { 0 });

            Assert.Equal(shipped, FontSet.FindRegular(null, folder.FullName, log));
            // A configured font that is missing falls back to the shipped one.
            Assert.Equal(shipped, FontSet.FindRegular(Path.Combine(folder.FullName, "missing.ttf"), folder.FullName, log));
            Assert.Equal(configured, FontSet.FindRegular(configured, folder.FullName, log));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("Palisade.app/Contents/MacOS", true, "Palisade.app/Contents/Resources")] // the macOS app
    [InlineData("Palisade.app/Contents/MacOS", false, "Palisade.app/Contents/MacOS")] // a bundle without resources
    [InlineData("palisade-1.0.0-linux-x64", true, "palisade-1.0.0-linux-x64")] // an unpacked archive
    [InlineData("build/MacOS", true, "build/MacOS")] // a folder named MacOS outside a bundle
    public void The_shipped_files_are_found_in_the_apps_resources_on_macOS_and_beside_the_program_elsewhere(string program, bool resources, string expected)
    {
        var root = Directory.CreateTempSubdirectory("palisade-shipped-");
        try
        {
            var programDir = Directory.CreateDirectory(Path.Combine(root.FullName, program)).FullName;
            // The folder is made beside the program folder even outside a bundle, so the last two
            // rows show that a neighbouring Resources folder alone does not redirect the lookup.
            if (resources) Directory.CreateDirectory(Path.Combine(programDir, "..", "Resources"));
            // AppContext.BaseDirectory ends with a separator
            var found = Platform.ShippedFiles.Of(programDir + Path.DirectorySeparatorChar);
            // Both paths are normalised and a trailing separator is dropped, so only the folder
            // itself is compared.
            Assert.Equal(Path.GetFullPath(Path.Combine(root.FullName, expected)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(found)));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
