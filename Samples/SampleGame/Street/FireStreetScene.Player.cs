using FireNet;
using FireNet.Round;
using Platform;

namespace SampleGame.Street;

/// <summary>The player's side of the street: the name, the pause menu and a lost connection.</summary>
public sealed partial class FireStreetScene
{
    /// <summary>The preference that keeps the player's name between runs.</summary>
    public const string NamePreference = "FireStreet.PlayerName";

    private bool _everPlayed;
    private string _suggestedName = "";
    private bool _reconnecting;

    /// <summary>True while the pause menu is open: the engine stands and the keys do nothing.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The name kept in the preferences, or the scene's; empty before the player chose one.</summary>
    public string ChosenName => playerName.Length > 0 ? playerName : Prefs.GetString(NamePreference);

    private void StartWithName()
    {
        var name = GameRules.CleanName(ChosenName);
        if (name.Length > 0) Begin(name);
        else AskForName(first: true);
    }

    private void Begin(string name)
    {
        if (!playAlone)
        {
            Connect(name);
            return;
        }
        _nameLabel.Value = "消防员：" + name;
        _statusLabel.Value = "练习：点击火焰或按空格键灭火，方向键驾驶消防车！";
        _leaderboardLabel.Value = "排行榜\n练习局不计入排行榜";
        PlayAloneRound();
    }

    private void PlayAloneRound() => ShowRound(FireRound.Play(AloneSettings, aloneSeed++), PlayAloneRound);

    private void AskForName(bool first, string hint = "")
    {
        var body = hint.Length > 0 ? hint : first ? "欢迎来到消防街！给你的消防员起个名字吧。" : "换一个名字，从下一局起使用。";
        // A first start offers a name of its own: the player may just press 开始.
        if (first && _suggestedName.Length == 0) _suggestedName = "消防员" + Random.Shared.Next(1000, 10000);
        Dialog.ShowWithField("name", first ? "你的名字" : "改名", body, first ? "" : ChosenName, GameRules.MaxNameLength,
            first ? "开 始" : "确 定", () => NameChosen(first), first ? null : "取 消", first ? null : () => { },
            placeholder: first ? _suggestedName : "");
    }

    private void AskForNewName()
    {
        if (Dialog.IsShown) return;
        AskForName(first: false);
    }

    private void NameChosen(bool first)
    {
        var name = GameRules.CleanName(Dialog.Field.Value);
        if (name.Length == 0 && first) name = _suggestedName;
        if (name.Length == 0)
        {
            AskForName(first, "名字不能为空，请再输入一次。");
            return;
        }
        playerName = "";
        Prefs.SetString(NamePreference, name);
        Log.Info($"Fire street: the player is called {name}.");
        if (first)
        {
            Begin(name);
            return;
        }
        _nameLabel.Value = "消防员：" + name;
        Client?.Rename(name);
    }

    private void Pause()
    {
        IsPaused = true;
        Engine.Frozen = true;
        Client?.SetPaused(true);
        Dialog.Show("pause", "暂停", "休息一下，火势也会停下来等你。", "继 续", Resume, "退 出", Application.Quit, escapeIsPrimary: true);
    }

    private void Resume()
    {
        IsPaused = false;
        Engine.Frozen = false;
        Client?.SetPaused(false);
    }

    // The reason goes to the log; the player reads a short message and may try again.
    private void OnClosed(string message)
    {
        Log.Warning("Fire street: " + message);
        Engine.Frozen = true;
        var body = _reconnecting ? "暂时无法连接游戏服务器，请稍后再试。"
            : _everPlayed ? "与游戏服务器的连接断开了。" : "暂时无法连接游戏服务器。";
        _reconnecting = false;
        _statusLabel.Value = "连接已中断";
        _statusLabel.Color = StreetArt.Warning;
        if (IsPaused) Resume();
        Dialog.Show("connection", "连接中断", body, "重新连接", Reconnect, "退 出", Application.Quit);
    }

    private void Reconnect()
    {
        _reconnecting = true;
        Dialog.Show("reconnecting", "连接中断", "正在重新连接…", "重新连接", null);
        Dialog.SetPrimaryEnabled(false);
        foreach (var fire in _fires.Values) fire.SceneObject.Destroy();
        _fires.Clear();
        // The same client joins again with its resume token: the round goes on with its name and score.
        if (Client is { State: ClientState.Closed } client)
        {
            _joined = false;
            client.Reconnect();
        }
        else
        {
            Connect(Client?.PlayerName ?? GameRules.CleanName(ChosenName));
        }
    }

    private void OnJoined()
    {
        _everPlayed = true;
        Engine.Frozen = false;
        _statusLabel.Value = $"{Client!.PlayerName}：点击火焰或按空格键灭火，方向键驾驶消防车！";
        _statusLabel.Color = StreetArt.StatusText;
        if (!_reconnecting) return;
        _reconnecting = false;
        Dialog.Hide();
        Log.Info("Fire street: reconnected to the game server.");
    }
}
