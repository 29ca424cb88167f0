using System.Numerics;
using FireNet;
using FireNet.Round;
using SampleGame.Dialogs;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// The firefighting street: fires break out in the houses (the game server decides where),
/// the player sends the fire engine by clicking a fire or drives it with the arrow keys (or A
/// and D) and sprays the nearest fire with the space bar; the server confirms the score, and
/// the leaderboard shows the best firefighters. The street is laid out in world units
/// (<see cref="StreetLayout"/>) on a canvas that fits the whole world into the window.
/// </summary>
public sealed partial class FireStreetScene : Component
{
    public const int Houses = StreetLayout.Houses;
    public const float LeaderboardSeconds = 3f;
    public static readonly Vector2 HudSize = new(1280, 720);

    private readonly Dictionary<int, FireView> _fires = [];
    private readonly List<HouseView> _houseViews = [];
    private Texture _flame = null!;
    private RectTransform _world = null!;
    private Text _scoreLabel = null!;
    private Text _statusLabel = null!;
    private Text _leaderboardLabel = null!;
    private Text _nameLabel = null!;
    private float _leaderboardDue;
    private int _shownScore;
    private bool _joined;

    /// <summary>The player's name; a scene field, empty for the one kept in the preferences (asked for once).</summary>
    public string playerName = "";

    /// <summary>"host:port" of the game server; a scene field, empty for the global configuration's.</summary>
    public string gameServer = "";

    /// <summary>Plays rounds the street decides itself, without a game server (practice, and the rounds of tests); a scene field.</summary>
    public bool playAlone;

    /// <summary>The seed of the first round played alone; each round after it takes the next one.</summary>
    public int aloneSeed = 1;

    /// <summary>The rules of the rounds played alone.</summary>
    public RoundSettings AloneSettings { get; set; } = RoundSettings.Default;

    /// <summary>The fire station's badge, shown beside the title; none for no badge.</summary>
    public Texture? Badge { get; set; }

    /// <summary>The water, fire-out and music sounds; none plays without them.</summary>
    public StreetSounds Sounds { get; set; } = new();

    /// <summary>A small line at the bottom of the screen (the version); empty for none.</summary>
    public string VersionText { get; set; } = "";

    /// <summary>
    /// Null until Connect creates it and again after OnDestroy, so callers must allow for null.
    /// </summary>
    public FireGameClient? Client { get; private set; }

    public FireEngine Engine { get; private set; } = null!;

    public WaterArc Water { get; private set; } = null!;

    /// <summary>The street's canvas: its scale fits the world into the window.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The world's rectangle on the canvas: everything of the street is placed in it, in world units.</summary>
    public SceneObject World => _world.SceneObject;

    public IReadOnlyDictionary<int, FireView> Fires => _fires;

    /// <summary>The houses, by number.</summary>
    public IReadOnlyList<HouseView> HouseViews => _houseViews;

    /// <summary>The pause menu, the name question, the lost connection; one at a time.</summary>
    public GameDialog Dialog { get; private set; } = null!;

    /// <summary>The button beside the player's name that asks for a new one.</summary>
    public Button RenameButton { get; private set; } = null!;

    /// <summary>The button that turns the sound off and on.</summary>
    public Button SoundButton { get; private set; } = null!;

    /// <summary>The preference that keeps the sound off between runs (1) or on (0, the default).</summary>
    public const string MutedPreference = "FireStreet.Muted";

    public string PlayerNameText => _nameLabel.Value;

    /// <summary>
    /// Readable only after Start, which creates the label through BuildHud; the same holds for
    /// LeaderboardText.
    /// </summary>
    public string StatusText => _statusLabel.Value;

    public string LeaderboardText => _leaderboardLabel.Value;

    public int Score => Client?.Score ?? Round?.Score ?? 0;

    /// <summary>The "+N" of the fires put out lately, while they rise.</summary>
    public IEnumerable<ScorePopup> Popups => World.Children.Select(c => c.GetComponent<ScorePopup>()).OfType<ScorePopup>();

    /// <summary>The smoke of the fires put out lately, while it rises.</summary>
    public IEnumerable<SmokePuff> Smoke => World.Children.Select(c => c.GetComponent<SmokePuff>()).OfType<SmokePuff>();

    protected override void Start()
    {
        var camera = new SceneObject("Street Camera").AddComponent<Camera>();
        camera.BackgroundColor = StreetArt.Sky;
        Canvas = UIBuilder.CreateCanvas("Street Canvas", StreetLayout.WorldSize);
        Canvas.MatchMode = ScreenMatchMode.Expand;
        Canvas.Camera = camera;
        var root = Canvas.SceneObject;
        BuildStreet(root);
        BuildHud();
        Dialog = GameDialog.Create();
        Audio.PlayMusic(Sounds.Music, 0.5f);
        StartWithName();
    }

    protected override void Update()
    {
        ReadKeys();
        AdvanceRound();
        if (Client is null) return;
        Client.Poll();
        if (Client.State != ClientState.Playing) return;
        if (!_joined)
        {
            _joined = true;
            OnJoined();
        }
        _leaderboardDue -= Time.DeltaTime;
        if (_leaderboardDue <= 0)
        {
            _leaderboardDue = LeaderboardSeconds;
            Client.RequestLeaderboard();
        }
    }

    protected override void OnDestroy()
    {
        if (Audio.Music == Sounds.Music) Audio.StopMusic();
        Client?.Dispose();
        Client = null;
    }

    /// <summary>Sends the engine to <paramref name="fire"/>; a fire already on the engine's list is not added again.</summary>
    public void Dispatch(FireView fire)
    {
        if (fire.Dispatched || !fire.IsBurning || !CanPlay || IsPaused) return;
        fire.Dispatched = true;
        Engine.Send(fire);
    }

    /// <summary>Sends the engine straight to the burning fire nearest to it; none when nothing burns.</summary>
    public FireView? SprayNearest()
    {
        if (!CanPlay || IsPaused) return null;
        var nearest = _fires.Values.Where(f => f.IsBurning)
            .OrderBy(f => MathF.Abs(StreetLayout.HouseX(f.House) - Engine.X)).ThenBy(f => f.FireId).FirstOrDefault();
        if (nearest is null) return null;
        Engine.SprayNow(nearest);
        nearest.Dispatched = true;
        return nearest;
    }

    public float HouseX(int house) => StreetLayout.HouseX(house);

    /// <summary>Whether the player can play now: connected to the game server, or in a round played alone that has not ended.</summary>
    public bool CanPlay => Client is null ? Round is { IsOver: false } : Client.State == ClientState.Playing && Round is not { IsOver: true };

    /// <summary>The screen rectangle of a house with its roof, in pixels from the window's top-left corner.</summary>
    public Rect HouseScreenRect(int house)
    {
        var world = StreetLayout.HouseRect(house);
        Vector2 a = WorldToScreen(world.Min), b = WorldToScreen(world.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Screen pixels of a world point.</summary>
    public Vector2 WorldToScreen(Vector2 world) => _world.LocalToScreen(world + _world.Rect.Min);

    private void ReadKeys()
    {
        if (Dialog.IsShown)
        {
            Dialog.HandleKeys();
            return;
        }
        if (Input.GetKeyDown(KeyCode.M)) ToggleSound();
        if (!CanPlay) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Pause();
            return;
        }
        var left = Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A);
        var right = Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D);
        if (left != right) Engine.Drive(left ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.Space)) SprayNearest();
    }

    private void Connect(string name)
    {
        var (host, port) = GameServerAddress.Parse(gameServer) ?? GameServerAddress.From(AppConfig.Instance.svrGlobalConfigStr);
        Client?.Dispose();
        var client = new FireGameClient(name);
        Client = client;
        _joined = false;
        // The server plays the round; the client follows it and the street draws it.
        client.RoundStarted += round => ShowRound(round, client.PlayAgain);
        Client.FireStarted += OnFireStarted;
        Client.ScoreUpdated += OnScoreUpdated;
        Client.LeaderboardReceived += ShowLeaderboard;
        Client.Closed += OnClosed;
        _statusLabel.Value = "正在连接游戏服务器…";
        _statusLabel.Color = StreetArt.StatusText;
        _nameLabel.Value = "消防员：" + name;
        Client.Connect(host, port);
        Log.Info($"Fire street: {name} joins the game server at {host}:{port}.");
    }

    private void OnFireStarted(int fireId, int house)
    {
        if (Round is null) AddFireView(fireId, house, null);
    }

    private FireView AddFireView(int fireId, int house, FireNet.Round.Fire? model)
    {
        var rect = UIBuilder.CreateRect(World, "Fire " + fireId, Vector2.Zero, StreetLayout.FireBase(house), StreetLayout.FireSize, new Vector2(0.5f, 0f));
        rect.SceneObject.AddComponent<RawImage>().Texture = _flame;
        var view = rect.SceneObject.AddComponent<FireView>();
        view.FireId = fireId;
        view.House = house;
        view.Street = this;
        view.Model = model;
        view.ApplyScale();
        _fires[fireId] = view;
        var centre = rect.ScreenRect.Center;
        // Where on the screen to click it: automation and end-to-end runs read this line.
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Fire street: fire {fireId} at {centre.X:0},{centre.Y:0}"));
        return view;
    }

    private void OnScoreUpdated(ScoreUpdate update)
    {
        if (Round is not null) return;
        _scoreLabel.Value = "得分 " + update.Score;
        var points = update.Score - _shownScore;
        _shownScore = update.Score;
        if (_fires.Remove(update.FireId, out var view))
        {
            if (update.Accepted && points > 0) ScorePopup.Show(World, StreetLayout.FireBase(view.House) + new Vector2(0, 60), points);
            view.SceneObject.Destroy();
        }
        _leaderboardDue = 0;
        Log.Info($"Fire street: fire {update.FireId} {(update.Accepted ? "put out" : "not counted")}, score {update.Score}.");
    }

    private void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> entries) => _leaderboardLabel.Value = FormatLeaderboard(entries, Client?.PlayerName ?? "");

    /// <summary>The board as the street shows it: the player's own row stands out; names are shown as text, never as markup.</summary>
    public static string FormatLeaderboard(IReadOnlyList<LeaderboardEntry> entries, string playerName)
    {
        if (entries.Count == 0) return "排行榜\n还没有人灭过火";
        var rows = entries.Select((e, i) =>
        {
            var row = $"{i + 1}. {e.Name.Replace('<', '＜')}  {e.Score}";
            return e.Name == playerName ? $"<color=#FFD54A><b>{row}  ◀</b></color>" : row;
        });
        return "排行榜\n" + string.Join("\n", rows);
    }

    // Without a round the street reports what the engine put out; a round claims its fires itself.
    private void OnEngineArrived(FireView fire)
    {
        if (fire.IsDestroyed || Round is not null) return;
        Client?.ReportExtinguished(fire.FireId);
    }

    /// <summary>A fire went out under the water: smoke rises (the view shows it) and it hisses.</summary>
    internal void OnFireOut(FireView fire) => Audio.PlaySound(Sounds.FireOut);

    private void BuildStreet(SceneObject root)
    {
        UIBuilder.CreateStretched(root, "Sky").SceneObject.AddComponent<RawImage>().Texture = StreetArt.Gradient(new Color32(24, 30, 60), new Color32(120, 80, 90));
        BuildNight(root);
        // The world stands on the bottom of the window, centred; the road runs on past its sides.
        _world = UIBuilder.CreateRect(root, "World", new Vector2(0.5f, 0f), Vector2.Zero, StreetLayout.WorldSize, new Vector2(0.5f, 0f));
        var centre = StreetLayout.WorldSize.X / 2f;
        var roadWidth = StreetLayout.WorldSize.X + 2 * StreetLayout.RoadOverhang;
        UIBuilder.AddImage(UIBuilder.CreateRect(World, "Pavement", Vector2.Zero, new Vector2(centre, StreetLayout.StreetY + 20), new Vector2(roadWidth, 40), new Vector2(0.5f, 0f)), StreetArt.Kerb);
        UIBuilder.AddImage(UIBuilder.CreateRect(World, "Road", Vector2.Zero, new Vector2(centre, -StreetLayout.RoadOverhang), new Vector2(roadWidth, StreetLayout.StreetY + 20 + StreetLayout.RoadOverhang), new Vector2(0.5f, 0f)), StreetArt.Road);
        for (var x = 60 - StreetLayout.RoadOverhang; x < StreetLayout.WorldSize.X + StreetLayout.RoadOverhang; x += 240)
            UIBuilder.AddImage(UIBuilder.CreateRect(World, "Lane", Vector2.Zero, new Vector2(x, 120), new Vector2(120, 12), new Vector2(0f, 0.5f)), StreetArt.Lane).RaycastTarget = false;
        for (var house = 0; house < Houses; house++) BuildHouse(house);
        _flame = StreetArt.Flame();
        BuildEngine();
        Water = WaterArc.Create(World);
        Engine.Water = Water;
    }

    // Stars and the moon fill the sky above the roofs (from the window's top down to a little
    // above the houses), placed by fractions of it, so that a tall window's sky is not bare.
    private static void BuildNight(SceneObject root)
    {
        var night = UIBuilder.CreateStretched(root, "Night");
        night.Pivot = new Vector2(0.5f, 1f);
        night.SizeDelta = new Vector2(0, -(StreetLayout.HouseBaseY + 330f));
        var random = new Random(5);
        for (var i = 0; i < 90; i++)
        {
            var size = 3f + random.Next(4);
            var at = new Vector2(random.Next(1000) / 1000f, random.Next(1000) / 1000f);
            UIBuilder.AddImage(UIBuilder.CreateRect(night.SceneObject, "Star", at, Vector2.Zero, new Vector2(size)), new Color32(255, 248, 220, (byte)(90 + random.Next(140))), size / 2)
                .RaycastTarget = false;
        }
        var moon = new Vector2(0.63f, 0.45f);
        UIBuilder.AddImage(UIBuilder.CreateRect(night.SceneObject, "Moon Glow", moon, Vector2.Zero, new Vector2(130, 130)), new Color32(255, 244, 200, 18), 65).RaycastTarget = false;
        UIBuilder.AddImage(UIBuilder.CreateRect(night.SceneObject, "Moon", moon, Vector2.Zero, new Vector2(90, 90)), new Color32(250, 240, 205), 45).RaycastTarget = false;
    }

    private void BuildHouse(int house)
    {
        var wall = StreetArt.Walls[house % StreetArt.Walls.Length];
        var x = HouseX(house);
        var height = StreetLayout.HouseHeight(house);
        var body = UIBuilder.CreateRect(World, "House " + house, Vector2.Zero, new Vector2(x, StreetLayout.HouseBaseY), new Vector2(StreetLayout.HouseWidth, height), new Vector2(0.5f, 0f));
        var wallImage = UIBuilder.AddImage(body, wall, 6);
        var roof = UIBuilder.CreateRect(World, "Roof " + house, Vector2.Zero, new Vector2(x, StreetLayout.HouseBaseY + height - 4), new Vector2(StreetLayout.HouseWidth + 30, StreetLayout.RoofHeight), new Vector2(0.5f, 0f));
        var roofImage = roof.SceneObject.AddComponent<RawImage>();
        roofImage.Texture = StreetArt.Roof(new Color32(120, 44, 40));
        UIBuilder.AddImage(UIBuilder.CreateRect(body.SceneObject, "Door", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(44, 80), new Vector2(0.5f, 0f)), new Color32(90, 60, 40), 4);
        var windows = new[] { -50f, 50f }
            .Select(side => UIBuilder.AddImage(UIBuilder.CreateRect(body.SceneObject, "Window", new Vector2(0.5f, 1f), new Vector2(side, -50), new Vector2(44, 40)), new Color32(255, 226, 140), 4))
            .ToArray();
        _houseViews.Add(HouseView.Attach(house, wallImage, roofImage, windows));
    }

    // The engine is drawn facing right (cab in front); it turns by mirroring its rectangle.
    private void BuildEngine()
    {
        var rect = UIBuilder.CreateRect(World, "Fire Engine", Vector2.Zero, new Vector2(HouseX(0), StreetLayout.EngineY), StreetLayout.EngineSize, new Vector2(0.5f, 0f));
        void Part(string name, Vector2 position, Vector2 size, Color32 color, float corner) =>
            UIBuilder.AddImage(UIBuilder.CreateRect(rect.SceneObject, name, new Vector2(0.5f, 0f), position, size, new Vector2(0.5f, 0f)), color, corner).RaycastTarget = false;
        Part("Body", new Vector2(-20, 24), new Vector2(220, 80), StreetArt.EngineRed, 10);
        Part("Cab", new Vector2(100, 24), new Vector2(80, 70), new Color32(190, 30, 28), 12);
        Part("Windscreen", new Vector2(118, 62), new Vector2(34, 26), new Color32(170, 220, 255), 4);
        Part("Bumper", new Vector2(136, 26), new Vector2(14, 16), new Color32(230, 230, 230), 3);
        Part("Headlight", new Vector2(135, 44), new Vector2(10, 10), new Color32(255, 240, 170), 5);
        Part("Ladder", new Vector2(-30, 108), new Vector2(190, 12), new Color32(210, 210, 210), 3);
        Part("Cannon", new Vector2(Nozzle(-10), 104), new Vector2(26, 22), new Color32(200, 200, 205), 6);
        Part("Light", new Vector2(100, 94), new Vector2(24, 12), new Color32(80, 150, 255), 6);
        Part("Stripe", new Vector2(-20, 50), new Vector2(220, 8), new Color32(250, 240, 200), 0);
        foreach (var wheel in new[] { -90f, 80f })
            Part("Wheel", new Vector2(wheel, 0), new Vector2(48, 48), new Color32(30, 30, 34), 24);
        Engine = rect.SceneObject.AddComponent<FireEngine>();
        Engine.Extinguished = OnEngineArrived;
        Engine.SprayingChanged = spraying =>
        {
            if (spraying) Audio.PlaySound(Sounds.Water, 0.8f);
            else Round?.StopSpraying();
        };

        static float Nozzle(float offset) => FireEngine.Nozzle.X + offset;
    }

    // The heads-up display lies on a canvas of its own, sized for 1280 x 720 and fitted like the
    // street, so that its text stays readable in a small window whatever the world's scale.
    private void BuildHud()
    {
        var canvas = UIBuilder.CreateCanvas("Hud Canvas", HudSize, sortingOrder: 1);
        canvas.MatchMode = ScreenMatchMode.Expand;
        var root = canvas.SceneObject;
        var title = UIBuilder.AddText(UIBuilder.CreateRect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(800, 56)), "消防街 · Fire Street", 38, Color32.White);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        if (Badge is not null)
            UIBuilder.CreateRect(root, "Badge", new Vector2(0.5f, 1f), new Vector2(-280, -36), new Vector2(60, 60)).SceneObject.AddComponent<RawImage>().Texture = Badge;
        if (VersionText.Length > 0)
            UIBuilder.AddText(UIBuilder.CreateRect(root, "Version", new Vector2(1f, 0f), new Vector2(-20, 16), new Vector2(540, 28), new Vector2(1f, 0f)), VersionText, 16, new Color32(200, 200, 210), TextAnchor.MiddleRight).RaycastTarget = false;
        _roundLabel = UIBuilder.AddText(UIBuilder.CreateRect(root, "Round", new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(700, 32)), "", 24, new Color32(255, 214, 170));
        _roundLabel.RaycastTarget = false;
        _scoreLabel = Label(root, "Score", new Vector2(28, -86), new Vector2(420, 44), "得分 0", 32, new Color32(255, 230, 120));
        _statusLabel = Label(root, "Status", new Vector2(28, -126), new Vector2(900, 34), "", 22, StreetArt.StatusText);
        _nameLabel = Label(root, "Player", new Vector2(28, -164), new Vector2(330, 32), "", 20, new Color32(200, 214, 236));
        var board = UIBuilder.CreateRect(root, "Leaderboard", new Vector2(1f, 1f), new Vector2(-20, -68), new Vector2(290, 236), new Vector2(1f, 1f));
        UIBuilder.AddImage(board, new Color32(10, 14, 30, 170), 12).RaycastTarget = false;
        _leaderboardLabel = UIBuilder.AddText(UIBuilder.CreateStretched(board.SceneObject, "Entries", 12), "排行榜", 19, Color32.White, TextAnchor.UpperLeft);
        _leaderboardLabel.RaycastTarget = false;
        RenameButton = UIBuilder.CreateButton(root, "Rename", "改名", new Vector2(0f, 1f), new Vector2(400, -164), new Vector2(80, 32), new Color32(70, 86, 112), Color32.White, 18);
        RenameButton.OnClick.AddListener(AskForNewName);
        SoundButton = UIBuilder.CreateButton(root, "Sound", "", new Vector2(0f, 1f), new Vector2(500, -164), new Vector2(100, 32), new Color32(70, 86, 112), Color32.White, 18);
        SoundButton.OnClick.AddListener(ToggleSound);
        Audio.Muted = Prefs.GetInt(MutedPreference) == 1;
        ShowSoundSwitch();
    }

    /// <summary>Turns the sound off or on again (the M key does the same); the choice is kept in the preferences.</summary>
    public void ToggleSound()
    {
        Audio.Muted = !Audio.Muted;
        Prefs.SetInt(MutedPreference, Audio.Muted ? 1 : 0);
        ShowSoundSwitch();
    }

    private void ShowSoundSwitch() => SoundButton.SceneObject.GetComponentInChildren<Text>()!.Value = Audio.Muted ? "声音：关" : "声音：开";

    private static Text Label(SceneObject root, string name, Vector2 position, Vector2 size, string text, int fontSize, Color32 color)
    {
        var label = UIBuilder.AddText(UIBuilder.CreateRect(root, name, new Vector2(0f, 1f), position, size, new Vector2(0f, 0.5f)), text, fontSize, color, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        return label;
    }
}
