// Until the download progress reporter is part of the screen, the download phase shows
// whatever reports reach OnDownloadProgress.
public partial class LaunchUI
{
    private void StartDownloadProgress() { }

    private void StopDownloadProgress() { }
}
