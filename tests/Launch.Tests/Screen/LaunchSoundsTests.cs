using Platform;

namespace LaunchScreen.Tests;

/// <summary>The launch screen's sounds: a click on every dialog button and on the customer-service icon, the siren when the engine reaches the fire.</summary>
public sealed class LaunchSoundsTests : LaunchScreenTest
{
    private readonly List<string> _heard = [];

    public LaunchSoundsTests() => Audio.SoundPlayed += Record;

    public override void Dispose()
    {
        Audio.SoundPlayed -= Record;
        base.Dispose();
    }

    private void Record(AudioClip clip) => _heard.Add(clip.Name);

    [Fact]
    public void Buttons_click_and_the_engine_at_the_fire_sounds_its_siren()
    {
        Step(1);
        Question.Show("内容", () => { }, () => { });
        Question._rightBtn.OnClick.Invoke();
        UI._customerServiceBtn.OnClick.Invoke();
        Assert.Equal([LaunchSounds.ClickName, LaunchSounds.ClickName], _heard);

        Loading.RefreshProgress(0.95f);
        Step(1);
        Assert.Equal(LaunchSounds.SirenName, _heard[^1]);
    }
}
