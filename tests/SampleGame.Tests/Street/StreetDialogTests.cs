/*
 * Runs the street scene headless at 30 frames a second and drives its dialogs with typed text,
 * keys, clicks and button calls. Each test instance points the static
 * Application.PersistentDataPath at its own temporary folder and puts the old path back in
 * Dispose. Input is handed to the driver or the dialog first and takes effect in the next
 * Engine.Step, so a step stands between an input and the assertion on it. Waits for the game
 * server go through RunUntil. The server test replaces the base's server with a second one, which
 * this class owns and disposes.
 */
using System.Globalization;
using FireNet;
using GameServer;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>The street's dialogs: the name asked once and kept, the pause menu, a lost game server and the way back.</summary>
public sealed class StreetDialogTests : StreetTest
{
    private readonly TemporaryFolder _data = new();
    /// <summary>
    /// Field initializers run before the constructors, so this holds the path from before the
    /// constructor body sets the temporary one.
    /// </summary>
    private readonly string _savedData = Application.PersistentDataPath;
    private GameServerHost? _secondServer;

    public StreetDialogTests() : base(Platform.Engine.CreateHeadless(1f / 30f)) => Application.PersistentDataPath = _data.Path;

    private HeadlessDriver Keys => (HeadlessDriver)Engine.Driver;

    /// <summary>
    /// The base goes first, while its data path is still in place. The path is put back before the
    /// temporary folder is disposed, so the static property is not left on a folder that is gone.
    /// The second server is null in tests that start none.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _secondServer?.Dispose();
        Application.PersistentDataPath = _savedData;
        _data.Dispose();
    }

    [Fact]
    public void The_first_start_asks_for_a_name_keeps_it_in_the_preferences_and_plays_under_it()
    {
        Street.playerName = "";
        Engine.Step(2);

        Assert.Equal("name", Street.Dialog.Showing);
        // No client exists while the name is unknown: connecting waits for the dialog.
        Assert.Null(Street.Client);
        Assert.True(Street.Dialog.Field.IsFocused);
        // The spaces at both ends and the bell character must not survive: of these eight
        // characters only "Bea" is kept. The step after the text lets the field take it before
        // Return accepts the dialog.
        Keys.TypeText("  Bea\u0007  ");
        Engine.Step();
        Keys.PressKey(KeyCode.Return);
        Engine.Step();

        Assert.False(Street.Dialog.IsShown);
        Assert.Equal("Bea", Prefs.GetString(FireStreetScene.NamePreference));
        RunUntil(() => Street.Client?.State == ClientState.Playing, "the game under the new name");
        Assert.Equal("Bea", Street.Client!.PlayerName);
        Assert.Equal("消防员：Bea", Street.PlayerNameText);
    }

    [Fact]
    public void A_first_start_offers_a_name_that_a_click_on_start_takes()
    {
        Street.playerName = "";
        Engine.Step(2);
        var offered = ((Platform.UI.Text)Street.Dialog.Field.Placeholder!).Value;
        Assert.Matches("^消防员[0-9]{4}$", offered);
        // The click goes where the log says the main button is, so the wording of this log line is
        // part of what the test checks. The last match is the newest dialog shown, and its two
        // whole numbers become X and Y of the click.
        var line = LogLines.Lines.Last(l => l.Message.StartsWith("Fire street: the dialog shows \"name\"", StringComparison.Ordinal)).Message;
        var at = System.Text.RegularExpressions.Regex.Match(line, "main button at ([0-9]+),([0-9]+)");
        Assert.True(at.Success, line);

        Input.SimulateClick(new System.Numerics.Vector2(int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture)));
        Engine.Step(2);

        Assert.False(Street.Dialog.IsShown);
        Assert.Equal(offered, Prefs.GetString(FireStreetScene.NamePreference));
        RunUntil(() => Street.Client?.State == ClientState.Playing, "the game under the offered name");
        Assert.Equal(offered, Street.Client!.PlayerName);
    }

    [Fact]
    public void A_kept_name_is_used_without_asking_and_can_be_changed_from_the_street()
    {
        // The preference is written before the scene is stepped with an empty playerName, so the
        // name can only come from there.
        Prefs.SetString(FireStreetScene.NamePreference, "Cai");
        Street.playerName = "";
        RunUntil(() => Street.Client?.State == ClientState.Playing, "the game");
        Assert.False(Street.Dialog.IsShown);
        Assert.Equal("Cai", Street.Client!.PlayerName);

        Street.RenameButton.OnClick.Invoke();
        Assert.Equal("name", Street.Dialog.Showing);
        Assert.Equal("Cai", Street.Dialog.Field.Value);
        // A name of spaces alone is refused: the same dialog stays up and its body says why.
        Street.Dialog.Field.Value = "  ";
        Street.Dialog.Primary.OnClick.Invoke();
        Assert.Equal("name", Street.Dialog.Showing);
        Assert.Contains("不能为空", Street.Dialog.Body.Value);
        Street.Dialog.Field.Value = "Cai";
        // Backspace takes the "i" from "Cai" and the typed "o" follows, which gives "Cao". This
        // needs the activated field to have its cursor at the end and nothing selected.
        Street.Dialog.Field.Activate();
        Keys.PressKey(KeyCode.Backspace);
        Engine.Step();
        Keys.TypeText("o");
        Engine.Step();
        Street.Dialog.Primary.OnClick.Invoke();

        Assert.Equal("Cao", Prefs.GetString(FireStreetScene.NamePreference));
        Assert.Equal("消防员：Cao", Street.PlayerNameText);
        Assert.False(Street.Dialog.IsShown);
    }

    [Fact]
    public void Escape_pauses_the_street_until_continue_and_quit_ends_the_game()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        Keys.PressKey(KeyCode.Escape);
        Engine.Step();
        Assert.Equal("pause", Street.Dialog.Showing);
        Assert.Equal(("继 续", "退 出"), (Street.Dialog.PrimaryCaption.Value, Street.Dialog.SecondaryCaption.Value));
        Assert.True(Street.IsPaused);

        // Both ways of steering are tried during the pause, a held arrow and a click on a fire.
        // After ten frames the engine must stand at exactly the same X and have no order waiting
        // for the pause to end.
        var x = Street.Engine.X;
        Keys.HoldKey(KeyCode.RightArrow);
        Click(Street.Fires.Values.First());
        Engine.Step(10);
        Keys.ReleaseKey(KeyCode.RightArrow);
        Assert.Equal(x, Street.Engine.X);
        Assert.True(Street.Engine.IsIdle);

        Keys.PressKey(KeyCode.Escape);
        Engine.Step();
        Assert.False(Street.IsPaused);
        Assert.False(Street.Dialog.IsShown);
        // Space sends the engine to a fire, which proves that input works again after the second
        // Escape.
        Keys.PressKey(KeyCode.Space);
        RunUntil(() => Street.Score == 10, "a fire put out after the pause");

        Keys.PressKey(KeyCode.Escape);
        Engine.Step();
        Street.Dialog.Secondary.OnClick.Invoke();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_game_server_that_goes_away_is_told_in_a_short_message_with_a_way_back_that_resumes_the_game()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        Click(Street.Fires.Values.First());
        RunUntil(() => Street.Score == 10, "a fire put out");
        // Read before the server is disposed, as the second server must listen on the same port
        // for the client to find it again.
        var port = Server.Port;

        Server.Dispose();
        RunUntil(() => Street.Dialog.Showing == "connection", "the message");

        Assert.Equal("连接中断", Street.Dialog.Title.Value);
        Assert.Equal("与游戏服务器的连接断开了。", Street.Dialog.Body.Value);
        Assert.Equal("重新连接", Street.Dialog.PrimaryCaption.Value);
        // The player's texts may hold no Latin letter or digit, so an address, a port or an
        // exception message cannot slip into them. Those details belong in the warning checked
        // below.
        foreach (var shown in new[] { Street.Dialog.Title.Value, Street.Dialog.Body.Value, Street.StatusText })
            Assert.DoesNotMatch("[A-Za-z0-9]", shown);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("127.0.0.1:" + port, StringComparison.Ordinal));
        Assert.False(Street.IsDestroyed);

        // Asked again while the server is still away: the message stays, the button works again.
        Street.Dialog.Primary.OnClick.Invoke();
        Assert.Equal("reconnecting", Street.Dialog.Showing);
        RunUntil(() => Street.Dialog.Showing == "connection", "the second message");
        Assert.Contains("稍后再试", Street.Dialog.Body.Value);

        // The new server knows nothing of the old round. With the port and the ResumeKey at hand
        // the client gets back in as Ada with its 10 points, which Resumed and the score below
        // confirm.
        _secondServer = GameServerHost.Start(new GameServerOptions { Port = port, Seed = 3, Round = ThreeFires, ResumeKey = ResumeKey, Time = ServerTime });
        Keys.PressKey(KeyCode.Return);
        RunUntil(() => !Street.Dialog.IsShown && Street.Client!.State == ClientState.Playing, "the game again");
        Assert.Equal("Ada", Street.Client!.PlayerName);
        RunUntil(() => Street.Fires.Count == 3, "the fires of the new connection");
        Assert.True(Street.Client.Resumed);
        Assert.Equal(10, Street.Score);
        Click(Street.Fires.Values.First());
        // The fire put out on the new server adds to the resumed score: 10 + 10 = 20.
        RunUntil(() => Street.Score == 20, "play goes on with the score");
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_sound_switch_mutes_everything_and_the_choice_is_kept()
    {
        // Audio.Muted is static, so it is reset even when an assertion fails. Otherwise later
        // tests would start muted.
        try
        {
            Engine.Step(2);
            Assert.False(Audio.Muted);
            Street.SoundButton.OnClick.Invoke();
            Assert.True(Audio.Muted);
            Assert.Equal(1, Prefs.GetInt(FireStreetScene.MutedPreference));
            Assert.Equal("声音：关", Street.SoundButton.SceneObject.GetComponentInChildren<Platform.UI.Text>()!.Value);

            // The M key switches the same state as the button, so the preference goes from 1 back
            // to 0.
            Keys.PressKey(KeyCode.M);
            Engine.Step();
            Assert.False(Audio.Muted);
            Assert.Equal(0, Prefs.GetInt(FireStreetScene.MutedPreference));
        }
        finally
        {
            Audio.Muted = false;
        }
    }

    [Fact]
    public void The_players_own_row_stands_out_on_the_board_and_names_never_become_markup()
    {
        var text = FireStreetScene.FormatLeaderboard([new("Bo", 50), new("Ada", 30), new("<b>x", 10)], "Ada");
        var lines = text.Split('\n');

        Assert.Equal("1. Bo  50", lines[1]);
        Assert.Equal("<color=#FFD54A><b>2. Ada  30  ◀</b></color>", lines[2]);
        Assert.Equal("3. ＜b>x  10", lines[3]);
    }
}
