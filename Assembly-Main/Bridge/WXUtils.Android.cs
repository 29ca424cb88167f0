using Platform;

// Services of the host: web view, orientation, package install, app market, share thumbnail.
public partial class WXUtils
{
    /// <summary>The share thumbnail's file name in the share directory.</summary>
    public const string ThumbBmpFileName = "thumbBmp.png";
    /// <summary>The built-in resource the share thumbnail is made from.</summary>
    public const string AppIconResource = "AppIcon/logo";

    /// <summary>The share directory: the persistent data path joined with <see cref="sharePath"/>.</summary>
    public string imagePath => Path.Combine(Application.PersistentDataPath, sharePath);

    /// <summary>Turns the screen to portrait and asks the host to show <paramref name="url"/> in a web view (a browser on the desktop).</summary>
    public void OpenInsideWebView(string url)
    {
        SetPortrait();
        CallHost("OpenWebView", url);
    }

    /// <summary>For the game code to call once the web view has been closed; no host call.</summary>
    public void CloseWebView()
    {
        Log.Info("CloseWebView");
        SetLandscape();
    }

    /// <summary>Portrait, turning only to portrait; nothing changes when the screen already is portrait.</summary>
    public static void SetPortrait()
    {
        if (Screen.Orientation == ScreenOrientation.Portrait) return;
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>Landscape, turning between both landscapes; nothing changes when the screen already is landscape left.</summary>
    public static void SetLandscape()
    {
        if (Screen.Orientation == ScreenOrientation.LandscapeLeft) return;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>Asks the host to install a package; the desktop host refuses.</summary>
    public void InstallApk(string path) => CallHost("InstallApk", path);

    /// <summary>Keeps <paramref name="onFailed"/> until the next call and asks the host to open one of the markets.</summary>
    public void goToAppMarket(string[]? marketPkgList = null, Action? onFailed = null)
    {
        goToAppMarketFailed = onFailed;
        CallHost("GoToAppMarket", marketPkgList ?? [], nameof(goToAppMarketCallback));
    }

    /// <summary>Host reply: "false" when no market could be opened, which calls the stored failure callback.</summary>
    public void goToAppMarketCallback(string result)
    {
        Log.Info("跳转应用市场 result:" + result);
        if (result == "false") goToAppMarketFailed?.Invoke();
    }

    /// <summary>The share thumbnail, made once from the app icon; an existing file is never refreshed, so it is written whole or not at all.</summary>
    public string GetThumbBmpPath()
    {
        var path = Path.Combine(imagePath, ThumbBmpFileName);
        Directory.CreateDirectory(imagePath);
        if (!File.Exists(path))
        {
            var icon = Resources.Load<Texture>(AppIconResource)
                ?? throw new InvalidOperationException($"The app icon resource \"{AppIconResource}\" is missing from the package.");
            AtomicFile.WriteAllBytes(path, DeCompress(icon).EncodeToPng());
        }
        return path;
    }

    /// <summary>A readable copy of <paramref name="source"/>, drawn through a temporary render target.</summary>
    public Texture DeCompress(Texture source)
    {
        var target = RenderTexture.GetTemporary(source.Width, source.Height, 0, RenderTextureFormat.Default, RenderTextureReadWrite.Linear);
        Graphics.Blit(source, target);
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        var copy = new Texture(source.Width, source.Height);
        copy.ReadPixels(new Rect(0, 0, source.Width, source.Height), 0, 0);
        copy.Apply();
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(target);
        return copy;
    }
}
