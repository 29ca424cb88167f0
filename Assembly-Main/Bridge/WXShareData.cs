/// <summary>What a share sends; <see cref="thumbBmpPath"/> is a PNG file such as <see cref="WXUtils.GetThumbBmpPath"/> makes.</summary>
public class WXShareData
{
    public WXShareSceneType scene;
    public string? path;
    public string? title;
    public string? description;
    public string? thumbBmpPath;
    public string? miniProgram;
    public string? webpageUrl;
}
