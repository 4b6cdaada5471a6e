using System.Diagnostics;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// The UI's typeface: a TrueType font of the machine (whatever fontconfig offers for "sans", else DejaVu,
/// Liberation, Noto or FreeFont at their usual places), or raylib's built-in pixel font when there is none.
/// Glyphs are rendered once at <see cref="BaseSize"/> pixels and scaled with filtering.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const int BaseSize = 48;

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private readonly bool loaded;

    private UiFont(Font font, bool loaded, string source)
    {
        Font = font;
        this.loaded = loaded;
        Source = source;
    }

    public Font Font { get; }

    /// <summary>The file the glyphs came from, or "built-in".</summary>
    public string Source { get; }

    public bool IsSystemFont => loaded;

    /// <summary>Loads the regular (or bold) system font; falls back to raylib's own.</summary>
    public static UiFont Load(bool bold)
    {
        var path = FindSystemFont(bold);
        if (path != null)
        {
            // Latin-1 and Latin Extended-A (the names players pick are not all ASCII), punctuation,
            // arrows and the shapes menus use for markers.
            var codepoints = Enumerable.Range(32, 383 - 32 + 1)
                .Concat(Enumerable.Range(0x2010, 0x2030 - 0x2010))
                .Concat(Enumerable.Range(0x2190, 0x21A0 - 0x2190))
                .Concat(Enumerable.Range(0x25A0, 0x25D0 - 0x25A0))
                .Concat([0x2605, 0x2713, 0x2717])
                .ToArray();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, true, path);
            }
        }
        return new UiFont(Raylib.GetFontDefault(), false, "built-in");
    }

    /// <summary>A TrueType file for sans-serif text, or null.</summary>
    public static string? FindSystemFont(bool bold)
    {
        string? matched = FontConfigMatch(bold ? "sans:bold" : "sans");
        if (matched != null) return matched;
        foreach (var regular in KnownRegular)
        {
            string path = bold ? BoldOf(regular) : regular;
            if (File.Exists(path)) return path;
        }
        return bold ? FindSystemFont(false) : null;
    }

    private static string BoldOf(string regular) => regular
        .Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf")
        .Replace("-Regular.ttf", "-Bold.ttf")
        .Replace("FreeSans.ttf", "FreeSansBold.ttf")
        .Replace("Arial.ttf", "Arial Bold.ttf")
        .Replace("arial.ttf", "arialbd.ttf");

    private static string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            // raylib reads TrueType and OpenType outlines, not bitmap or Type 1 fonts.
            return p.ExitCode == 0 && File.Exists(file)
                   && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(Font);
    }
}
