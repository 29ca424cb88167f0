using System.Diagnostics;

namespace Platform;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http and https addresses are
/// opened, handed to the desktop's opener as one argument, never through a shell.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The address in its checked, escaped form, or null when it is not an http(s) address.</summary>
    public static string? Checked(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.AsSpan().IndexOfAnyInRange('\0', ' ') >= 0) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>Starts the browser with <paramref name="url"/>; false (and logged) when refused or the opener fails.</summary>
    public static bool Open(string url)
    {
        var safe = Checked(url);
        if (safe is null)
        {
            Log.Warning("SystemBrowser: refused to open an address that is not http(s).");
            return false;
        }
        var start = Opener();
        start.ArgumentList.Add(safe);
        start.UseShellExecute = false;
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"SystemBrowser: the browser could not be started ({start.FileName}): {e.Message}");
            return false;
        }
    }

    private static ProcessStartInfo Opener()
    {
        if (OperatingSystem.IsWindows())
        {
            var start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
            return start;
        }
        return new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }
}
