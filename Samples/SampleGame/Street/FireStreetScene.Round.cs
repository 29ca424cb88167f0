using System.Numerics;
using FireNet.Round;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// The street drawing a round (<see cref="FireRound"/>): its fires as they start, grow and
/// spread, the water shrinking the one the engine aims at, smoke and points when one goes out,
/// houses burning and lost, the clock, and the result at the end. The street advances the round
/// every frame except while paused or away from the game server.
/// </summary>
public sealed partial class FireStreetScene
{
    /// <summary>How long a fire put out stays in the list while its points are awaited.</summary>
    public const float UnconfirmedOutSeconds = 3f;

    private Text _roundLabel = null!;
    private Action? _playAgain;

    /// <summary>The round on the street; null before the first.</summary>
    public FireRound? Round { get; private set; }

    public string RoundText => _roundLabel.Value;

    /// <summary>
    /// Draws <paramref name="round"/> from now on, in place of the last one. <paramref name="playAgain"/>
    /// is what 再来一局 on the result asks for (the game server's next round); none offers only 退出.
    /// </summary>
    public void ShowRound(FireRound round, Action? playAgain)
    {
        LeaveRound();
        Round = round;
        _playAgain = playAgain;
        round.FireStarted += OnRoundFireStarted;
        round.FirePutOut += OnRoundFirePutOut;
        round.Scored += OnRoundScored;
        round.HouseLost += OnRoundHouseLost;
        round.Ended += OnRoundEnded;
        foreach (var fire in round.Fires) AddFireView(fire.Id, fire.House, fire);
        _shownScore = round.Score;
        _scoreLabel.Value = "得分 " + round.Score;
        ShowHouses();
        ShowClock();
        if (round.IsOver) OnRoundEnded(round.Result!);
        else Audio.PlayMusic(Sounds.Music, 0.5f);
        Log.Info($"Fire street: a round of {round.Settings.Seconds:0} seconds on {round.Settings.Houses} houses begins.");
    }

    /// <summary>The engine's water reaches this fire: the round shrinks it from now on.</summary>
    internal void AimRoundAt(FireView fire)
    {
        if (Round is { } round && fire.Model is { } model && round.Sprayed != model) round.Spray(model.Id);
    }

    private void AdvanceRound()
    {
        if (Round is not { IsOver: false } round || IsPaused || Dialog.IsShown) return;
        if (Client is not null && Client.State != FireNet.ClientState.Playing) return;
        round.Update(Time.DeltaTime);
        // A fire whose claim the server did not count stays out of sight.
        foreach (var (id, view) in _fires.Where(f => f.Value.OutSeconds > UnconfirmedOutSeconds).ToArray())
        {
            _fires.Remove(id);
            view.SceneObject.Destroy();
        }
        ShowHouses();
        ShowClock();
    }

    private void LeaveRound()
    {
        if (Round is not { } round) return;
        round.FireStarted -= OnRoundFireStarted;
        round.FirePutOut -= OnRoundFirePutOut;
        round.Scored -= OnRoundScored;
        round.HouseLost -= OnRoundHouseLost;
        round.Ended -= OnRoundEnded;
        round.StopSpraying();
        foreach (var view in _fires.Values) view.SceneObject.Destroy();
        _fires.Clear();
        Round = null;
    }

    private void OnRoundFireStarted(Fire fire, int fromHouse)
    {
        AddFireView(fire.Id, fire.House, fire);
        if (fromHouse >= 0) Log.Info($"Fire street: the fire spreads from house {fromHouse} to house {fire.House}.");
    }

    private void OnRoundFirePutOut(Fire fire)
    {
        if (_fires.TryGetValue(fire.Id, out var view)) view.PutOut();
    }

    private void OnRoundScored(FireScore score)
    {
        _scoreLabel.Value = "得分 " + score.Score;
        _shownScore = score.Score;
        if (_fires.Remove(score.FireId, out var view)) view.SceneObject.Destroy();
        if (score.Points > 0)
            ScorePopup.Show(World, StreetLayout.FireBase(score.House) + new Vector2(0, 60), score.Points, score.Streak);
        _leaderboardDue = 0;
        Log.Info($"Fire street: fire {score.FireId} put out, score {score.Score}.");
    }

    private void OnRoundHouseLost(int house)
    {
        foreach (var (id, view) in _fires.Where(f => f.Value.House == house && !f.Value.IsOut).ToArray())
        {
            _fires.Remove(id);
            view.SceneObject.Destroy();
        }
        ShowHouses();
        Log.Info($"Fire street: house {house} is lost.");
    }

    private void OnRoundEnded(RoundResult result)
    {
        ShowClock();
        Engine.Frozen = true;
        if (Audio.Music == Sounds.Music) Audio.StopMusic();
        if (IsPaused) Resume();
        var rank = result.Rank > 0 ? $"第 {result.Rank} 名" : "—";
        var body = $"得分 {result.Score}\n救下房屋 {result.HousesSaved} / {result.HousesSaved + result.HousesLost}\n排名 {rank}　·　最佳 {result.Best}";
        var title = result.Reason == RoundEndReason.TooManyHousesLost ? "火势失控了" : "时间到！";
        Dialog.Show("result", title, body, "再来一局", PlayAgain, "退 出", Application.Quit);
        Log.Info($"Fire street: the round ends ({result.Reason}): score {result.Score}, {result.HousesSaved} houses saved, rank {result.Rank}, best {result.Best}.");
    }

    private void PlayAgain()
    {
        Engine.Frozen = false;
        _playAgain?.Invoke();
    }

    private void ShowHouses()
    {
        if (Round is not { } round) return;
        for (var house = 0; house < _houseViews.Count && house < round.Houses.Count; house++)
        {
            var damage = _fires.Values.FirstOrDefault(f => f.House == house && f.Model is not null)?.Model!.Damage ?? 0f;
            _houseViews[house].Show(round.Houses[house], damage);
        }
    }

    private void ShowClock()
    {
        if (Round is not { } round)
        {
            _roundLabel.Value = "";
            return;
        }
        var left = (int)MathF.Ceiling(MathF.Max(0f, round.TimeLeft));
        var standing = round.Settings.Houses - round.HousesLost;
        var streak = round.Streak > 1 ? $"　连击 ×{round.Streak}" : "";
        _roundLabel.Value = $"剩余 {left / 60}:{left % 60:00}　房屋 {standing}/{round.Settings.Houses}{streak}";
    }
}
