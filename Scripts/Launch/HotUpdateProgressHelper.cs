using System.Collections;
using System.Globalization;
using Platform;

/// <summary>
/// Reports the bundle download's progress to the launch screen: every 0.2 s the downloaded
/// and needed amounts and the speed over the last period, as a bar value and a hint text.
/// </summary>
public class HotUpdateProgressHelper : Component
{
    public const float SecondsOfShortTime = 0.2f;

    private readonly WaitForSeconds _waitForShort = new(SecondsOfShortTime);
    private bool _isUpdating;
    private Action<float, string> _onProgress = static (_, _) => { };

    /// <summary>Starts one more reporting task that hands every report to <paramref name="onProgress"/>.</summary>
    public void BeginRefreshProgress(Action<float, string> onProgress)
    {
        _onProgress = onProgress;
        _isUpdating = true;
        StartCoroutine(RefreshUpdateProgress());
    }

    /// <summary>The running task sends the report of its period, then the final one, and ends.</summary>
    public void StopRefreshProgress() => _isUpdating = false;

    public IEnumerator RefreshUpdateProgress()
    {
        var lastKilobytes = 0f;
        while (_isUpdating)
        {
            yield return _waitForShort;
            var manager = HotUpdateManager.Instance;
            float downloaded = manager.DownloadedBytes;
            var sizeText = string.Format(CultureInfo.InvariantCulture, "{0:F2}MB / {1:F2}MB  ",
                downloaded / HotUpdateManager.BytesToMB, manager.NeedDownloadBytes / HotUpdateManager.BytesToMB);
            // Over the nominal period, not the time that really passed.
            var speed = (downloaded / HotUpdateManager.BytesToKB - lastKilobytes) / SecondsOfShortTime;
            var hint = "系统内容更新，请耐心等待！\n努力下载更新中: " + sizeText + SpeedText(speed);
            _onProgress(downloaded / manager.NeedDownloadBytes, hint);
            lastKilobytes = downloaded / HotUpdateManager.BytesToKB;
        }
        _onProgress(1f, "已完成更新");
    }

    /// <summary>A speed in kilobytes per second as shown: kilobytes below 1024, megabytes from there, two decimals.</summary>
    internal static string SpeedText(float kilobytesPerSecond)
    {
        var (shown, unit) = kilobytesPerSecond < 1024f ? (kilobytesPerSecond, "KB/秒") : (kilobytesPerSecond / 1024f, "MB/秒");
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", shown, unit);
    }
}
