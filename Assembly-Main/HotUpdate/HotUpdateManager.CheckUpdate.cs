using System.Collections;
using Platform;

public partial class HotUpdateManager
{
    /// <summary>
    /// Brings the update directory up to date with the content server and reports every
    /// outcome through <paramref name="callback"/>. Stand-in until the real check exists: it
    /// reports <see cref="HotUpdateStateType.NoUpdate"/> at once.
    /// </summary>
    public IEnumerator CheckUpdate(UpdateCheckCallback callback, bool checkAppVersion)
    {
        Log.Info("CheckUpdate stand-in: no server files are fetched; reporting NoUpdate.");
        callback(HotUpdateStateType.NoUpdate, null);
        yield break;
    }
}
