/// <summary>What a share sends; <see cref="thumbBmpPath"/> is a PNG file such as <see cref="WXUtils.GetThumbBmpPath"/> makes.</summary>
public class WXShareData
{
    /// <summary>Where to share to.</summary>
    public WXShareSceneType scene;
    /// <summary>The file or page path the share sends (the picture, the video, the mini program's page).</summary>
    public string? path;
    /// <summary>The share's title.</summary>
    public string? title;
    /// <summary>The text under the title.</summary>
    public string? description;
    /// <summary>The thumbnail's PNG file.</summary>
    public string? thumbBmpPath;
    /// <summary>The mini program's id, for the mini-program kinds.</summary>
    public string? miniProgram;
    /// <summary>The web page's address, for a web share (and the fallback page of a mini program).</summary>
    public string? webpageUrl;
}
