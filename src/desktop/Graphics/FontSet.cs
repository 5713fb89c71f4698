using System.Diagnostics;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// The game's text faces: a regular and a bold face from a TTF (the "font" setting, else the system's
/// sans), rasterized large with mipmaps so text stays crisp from HUD labels to titles.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int BaseSize = FontImage.BaseSize;
    private const uint GlRg = 0x8227;

    /// <summary>The faces rasterised here and now, kept nowhere.</summary>
    public FontSet(string? configured, Palisade.Runtime.Core.RuntimeLog log) : this(Prepare(configured, Platform.ShippedFiles.Folder, null).GetAwaiter().GetResult(), log)
    {
    }

    public FontSet(Faces faces, Palisade.Runtime.Core.RuntimeLog log)
    {
        foreach (var line in faces.Lines) log.Write(line);
        Font? regular = faces.Regular != null ? Upload(faces.Regular, log.Write) : null;
        Regular = regular ?? Raylib.GetFontDefault();
        Font? bold = faces.Bold != null ? Upload(faces.Bold, log.Write) : null;
        Bold = bold ?? Regular;
        OwnsBold = bold != null;
        OwnsRegular = regular != null;
        Source = regular != null ? faces.RegularPath! : "raylib default";
        FromCache = faces.FromCache;
        if (faces.RegularPath == null) log.Write("no TTF font found; using the built-in pixel font");
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string Source { get; }
    /// <summary>Every face came from the cache on disk rather than from rasterising.</summary>
    public bool FromCache { get; }
    private bool OwnsRegular { get; }
    private bool OwnsBold { get; }

    /// <summary>The faces found and rasterised (or read from the cache), and what was said finding them.</summary>
    public sealed record Faces(string? RegularPath, FontImage? Regular, FontImage? Bold, bool FromCache, List<string> Lines);

    /// <summary>
    /// Finds the faces and rasterises them, or reads them from the cache folder, on a worker thread
    /// (all of raylib's font loading but the upload, which the window's thread does): it runs while
    /// the window opens.
    /// </summary>
    /// <param name="cacheFolder">Where rasterised faces are kept between starts; null to rasterise every time.</param>
    /// <param name="mayWrite">Whether faces rasterised again may be written into the cache folder, once known; null to write at once.</param>
    /// <param name="shipped">The caches made when the game was packaged, read when the cache folder has none; null for none.</param>
    public static Task<Faces> Prepare(string? configured, string programFolder, string? cacheFolder, Task<bool>? mayWrite = null, string? shipped = null) => Task.Run(() =>
    {
        var lines = new List<string>();
        var log = new Palisade.Runtime.Core.RuntimeLog { Sink = lines.Add };
        var regular = FindRegular(configured, programFolder, log);
        var bold = regular != null ? BoldBeside(regular) : null;
        var codepoints = Codepoints();
        bool regularCached = false, boldCached = false;
        // the two faces side by side: rasterising one is a single thread's work
        var boldLines = new List<string>();
        var boldTask = bold != null ? Task.Run(() => FontImage.LoadOrBuild(bold, codepoints, cacheFolder, boldLines.Add, out boldCached, "bold", mayWrite, shipped)) : null;
        var regularFace = regular != null ? FontImage.LoadOrBuild(regular, codepoints, cacheFolder, lines.Add, out regularCached, "regular", mayWrite, shipped) : null;
        var boldFace = boldTask?.GetAwaiter().GetResult();
        lines.AddRange(boldLines);
        var faces = new Faces(regular, regularFace, boldFace, regularFace != null && regularCached && (bold == null || boldCached), lines);
        Window.StartupSteps.Mark("faces rasterised");
        return faces;
    });

    /// <summary>
    /// The face on the graphics card, with raylib's glyph tables (allocated by raylib, so UnloadFont
    /// frees them). Its smaller levels are uploaded as kept; where they are not known yet, the driver
    /// makes them and they are read back into the cache for the next start.
    /// </summary>
    private static unsafe Font Upload(FontImage face, Action<string> log)
    {
        int n = face.Glyphs.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        var font = new Font { BaseSize = BaseSize, GlyphCount = n, GlyphPadding = FontImage.GlyphPadding, Recs = recs, Glyphs = glyphs };
        int levels = AtlasImage.Levels(face.Width, face.Height);
        // kept levels go up one at a time from where they were read, where the driver's upload call is
        // at hand and raylib keeps grey and alpha as red and green; else joined to the first in one block
        bool oneByOne = face.Mips != null && GlTextureReader.CanWrite && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        fixed (byte* px = face.Pixels)
        {
            var atlas = new Raylib_cs.Image { Data = px, Width = face.Width, Height = face.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            for (int i = 0; i < n; i++)
            {
                var g = face.Glyphs[i];
                recs[i] = new Rectangle(g.X, g.Y, g.W, g.H);
                // as raylib does: each glyph's own image is its piece of the atlas (what drawing text into images uses)
                glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX, Image = Raylib.ImageFromImage(atlas, recs[i]) };
            }
            if (face.Mips == null || oneByOne) font.Texture = Raylib.LoadTextureFromImage(atlas);
        }
        if (face.Mips is { } smaller && oneByOne)
            GlTextureReader.WriteSmallerLevels(ref font.Texture, face.Width, face.Height, levels, smaller, grayAlpha: true);
        else if (face.Mips is { } known)
        {
            var all = new byte[face.Pixels.Length + known.Length];
            face.Pixels.CopyTo(all, 0);
            known.CopyTo(all, face.Pixels.Length);
            fixed (byte* data = all)
            {
                var img = new Raylib_cs.Image { Data = data, Width = face.Width, Height = face.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
                font.Texture = Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            // two bytes a pixel read back as red and green: how raylib keeps grey and alpha on OpenGL 3.3 and later
            if (face.CacheFile != null && GlTextureReader.Available && font.Texture.Mipmaps == levels && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43 && RowsUnpadded(face.Width, face.Height))
            {
                var mips = new byte[FontImage.MipBytes(face.Width, face.Height)];
                int at = 0;
                for (int i = 1; i < levels; i++)
                {
                    int bytes = Math.Max(1, face.Width >> i) * Math.Max(1, face.Height >> i) * 2;
                    GlTextureReader.Read(font.Texture.Id, i, mips.AsSpan(at, bytes), GlRg);
                    at += bytes;
                }
                face.SaveMips(mips, log);
            }
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// The driver hands levels back with rows padded to four bytes; a level of two-byte pixels whose
    /// rows would be padded would not fit its place, so such an atlas keeps making its levels.
    /// </summary>
    internal static bool RowsUnpadded(int w, int h)
    {
        for (int i = 1; i < AtlasImage.Levels(w, h); i++)
            if (Math.Max(1, w >> i) * 2 % 4 != 0 && Math.Max(1, h >> i) > 1) return false;
        return true;
    }

    /// <summary>Latin-1 plus the punctuation and symbols the game's labels use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x23F8, 0x26A1, 0x2694, 0x20AC, 0x00D7 });
        return list.Distinct().ToArray();
    }

    /// <summary>Folder beside the program that packaged builds ship their font in.</summary>
    public const string ShippedFolder = "fonts";
    public const string ShippedRegular = "DejaVuSans.ttf";

    /// <summary>
    /// The configured font, else the one shipped beside the program (a machine may have no fonts at all),
    /// else a system sans.
    /// </summary>
    internal static string? FindRegular(string? configured, string programFolder, Palisade.Runtime.Core.RuntimeLog log)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (!File.Exists(configured)) log.Write($"font {configured} not found; looking for a system font");
            else if (BoundedFile.Refusal(configured, MaxFontBytes) is { } why) log.Write($"font {configured} cannot be used ({why}); looking for a system font");
            else return configured;
        }
        var shipped = Path.Combine(programFolder, ShippedFolder, ShippedRegular);
        if (File.Exists(shipped)) return shipped;
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            @"C:\Windows\Fonts\segoeui.ttf",
            @"C:\Windows\Fonts\arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
        };
        foreach (var k in known) if (File.Exists(k)) return k;
        var found = FcMatch();
        if (found == null) return null;
        if (BoundedFile.Refusal(found, MaxFontBytes) is not { } refused) return found;
        log.Write($"font {found} from fc-match cannot be used ({refused})");
        return null;
    }

    /// <summary>A font file is read whole by the rasterizer; the largest system faces are a few MB.</summary>
    internal const long MaxFontBytes = 64L << 20;

    /// <summary>
    /// Asks fontconfig for the system's sans face. Its answer is one path, so the output is cut at a few
    /// KB, and a fontconfig that hangs (a cache rebuild on a stuck disk) costs the start at most the time limit.
    /// </summary>
    internal static string? FcMatch(string program = "fc-match", int timeoutMs = 3000)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int MaxOutput = 4096;
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var buffer = new char[MaxOutput + 1];
            var read = Task.Run(async () =>
            {
                int total = 0, n;
                while (total < buffer.Length && (n = await p.StandardOutput.ReadAsync(buffer.AsMemory(total))) > 0) total += n;
                return total;
            });
            bool answered = read.Wait(timeoutMs) && p.WaitForExit(Math.Max(1, timeoutMs / 2));
            if (!answered || read.Result > MaxOutput)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            var path = new string(buffer, 0, read.Result).Trim();
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException or AggregateException)
        {
            return null;
        }
    }

    private static string? BoldBeside(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        string[] candidates =
        {
            name + "-Bold", name.Replace("-Regular", "-Bold"), name.Replace("Regular", "Bold"), name + "bd", name + "b",
        };
        foreach (var c in candidates)
        {
            var p = Path.Combine(dir, c + ".ttf");
            if (!string.Equals(p, regular, StringComparison.Ordinal) && File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (OwnsBold) Raylib.UnloadFont(Bold);
        if (OwnsRegular) Raylib.UnloadFont(Regular);
    }
}
