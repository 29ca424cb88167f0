namespace SoundSynth;

/// <summary>Every sound the tool makes: where it goes and how it is made.</summary>
internal static class SoundSet
{
    /// <summary>The launch screen's sounds, under the launch screen's resource folder.</summary>
    public static IEnumerable<(string Path, Func<double[]> Make)> Launch =>
    [
        ("LaunchSounds/click.wav", LaunchSounds.Click),
        ("LaunchSounds/siren.wav", LaunchSounds.Siren),
    ];

    /// <summary>The game's sounds, under the sample content folder.</summary>
    public static IEnumerable<(string Path, Func<double[]> Make)> Game =>
    [
        ("Sounds/water.wav", GameSounds.Water),
        ("Sounds/fire_out.wav", GameSounds.FireOut),
        ("Sounds/round_music.wav", GameSounds.RoundMusic),
    ];

    /// <summary>Writes each sound below its folder; yields the paths written.</summary>
    public static IEnumerable<string> Write(string launchFolder, string gameFolder, CancellationToken cancel)
    {
        foreach (var (folder, sounds) in new[] { (launchFolder, Launch), (gameFolder, Game) })
        {
            foreach (var (path, make) in sounds)
            {
                cancel.ThrowIfCancellationRequested();
                var target = System.IO.Path.Combine(folder, path);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, WavWriter.Encode(make()));
                yield return target;
            }
        }
    }
}
