using Platform;

namespace SampleGame.Street;

/// <summary>The street's sounds (the content's "Sounds/" files); a sound that is missing stays silent.</summary>
public sealed class StreetSounds
{
    public const string WaterPath = "Sounds/water.wav";
    public const string FireOutPath = "Sounds/fire_out.wav";
    public const string MusicPath = "Sounds/round_music.wav";

    public AudioClip? Water { get; init; }

    public AudioClip? FireOut { get; init; }

    public AudioClip? Music { get; init; }

    /// <summary>The sounds, each read by <paramref name="load"/> from its content path.</summary>
    public static StreetSounds Load(Func<string, TextAsset?> load) => new()
    {
        Water = AudioClip.FromAsset(load(WaterPath)),
        FireOut = AudioClip.FromAsset(load(FireOutPath)),
        Music = AudioClip.FromAsset(load(MusicPath)),
    };
}
