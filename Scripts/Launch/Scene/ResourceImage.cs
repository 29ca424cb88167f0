using Platform;
using Platform.UI;

/// <summary>Puts a picture of the package's built-in resources on the image of its object at creation.</summary>
public class ResourceImage : Component
{
    /// <summary>Resource name without extension, for example "LaunchArt/background".</summary>
    public string resource = "";

    protected override void Awake()
    {
        var texture = Resources.Load<Texture>(resource);
        if (texture is null)
        {
            Log.Warning($"Launch art \"{resource}\" is missing from the built-in resources.");
            return;
        }
        if (GetComponent<RawImage>() is { } raw) raw.Texture = texture;
        else if (GetComponent<Image>() is { } image) image.Texture = texture;
    }
}
