using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using Raylib_cs;

namespace CityCircuit.Desktop.Ui;

/// <summary>
/// The interface's font, found at run time: the file named by the CITYCIRCUIT_FONT environment
/// variable, else the system's sans-serif font for Portuguese (fontconfig, then the usual font folders
/// of Linux, Windows and macOS), else raylib's built-in font. Each pixel size the screen needs gets its
/// own atlas, so glyphs are rasterised at the size they are shown and stay sharp at every scale.
/// Also measures text for layout.
/// </summary>
unsafe sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public const string FontVariable = "CITYCIRCUIT_FONT";
    const long MaxFontFileBytes = 40L * 1024 * 1024;
    const int MaxAtlases = 64;
    const int LoadsPerFrame = 2;
    int loadsThisFrame;
    bool coverageChecked;
    const int MeasureSize = 48;

    static readonly string[] KnownFonts =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf",
        "Ubuntu-R.ttf", "Cantarell-Regular.otf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
    ];

    readonly int[] codepoints = Codepoints();
    readonly byte[]? regularData, boldData;
    readonly Dictionary<int, Font> regular = new(), bold = new();
    readonly byte[] utf8 = GC.AllocateArray<byte>(4096, pinned: true);   // pinned: Encode hands out a pointer into it
    readonly Font builtIn;

    public FontLibrary(string? configuredPath)
    {
        builtIn = Raylib.GetFontDefault();
        string? path = Validate(configuredPath, "the font named by " + FontVariable) ?? FindSystemFont(bold: false);
        if (path != null) regularData = Read(path);
        if (regularData != null)
        {
            string? boldPath = BoldSibling(path!) ?? FindSystemFont(bold: true);
            if (boldPath != null && boldPath != path) boldData = Read(boldPath);
            Log.Info($"interface font: {path}{(boldData != null ? $" (bold: {boldPath})" : "")}");
        }
        else Log.Info("interface font: no TrueType font found, using the built-in font");
    }

    public bool HasTrueType => regularData != null;
    public bool HasBold => boldData != null;

    /// <summary>Extra advance between glyphs, in units of the drawn size: the built-in pixel font needs a tenth.</summary>
    public float Spacing(float size) => regularData == null ? size / 10f : 0f;

    /// <summary>The atlas for text shown <paramref name="pixelSize"/> pixels tall.</summary>
    public Font Get(float pixelSize, FontStyle style)
    {
        if (regularData == null) return builtIn;
        bool wantBold = style == FontStyle.Bold && boldData != null;
        var cache = wantBold ? bold : regular;
        int size = Bucket(pixelSize);
        if (cache.TryGetValue(size, out var font)) return font;
        // A text that grows or shrinks asks for a new size every frame: load a few, draw the rest from the nearest atlas.
        if (regular.Count + bold.Count >= MaxAtlases || (loadsThisFrame >= LoadsPerFrame && cache.Count > 0)) return Nearest(cache, size);
        loadsThisFrame++;
        font = Load(wantBold ? boldData! : regularData, size);
        cache[size] = font;
        return font;
    }

    /// <summary>Call once a frame: resets the budget of atlases loaded per frame.</summary>
    public void BeginFrame() => loadsThisFrame = 0;

    /// <summary>Exact sizes for body text; steps of 8 for titles; above 160 px the largest atlas is scaled up.</summary>
    static int Bucket(float px)
    {
        int p = (int)MathF.Round(Math.Clamp(px, 6f, 160f));
        if (p <= 48) return p;
        return (p + 4) / 8 * 8;
    }

    Font Nearest(Dictionary<int, Font> cache, int size)
    {
        Font best = builtIn;
        int bestDistance = int.MaxValue;
        foreach (var (s, f) in cache)
            if (Math.Abs(s - size) < bestDistance) { bestDistance = Math.Abs(s - size); best = f; }
        if (bestDistance == int.MaxValue && !ReferenceEquals(cache, regular)) return Nearest(regular, size);
        return best;
    }

    Font Load(byte[] data, int size)
    {
        Font font;
        fixed (byte* d = data) fixed (int* cp = codepoints)
        fixed (byte* type = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)type, d, data.Length, size, cp, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == builtIn.Texture.Id)
        {
            Log.Warn($"the interface font could not be loaded at {size} px; using the built-in font");
            return builtIn;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (!coverageChecked)
        {
            coverageChecked = true;
            // A glyph the font lacks is drawn as its '?'.
            int question = Raylib.GetGlyphIndex(font, '?');
            var missing = new StringBuilder();
            foreach (char c in "ãõçáàâéêíóôúÚÓº$\u2212")
                if (Raylib.GetGlyphIndex(font, c) == question) missing.Append(c);
            if (missing.Length > 0) Log.Warn($"the interface font has no glyphs for \"{missing}\"; they show as '?'");
        }
        return font;
    }

    // --- measuring ----------------------------------------------------------------------------------

    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        if (text.IsEmpty) return 0f;
        var font = regularData == null ? builtIn : Get(MeasureSize, style);
        float fakeBold = style == FontStyle.Bold && !HasBold ? size / 28f : 0f;
        return Raylib.MeasureTextEx(font, Encode(text), size, Spacing(size)).X + fakeBold;
    }

    public float LineHeight(float size) => size * 1.22f;

    /// <summary>The text as null-terminated UTF-8 in a buffer reused by every call (long texts are cut).</summary>
    public sbyte* Encode(ReadOnlySpan<char> text)
    {
        if (text.Length > 1000) text = text[..1000];
        int n = Encoding.UTF8.GetBytes(text, utf8.AsSpan(0, utf8.Length - 1));
        utf8[n] = 0;
        return (sbyte*)Unsafe.AsPointer(ref utf8[0]);
    }

    // --- finding the font ---------------------------------------------------------------------------

    /// <summary>The characters each atlas holds; a text using any other shows the font's fallback box.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // euro, dashes, quotes, bullet, ellipsis, arrows, and the minus sign of the shift-down button
        list.AddRange([0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2212]);
        return list.ToArray();
    }

    static byte[]? Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font {path} could not be read: {e.Message}");
            return null;
        }
    }

    static string? Validate(string? path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var info = new FileInfo(path);
            string ext = info.Extension.ToLowerInvariant();
            if (!info.Exists) Log.Warn($"{what} ({path}) does not exist; looking for a system font");
            else if (ext is not (".ttf" or ".otf")) Log.Warn($"{what} ({path}) is not a .ttf or .otf file; looking for a system font");
            else if (info.Length > MaxFontFileBytes || info.Length < 100) Log.Warn($"{what} ({path}) has an unlikely size ({info.Length} bytes); looking for a system font");
            else return info.FullName;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"{what} ({path}) is not usable: {e.Message}");
        }
        return null;
    }

    static string? FindSystemFont(bool bold)
    {
        string? fromFontconfig = FontConfig(bold ? "sans-serif:bold:lang=pt" : "sans-serif:lang=pt");
        if (fromFontconfig != null && (!bold || LooksBold(fromFontconfig))) return fromFontconfig;
        if (bold) return null;
        foreach (var root in FontFolders())
        {
            foreach (var name in KnownFonts)
            {
                try
                {
                    foreach (var hit in Directory.EnumerateFiles(root, name, new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true }))
                        if (Validate(hit, "system font") is { } ok) return ok;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    static bool LooksBold(string path) => Path.GetFileNameWithoutExtension(path).Contains("bold", StringComparison.OrdinalIgnoreCase)
        || Path.GetFileNameWithoutExtension(path).EndsWith("bd", StringComparison.OrdinalIgnoreCase);

    static string? FontConfig(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            string file = read.Result.Trim();
            return Validate(file, "fontconfig's font");
        }
        catch (System.ComponentModel.Win32Exception) { return null; }   // no fontconfig on this system
    }

    static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string>();
        foreach (var d in (Environment.GetEnvironmentVariable("XDG_DATA_DIRS") ?? "/usr/local/share:/usr/share").Split(':', StringSplitOptions.RemoveEmptyEntries))
            dirs.Add(Path.Combine(d, "fonts"));
        dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
        dirs.Add(Path.Combine(home, ".fonts"));
        dirs.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));          // Windows
        dirs.Add("/System/Library/Fonts");                                                 // macOS
        dirs.Add("/Library/Fonts");
        dirs.Add(Path.Combine(home, "Library", "Fonts"));
        foreach (var d in dirs) if (d.Length > 0 && Directory.Exists(d)) yield return d;
    }

    /// <summary>The bold face beside a regular one, by the usual file names.</summary>
    static string? BoldSibling(string path)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        string name = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        string[] candidates =
        [
            name.Replace("-Regular", "-Bold", StringComparison.Ordinal) + ext,
            name + "-Bold" + ext,
            name.Replace("-R", "-B", StringComparison.Ordinal) + ext,
            name + "bd" + ext,
            name + "b" + ext,
        ];
        foreach (var c in candidates)
        {
            if (c == name + ext) continue;
            string full = Path.Combine(dir, c);
            if (File.Exists(full)) return Validate(full, "bold font");
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var f in regular.Values) if (f.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(f);
        foreach (var f in bold.Values) if (f.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(f);
        regular.Clear();
        bold.Clear();
    }
}
