using System.Diagnostics;

namespace Platform.UI;

/// <summary>
/// Finds a font file with Chinese glyphs: the configured path first, then fontconfig,
/// then the usual system locations.
/// </summary>
public static class FontLocator
{
    /// <summary>A font file (.ttf or .ttc) chosen by configuration; tried before anything else.</summary>
    public static string? ConfiguredPath
    {
        get => PlatformSettings.Current.FontPath;
        set => PlatformSettings.Current.FontPath = value;
    }

    // Families asked of fontconfig, best first. Noto CJK is left to the language query:
    // the rasteriser draws some of its glyphs with wrong boxes.
    private static readonly string[] s_fontconfigPatterns = ["WenQuanYi Micro Hei", ":lang=zh-cn"];

    private static readonly string[] s_knownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
    ];

    /// <summary>The first candidate that exists and covers Chinese text, or null.</summary>
    public static string? Find()
    {
        foreach (var candidate in Candidates())
            if (CoversChinese(candidate)) return candidate;
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        if (!string.IsNullOrEmpty(ConfiguredPath)) yield return ConfiguredPath;
        foreach (var pattern in s_fontconfigPatterns)
            if (AskFontconfig(pattern) is { } path) yield return path;
        foreach (var path in s_knownPaths) yield return path;
    }

    private static bool CoversChinese(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            return TrueTypeFile.Parse(File.ReadAllBytes(path)).HasGlyph('中');
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} cannot be read: {e.Message}");
            return false;
        }
    }

    private static string? AskFontconfig(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
