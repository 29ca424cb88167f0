using Platform;
using SampleGame.Street;

namespace SampleGame;

/// <summary>
/// The sample's main scene: the firefighting street, with the fire station's badge (a picture
/// loaded through the launcher's resource manager) and the version text of the configuration.
/// </summary>
public sealed class SampleScene : Component
{
    public const string DefaultBadgePath = "Textures/SampleBadge.png";

    /// <summary>The short path of the badge; a scene field.</summary>
    public string badgePath = DefaultBadgePath;

    public Texture? Badge { get; private set; }

    public FireStreetScene? Street { get; private set; }

    protected override void Start()
    {
        Badge = ResourceManager.Instance.LoadResourceSync<Texture>(badgePath, false);
        if (Badge is null) Log.Error("The sample's picture " + badgePath + " could not be loaded.");
        Street = SceneObject.AddComponent<FireStreetScene>();
        Street.Badge = Badge;
        Street.Sounds = StreetSounds.Load(path => ResourceManager.Instance.LoadResourceSync<TextAsset>(path, false));
        Street.VersionText = AppConfig.Instance.GameVersionText;
        Log.Info("SampleScene started: " + AppConfig.Instance.GameVersionText);
    }
}
