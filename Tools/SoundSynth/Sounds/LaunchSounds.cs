namespace SoundSynth;

/// <summary>The launch screen's sounds: a button's click and the fire engine's siren.</summary>
internal static class LaunchSounds
{
    /// <summary>A short wooden tick: a falling tone with a breath of noise, gone in 70 ms.</summary>
    public static double[] Click()
    {
        var samples = new double[(int)(0.07 * Signal.SampleRate)];
        var noise = new Noise(17);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Signal.SampleRate;
            phase += (1900 - 9000 * t) / Signal.SampleRate;
            samples[i] = (0.55 * Signal.Sine(phase) + 0.25 * noise.Next() * Signal.Decay(t * 400)) * Signal.Decay(t * 70) * Signal.Envelope(t, 0.07, 0.001, 0.01);
        }
        return samples;
    }

    /// <summary>A fire engine's siren: two wails up and down, with a bell-like shimmer, 2.4 s.</summary>
    public static double[] Siren()
    {
        const double length = 2.4;
        var samples = new double[(int)(length * Signal.SampleRate)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Signal.SampleRate;
            var sweep = 0.5 - 0.5 * Signal.Sine(t / 1.2 + 0.25); // 0 → 1 → 0 twice
            var frequency = 620 + 560 * sweep;
            phase += frequency / Signal.SampleRate;
            var tone = 0.6 * Signal.SoftSquare(phase) + 0.15 * Signal.Sine(2 * phase);
            samples[i] = 0.95 * tone * Signal.Envelope(t, length, 0.15, 0.4);
        }
        return samples;
    }
}
