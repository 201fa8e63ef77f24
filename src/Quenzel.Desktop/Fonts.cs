using System.Diagnostics;
using Quenzel.Engine;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// The faces the interface is written in: a rounded display face for titles, a bold and a
/// regular face for everything else. They ship with the game (the <c>fonts</c> folder beside
/// it), so every machine draws the same text; only if those files are missing are the system's
/// TrueType fonts tried, and without any, raylib's small built-in font stands in, scaled up.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    /// <summary>Glyphs are rasterised this big once; every size on screen is drawn from them.</summary>
    public const int AtlasSize = 96;

    // Letters, digits and punctuation, plus the few symbols the game's texts may carry.
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        list.AddRange([0x00B7, 0x00B0, 0x00A9, 0x00D7, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713]);
        return list.ToArray();
    }

    private readonly List<Font> _loaded = new();

    public Font Bold { get; }
    public Font Regular { get; }
    /// <summary>The rounded face for titles; the bold face where it is missing.</summary>
    public Font Display { get; }

    /// <summary>Letter spacing as a share of the size: the built-in font's glyphs touch without it.</summary>
    public float BoldSpacing { get; }
    public float RegularSpacing { get; }

    public Fonts(EngineLog log) : this(log, Faces.Read()) { }

    /// <summary>Uploads faces read beforehand (<see cref="Faces.Read"/>, which needs no window) and takes them over.</summary>
    public Fonts(EngineLog log, Faces faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var fallback = Raylib.GetFontDefault();
        Font? bold, regular, display;
        try
        {
            bold = Upload(ref faces.Bold);
            regular = Upload(ref faces.Regular);
            display = Upload(ref faces.Display);
        }
        finally { faces.Dispose(); }
        // One face can stand in for the other before the blocky built-in font has to.
        Bold = bold ?? regular ?? fallback;
        Regular = regular ?? bold ?? fallback;
        Display = display ?? Bold;
        BoldSpacing = bold == null && regular == null ? 0.1f : 0f;
        RegularSpacing = BoldSpacing;
        if (bold == null && regular == null)
            log.Info("ui: no TrueType font found (fc-match and the usual places); texts use raylib's built-in font");
        else
            log.Info($"ui: fonts loaded ({(display != null ? "display" : "no display")}, {(bold != null ? "bold" : "no bold")}, {(regular != null ? "regular" : "no regular")}; {Bold.GlyphCount} glyphs at {AtlasSize} px)");
    }

    /// <summary>Padding around each glyph in the atlas, as raylib gives the faces it loads itself.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The three faces found, read and rasterised into their atlases: plain memory, no GL, so it
    /// can be made on another thread while the window opens. <see cref="Fonts"/> uploads and
    /// takes them; disposing frees what was not taken.
    /// </summary>
    public sealed class Faces : IDisposable
    {
        internal Face Bold, Regular, Display;

        public static Faces Read() => new()
        {
            Bold = Face.Read(Bundled(BundledBold) ?? FindFile("sans:bold", BoldCandidates)),
            Regular = Face.Read(Bundled(BundledRegular) ?? FindFile("sans", RegularCandidates)),
            Display = Face.Read(Bundled(BundledDisplay)),
        };

        public void Dispose()
        {
            Bold.Free();
            Regular.Free();
            Display.Free();
        }
    }

    /// <summary>One face rasterised: its glyphs, their places in the atlas, and the atlas picture.</summary>
    internal struct Face
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;

        public readonly bool Present => Glyphs != null && Recs != null && Atlas.Data != null;

        public readonly GlyphInfo Glyph(int index) => Present && (uint)index < (uint)Count ? Glyphs[index] : throw new ArgumentOutOfRangeException(nameof(index));

        /// <summary>Where glyph <paramref name="index"/> lies in the atlas, in pixels.</summary>
        public readonly Rectangle Place(int index) => Present && (uint)index < (uint)Count ? Recs[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public static Face Read(string? path)
        {
            if (path == null) return default;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
            var face = new Face { Count = Codepoints.Length };
            fixed (byte* file = data)
            fixed (int* codepoints = Codepoints)
                face.Glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, codepoints, Codepoints.Length, FontType.Default);
            if (face.Glyphs == null) return default;
            Rectangle* recs = null;
            face.Atlas = Raylib.GenImageFontAtlas(face.Glyphs, &recs, face.Count, AtlasSize, GlyphPadding, 0);
            face.Recs = recs;
            // Each glyph keeps its picture cut from the atlas, as a face raylib loads itself does.
            if (face.Atlas.Data != null && recs != null)
                for (int i = 0; i < face.Count; i++)
                {
                    Raylib.UnloadImage(face.Glyphs[i].Image);
                    face.Glyphs[i].Image = Raylib.ImageFromImage(face.Atlas, recs[i]);
                }
            return face;
        }

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            this = default;
        }
    }

    private Font? Upload(ref Face face)
    {
        if (!face.Present) return null;
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        if (texture.Id == 0) return null;
        Raylib.UnloadImage(face.Atlas);
        var font = new Font { BaseSize = AtlasSize, GlyphCount = face.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = face.Recs, Glyphs = face.Glyphs };
        face = default; // the font owns it all now
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return null;
        }
        // Sizes on screen are mostly below the atlas size: bilinear keeps the edges smooth.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded.Add(font);
        return font;
    }

    public const string BundledDisplay = "Comfortaa-Bold.ttf";
    public const string BundledBold = "DejaVuSans-Bold.ttf";
    public const string BundledRegular = "DejaVuSans.ttf";

    /// <summary>The folder the bundled faces are copied to, beside the game's own files.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static string? Bundled(string file)
    {
        var path = Path.Combine(BundledFolder, file);
        return File.Exists(path) ? path : null;
    }

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    /// <summary>The file fontconfig picks for a pattern, else the first usual place that exists.</summary>
    private static string? FindFile(string pattern, string[] candidates)
    {
        string? found = FontConfigMatch(pattern);
        if (found != null && IsTrueType(found)) return found;
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    private static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var font in _loaded) Raylib.UnloadFont(font);
        _loaded.Clear();
    }
}
