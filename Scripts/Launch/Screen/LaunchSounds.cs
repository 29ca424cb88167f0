using Platform;

/// <summary>The launch screen's sounds from the built-in resources (Tools/SoundSynth writes them): a button's click and the fire engine's siren.</summary>
public static class LaunchSounds
{
    public const string ClickName = "LaunchSounds/click";
    public const string SirenName = "LaunchSounds/siren";

    private static AudioClip? s_click;
    private static AudioClip? s_siren;

    public static void PlayClick() => Audio.PlaySound(s_click ??= Load(ClickName), 0.7f);

    public static void PlaySiren() => Audio.PlaySound(s_siren ??= Load(SirenName), 0.8f);

    private static AudioClip? Load(string name) => AudioClip.FromAsset(Resources.Load<TextAsset>(name));
}
