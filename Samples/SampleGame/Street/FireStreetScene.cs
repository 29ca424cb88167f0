/*
 * Builds the street and its labels from code, joins the game server and turns the client's events
 * into changes on the screen. The server starts a fire, OnFireStarted shows it, a click reaches
 * Dispatch, and the engine queues it and calls OnEngineArrived once it has sprayed. That only
 * reports the fire; the view goes away when the server's answer reaches OnScoreUpdated. Start must
 * build the street and the labels before it connects, because the event handlers write to them.
 */
using System.Numerics;
using FireNet;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// The firefighting street: fires break out in the houses (the game server decides where),
/// a click on a fire sends the fire engine, which drives there and puts it out; the server
/// confirms the score, and the leaderboard shows the best firefighters. When the server cannot
/// be reached or goes away, the street says so and the game stops; nothing else changes.
/// </summary>
public sealed class FireStreetScene : Component
{
    public const int Houses = 8;
    public const float HouseWidth = 190f;
    /// <summary>
    /// Measured from left edge to left edge, so with a width of 190 there is a gap of 38 between
    /// houses.
    /// </summary>
    public const float HouseSpacing = 228f;
    public const float FirstHouseX = 80f;
    public const float StreetY = 250f;
    public const float LeaderboardSeconds = 3f;

    /// <summary>
    /// The fires on screen by the server's fire id: OnFireStarted adds them, OnScoreUpdated removes
    /// them and destroys their views.
    /// </summary>
    private readonly Dictionary<int, FireView> _fires = [];
    private Texture _flame = null!;
    private RectTransform _street = null!;
    private Text _scoreLabel = null!;
    private Text _statusLabel = null!;
    private Text _leaderboardLabel = null!;
    /// <summary>
    /// Seconds until the next leaderboard request. It starts at zero, so the first frame in the
    /// Playing state asks at once.
    /// </summary>
    private float _leaderboardDue;

    /// <summary>The player's name; a scene field, empty for a generated one.</summary>
    public string playerName = "";

    /// <summary>"host:port" of the game server; a scene field, empty for the global configuration's.</summary>
    public string gameServer = "";

    /// <summary>The fire station's badge, shown beside the title; none for no badge.</summary>
    public Texture? Badge { get; set; }

    /// <summary>A small line at the bottom of the screen (the version); empty for none.</summary>
    public string VersionText { get; set; } = "";

    /// <summary>
    /// Null until Connect creates it and again after OnDestroy, so callers must allow for null.
    /// </summary>
    public FireGameClient? Client { get; private set; }

    public FireEngine Engine { get; private set; } = null!;

    public IReadOnlyDictionary<int, FireView> Fires => _fires;

    /// <summary>
    /// Readable only after Start, which creates the label through BuildHud; the same holds for
    /// LeaderboardText.
    /// </summary>
    public string StatusText => _statusLabel.Value;

    public string LeaderboardText => _leaderboardLabel.Value;

    public int Score => Client?.Score ?? 0;

    /// <summary>
    /// BuildHud reads Badge and VersionText once, so they must be set before Start runs; later
    /// changes do not show. Connect comes last because it writes to the status label at once.
    /// </summary>
    protected override void Start()
    {
        var camera = new SceneObject("Street Camera").AddComponent<Camera>();
        camera.BackgroundColor = StreetArt.Sky;
        var canvas = UIBuilder.CreateCanvas("Street Canvas", new Vector2(1920, 1080));
        canvas.Camera = camera;
        var root = canvas.SceneObject;
        BuildStreet(root);
        BuildHud(root);
        Connect();
    }

    protected override void Update()
    {
        if (Client is null) return;
        // Polls ahead of the state check, so polling goes on in states other than Playing too,
        // such as while the player is still joining.
        Client.Poll();
        if (Client.State != ClientState.Playing) return;
        _leaderboardDue -= Time.DeltaTime;
        if (_leaderboardDue <= 0)
        {
            _leaderboardDue = LeaderboardSeconds;
            Client.RequestLeaderboard();
        }
    }

    /// <summary>
    /// Clearing Client after the disposal makes a later Update, Dispatch or OnEngineArrived do
    /// nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        Client?.Dispose();
        Client = null;
    }

    /// <summary>Sends the engine to <paramref name="fire"/>; a fire already on the engine's list is not added again.</summary>
    public void Dispatch(FireView fire)
    {
        // A missing client also counts as not playing. The refusal comes before the mark is set,
        // so a fire clicked too early can still be sent later.
        if (fire.Dispatched || Client?.State != ClientState.Playing) return;
        fire.Dispatched = true;
        Engine.Send(fire);
    }

    /// <summary>
    /// The x of a house's centre, shared by houses, fires and the engine so that they line up:
    /// house 0 is at 80 + 0 + 95 = 175, house 7 at 80 + 1596 + 95 = 1771, within the 1920 width.
    /// </summary>
    public float HouseX(int house) => FirstHouseX + house * HouseSpacing + HouseWidth / 2f;

    private void Connect()
    {
        // The scene field wins if it parses; an empty or malformed one falls through to the global
        // configuration, and that in turn to the default address.
        var (host, port) = GameServerAddress.Parse(gameServer) ?? GameServerAddress.From(AppConfig.Instance.svrGlobalConfigStr);
        // The upper bound of Next is exclusive, so a generated name ends in 1000 to 9999.
        var name = playerName.Length > 0 ? playerName : "消防员" + Random.Shared.Next(1000, 10000);
        Client = new FireGameClient(name);
        // The handlers are attached before Connect is called, so no event raised from then on is
        // missed.
        Client.FireStarted += OnFireStarted;
        Client.ScoreUpdated += OnScoreUpdated;
        Client.LeaderboardReceived += ShowLeaderboard;
        Client.Closed += OnClosed;
        // Written before Connect, so it cannot overwrite a closing message that OnClosed puts in
        // the same label.
        _statusLabel.Value = $"正在连接游戏服务器 {host}:{port} …";
        Client.Connect(host, port);
        Log.Info($"Fire street: {name} joins the game server at {host}:{port}.");
    }

    private void OnFireStarted(int fireId, int house)
    {
        _statusLabel.Value = $"{Client!.PlayerName}：点击火焰，派出消防车！";
        var rect = UIBuilder.CreateRect(_street.SceneObject, "Fire " + fireId, Vector2.Zero, new Vector2(HouseX(house), 420), new Vector2(120, 160), new Vector2(0.5f, 0f));
        // Each fire shows the one flame texture that BuildStreet drew, so it must not be changed
        // for a single fire.
        rect.SceneObject.AddComponent<RawImage>().Texture = _flame;
        var view = rect.SceneObject.AddComponent<FireView>();
        view.FireId = fireId;
        view.House = house;
        // FireView passes its clicks on through Street; while that is null, a click does nothing.
        view.Street = this;
        _fires[fireId] = view;
        var centre = rect.ScreenRect.Center;
        // Where on the screen to click it: automation and end-to-end runs read this line.
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Fire street: fire {fireId} at {centre.X:0},{centre.Y:0}"));
    }

    /// <summary>
    /// Takes the server's score as it is, without adding anything up here. The fire is removed
    /// whether or not it was accepted, and an id that is not on the street changes only the score.
    /// </summary>
    private void OnScoreUpdated(ScoreUpdate update)
    {
        _scoreLabel.Value = "得分 " + update.Score;
        if (_fires.Remove(update.FireId, out var view)) view.SceneObject.Destroy();
        // Makes the next Update in the Playing state ask for the leaderboard without waiting out
        // the interval.
        _leaderboardDue = 0;
        Log.Info($"Fire street: fire {update.FireId} {(update.Accepted ? "put out" : "not counted")}, score {update.Score}.");
    }

    /// <summary>
    /// Ranks come from the position in the list, so the entries must arrive best first; index 0 is
    /// shown as 1.
    /// </summary>
    private void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> entries) =>
        _leaderboardLabel.Value = "排行榜\n" + (entries.Count == 0 ? "还没有人灭过火" : string.Join("\n", entries.Select((e, i) => $"{i + 1}. {e.Name}  {e.Score}")));

    private void OnClosed(string message)
    {
        _statusLabel.Value = "游戏已结束：" + message;
        _statusLabel.Color = new Color32(255, 120, 100);
        Log.Warning("Fire street: " + message);
    }

    /// <summary>
    /// Called by the engine when its spraying is done. The view and the score stay as they are
    /// until the server answers.
    /// </summary>
    private void OnEngineArrived(FireView fire)
    {
        if (fire.IsDestroyed) return;
        Client?.ReportExtinguished(fire.FireId);
    }

    /// <summary>
    /// The street rectangle must exist before the houses and the engine are built, as both are
    /// placed inside it.
    /// </summary>
    private void BuildStreet(SceneObject root)
    {
        UIBuilder.CreateStretched(root, "Sky").SceneObject.AddComponent<RawImage>().Texture = StreetArt.Gradient(new Color32(24, 30, 60), new Color32(120, 80, 90));
        _street = UIBuilder.CreateStretched(root, "Street");
        UIBuilder.AddImage(UIBuilder.CreateRect(_street.SceneObject, "Pavement", Vector2.Zero, new Vector2(960, StreetY + 20), new Vector2(1920, 40), new Vector2(0.5f, 0f)), StreetArt.Kerb);
        UIBuilder.AddImage(UIBuilder.CreateRect(_street.SceneObject, "Road", Vector2.Zero, new Vector2(960, 0), new Vector2(1920, StreetY + 20), new Vector2(0.5f, 0f)), StreetArt.Road);
        // Marks start at 60, 300 and so on to 1740: eight of them, each 120 long with a gap of
        // 120.
        for (var x = 60; x < 1920; x += 240)
            UIBuilder.AddImage(UIBuilder.CreateRect(_street.SceneObject, "Lane", Vector2.Zero, new Vector2(x, 120), new Vector2(120, 12), new Vector2(0f, 0.5f)), new Color32(230, 220, 120));
        for (var house = 0; house < Houses; house++) BuildHouse(house);
        _flame = StreetArt.Flame();
        BuildEngine();
    }

    private void BuildHouse(int house)
    {
        // The remainder repeats the wall colours when there are more houses than colours: with
        // four colours, house 4 looks like house 0.
        var wall = StreetArt.Walls[house % StreetArt.Walls.Length];
        var x = HouseX(house);
        // Since 37 leaves 1 when divided by 3, the heights repeat as 150, 180, 210 along the
        // street.
        var height = 150f + (house * 37 % 3) * 30f;
        var body = UIBuilder.CreateRect(_street.SceneObject, "House " + house, Vector2.Zero, new Vector2(x, StreetY + 40), new Vector2(HouseWidth, height), new Vector2(0.5f, 0f));
        UIBuilder.AddImage(body, wall, 6);
        // Starts 4 below the top of the wall so that the two overlap: a wall of 150 ends at 440,
        // its roof begins at 436. The extra 30 of width overhangs the house by 15 on each side.
        var roof = UIBuilder.CreateRect(_street.SceneObject, "Roof " + house, Vector2.Zero, new Vector2(x, StreetY + 40 + height - 4), new Vector2(HouseWidth + 30, 80), new Vector2(0.5f, 0f));
        roof.SceneObject.AddComponent<RawImage>().Texture = StreetArt.Roof(new Color32(120, 44, 40));
        UIBuilder.AddImage(UIBuilder.CreateRect(body.SceneObject, "Door", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(44, 80), new Vector2(0.5f, 0f)), new Color32(90, 60, 40), 4);
        foreach (var side in new[] { -50f, 50f })
            UIBuilder.AddImage(UIBuilder.CreateRect(body.SceneObject, "Window", new Vector2(0.5f, 1f), new Vector2(side, -50), new Vector2(44, 40)), new Color32(255, 226, 140), 4);
    }

    private void BuildEngine()
    {
        // Starts in front of house 0. FireEngine changes only x, so the y set here is kept for the
        // whole game.
        var rect = UIBuilder.CreateRect(_street.SceneObject, "Fire Engine", Vector2.Zero, new Vector2(HouseX(0), 60), new Vector2(280, 120), new Vector2(0.5f, 0f));
        // The parts are no raycast targets, so the engine does not catch clicks meant for a fire
        // behind it.
        void Part(string name, Vector2 position, Vector2 size, Color32 color, float corner) =>
            UIBuilder.AddImage(UIBuilder.CreateRect(rect.SceneObject, name, new Vector2(0.5f, 0f), position, size, new Vector2(0.5f, 0f)), color, corner).RaycastTarget = false;
        Part("Body", new Vector2(-20, 24), new Vector2(220, 80), StreetArt.EngineRed, 10);
        Part("Cab", new Vector2(100, 24), new Vector2(80, 70), new Color32(190, 30, 28), 12);
        Part("Windscreen", new Vector2(108, 62), new Vector2(44, 26), new Color32(170, 220, 255), 4);
        Part("Ladder", new Vector2(-30, 108), new Vector2(190, 12), new Color32(210, 210, 210), 3);
        Part("Light", new Vector2(100, 94), new Vector2(24, 12), new Color32(80, 150, 255), 6);
        Part("Stripe", new Vector2(-20, 50), new Vector2(220, 8), new Color32(250, 240, 200), 0);
        foreach (var wheel in new[] { -90f, 80f })
            Part("Wheel", new Vector2(wheel, 0), new Vector2(48, 48), new Color32(30, 30, 34), 24);
        var water = UIBuilder.CreateRect(rect.SceneObject, "Water", new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(28, 300), new Vector2(0.5f, 0f));
        UIBuilder.AddImage(water, StreetArt.Water, 14).RaycastTarget = false;
        // Hidden at first; FireEngine switches it on while spraying, through WaterJet.
        water.SceneObject.SetActive(false);
        Engine = rect.SceneObject.AddComponent<FireEngine>();
        // Without this the engine's own default would send it to x 0 for every house.
        Engine.HouseX = HouseX;
        Engine.WaterJet = water;
        Engine.Extinguished = OnEngineArrived;
    }

    /// <summary>
    /// Creates the labels that the client's event handlers write to, so it must run before Connect.
    /// </summary>
    private void BuildHud(SceneObject root)
    {
        UIBuilder.AddText(UIBuilder.CreateRect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 80)), "消防街 · Fire Street", 56, Color32.White).FontStyle = FontStyle.Bold;
        if (Badge is not null)
            UIBuilder.CreateRect(root, "Badge", new Vector2(0.5f, 1f), new Vector2(-420, -60), new Vector2(90, 90)).SceneObject.AddComponent<RawImage>().Texture = Badge;
        if (VersionText.Length > 0)
            UIBuilder.AddText(UIBuilder.CreateRect(root, "Version", new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(800, 40), new Vector2(1f, 0f)), VersionText, 24, new Color32(200, 200, 210), TextAnchor.MiddleRight).RaycastTarget = false;
        _scoreLabel = UIBuilder.AddText(UIBuilder.CreateRect(root, "Score", new Vector2(0f, 1f), new Vector2(40, -140), new Vector2(600, 60), new Vector2(0f, 0.5f)), "得分 0", 44, new Color32(255, 230, 120), TextAnchor.MiddleLeft);
        _statusLabel = UIBuilder.AddText(UIBuilder.CreateRect(root, "Status", new Vector2(0f, 1f), new Vector2(40, -200), new Vector2(1300, 50), new Vector2(0f, 0.5f)), "", 30, new Color32(220, 230, 240), TextAnchor.MiddleLeft);
        var board = UIBuilder.CreateRect(root, "Leaderboard", new Vector2(1f, 1f), new Vector2(-30, -100), new Vector2(420, 340), new Vector2(1f, 1f));
        UIBuilder.AddImage(board, new Color32(10, 14, 30, 170), 16).RaycastTarget = false;
        // Holds just the heading until ShowLeaderboard replaces the whole text.
        _leaderboardLabel = UIBuilder.AddText(UIBuilder.CreateStretched(board.SceneObject, "Entries", 16), "排行榜", 24, Color32.White, TextAnchor.UpperLeft);
    }
}
