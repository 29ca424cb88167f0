/*
 * Drives Platform.Audio with no sound device available: requests are still recorded and reported,
 * and nothing is logged at warning level or above. Platform.Audio is static and outlives a test,
 * so both tests undo their changes in a finally block.
 */
namespace Platform.Tests.Audio;

/// <summary>Without a window (headless runs) the audio service plays nothing and fails at nothing.</summary>
public sealed class SilentAudioTests : EngineTest
{
    [Fact]
    public void Headless_sounds_and_music_run_silent_and_still_say_what_played()
    {
        var clip = AudioClip.FromWav(AudioClipTests.Wav(1, 22050, 16, 2205), "beep")!;
        var music = AudioClip.FromWav(AudioClipTests.Wav(1, 22050, 16, 22050), "tune")!;
        var played = new List<string>();
        void Record(AudioClip c) => played.Add(c.Name);
        Platform.Audio.SoundPlayed += Record;
        try
        {
            Platform.Audio.PlaySound(clip);
            // A null sound is ignored: it raises no SoundPlayed and logs no warning.
            Platform.Audio.PlaySound(null);
            Platform.Audio.PlayMusic(music);
            Step(3);

            Assert.False(Platform.Audio.IsAvailable);
            // Only the real sound is reported; music does not raise SoundPlayed but shows up in
            // the Music property.
            Assert.Equal(["beep"], played);
            Assert.Same(music, Platform.Audio.Music);
            Platform.Audio.StopMusic();
            Assert.Null(Platform.Audio.Music);
        }
        finally
        {
            Platform.Audio.SoundPlayed -= Record;
        }
        Assert.DoesNotContain(LogLines.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, so -1 is kept as 0 and 3 as 1. Volume is read while
    /// muted, to show that muting leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void The_volume_stays_between_silent_and_full_and_muting_keeps_it(float set, float kept)
    {
        var before = Platform.Audio.Volume;
        try
        {
            Platform.Audio.Volume = set;
            Platform.Audio.Muted = true;
            Assert.Equal(kept, Platform.Audio.Volume);
            Assert.True(Platform.Audio.Muted);
        }
        finally
        {
            Platform.Audio.Volume = before;
            Platform.Audio.Muted = false;
        }
    }
}
