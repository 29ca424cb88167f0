using Xunit.Abstractions;
using Platform.Tests.Support;

namespace Platform.Tests.Audio;

/// <summary>
/// Sound in a real window (under Xvfb when no display is set). The machines the tests run on
/// often have no sound card: the device may then not open, and the window must run on, silent,
/// with one warning and no error.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WindowAudioTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Engine _engine;

    public WindowAudioTests(ITestOutputHelper output)
    {
        _output = output;
        TestDisplay.Ensure();
        _engine = new Engine(new WindowDriver(640, 360, "Audio window tests"));
    }

    public void Dispose()
    {
        Platform.Audio.StopMusic();
        _engine.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Sounds_and_looping_music_play_in_a_window_with_or_without_a_sound_device()
    {
        var beep = AudioClip.FromWav(AudioClipTests.Wav(1, 22050, 16, 2205), "beep")!;
        var tune = AudioClip.FromWav(AudioClipTests.Wav(1, 22050, 16, 4410), "tune")!;

        Platform.Audio.PlaySound(beep);
        Platform.Audio.PlayMusic(tune, 0.5f);
        Platform.Audio.Muted = true;
        Platform.Audio.Muted = false;
        // Longer than the tune, so that the stream loops at least once.
        _engine.Step(40);
        Platform.Audio.PlaySound(beep);
        Platform.Audio.StopMusic();
        _engine.Step(2);

        Assert.Null(Platform.Audio.Music);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        _output.WriteLine(Platform.Audio.IsAvailable ? "a sound device is open" : "no sound device: silent");
        var device = _log.Lines.Count(l => l.Message.StartsWith("Audio: ", StringComparison.Ordinal));
        Assert.True(device <= 1, "the device is opened once, whatever came of it");
        if (!Platform.Audio.IsAvailable)
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no sound device", StringComparison.Ordinal));
    }
}
