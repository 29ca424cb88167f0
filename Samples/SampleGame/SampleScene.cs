using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame;

/// <summary>
/// The sample's main scene, built when the scene starts: a picture loaded through the launcher's
/// resource manager, the version text of the configuration, and a button that counts its clicks.
/// </summary>
public sealed class SampleScene : Component
{
    public const string BadgePath = "Textures/SampleBadge.png";
    public static readonly Color32 Background = new(18, 28, 44);
    public static readonly Color32 ButtonColor = new(220, 80, 40);

    /// <summary>The short path of the picture; a scene field.</summary>
    public string badgePath = BadgePath;

    public Texture? Badge { get; private set; }

    public Text? VersionLabel { get; private set; }

    public Text? ClickLabel { get; private set; }

    public Button? ClickButton { get; private set; }

    public int Clicks { get; private set; }

    protected override void Start()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        var canvas = UIBuilder.CreateCanvas("Sample Canvas", new Vector2(1920, 1080));
        canvas.Camera = camera;
        var root = canvas.SceneObject;
        UIBuilder.AddImage(UIBuilder.CreateStretched(root, "Background"), Background);

        Badge = ResourceManager.Instance.LoadResourceSync<Texture>(badgePath, false);
        if (Badge is null) Log.Error("The sample's picture " + badgePath + " could not be loaded.");
        var picture = UIBuilder.CreateRect(root, "Badge", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(360, 360)).SceneObject.AddComponent<RawImage>();
        picture.Texture = Badge;

        UIBuilder.AddText(UIBuilder.CreateRect(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1600, 100)), "示例游戏 · Sample game", 64, Color32.White).FontStyle = FontStyle.Bold;
        VersionLabel = UIBuilder.AddText(UIBuilder.CreateRect(root, "Version", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1200, 60)),
            AppConfig.Instance.GameVersionText, 36, new Color32(200, 210, 230));

        ClickButton = UIBuilder.CreateButton(root, "Click Button", "点 我", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(360, 100), ButtonColor, Color32.White, 40);
        ClickLabel = UIBuilder.AddText(UIBuilder.CreateRect(root, "Clicks", new Vector2(0.5f, 0.5f), new Vector2(0, -350), new Vector2(1200, 60)), ClickText(0), 34, Color32.White);
        ClickButton.OnClick.AddListener(OnClick);
        Log.Info("SampleScene started: " + AppConfig.Instance.GameVersionText);
    }

    public static string ClickText(int clicks) => clicks == 0 ? "还没有点击" : "点击了 " + clicks + " 次";

    private void OnClick()
    {
        Clicks++;
        ClickLabel!.Value = ClickText(Clicks);
        Log.Info("SampleScene click " + Clicks);
    }
}
