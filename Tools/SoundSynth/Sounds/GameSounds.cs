namespace SoundSynth;

/// <summary>The firefighting game's sounds: the water, a fire going out, and the round's music.</summary>
internal static class GameSounds
{
    /// <summary>A water jet: rushing noise with a soft gurgle, 1.0 s, faded at both ends.</summary>
    public static double[] Water()
    {
        const double length = 1.0;
        var samples = new double[(int)(length * Signal.SampleRate)];
        var noise = new Noise(4242);
        var body = new OnePole(2600);
        var rumble = new OnePole(90);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Signal.SampleRate;
            var hiss = rumble.High(body.Low(noise.Next()));
            var gurgle = 1 + 0.25 * Signal.Sine(7 * t) + 0.15 * Signal.Sine(13.3 * t);
            samples[i] = 0.6 * hiss * gurgle * Signal.Envelope(t, length, 0.06, 0.25);
        }
        return samples;
    }

    /// <summary>A fire put out: a hiss of steam that fades while a low tone drops, 0.9 s.</summary>
    public static double[] FireOut()
    {
        const double length = 0.9;
        var samples = new double[(int)(length * Signal.SampleRate)];
        var noise = new Noise(99);
        var steam = new OnePole(1800);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Signal.SampleRate;
            var hiss = steam.High(noise.Next()) * Signal.Decay(t * 4.5);
            phase += (420 - 300 * t) / Signal.SampleRate;
            var drop = 0.35 * Signal.Sine(phase) * Signal.Decay(t * 6);
            var chime = 0.2 * Signal.Sine(phase * 4) * Signal.Decay(t * 9);
            samples[i] = (0.7 * hiss + drop + chime) * Signal.Envelope(t, length, 0.005, 0.2);
        }
        return samples;
    }

    /// <summary>
    /// The round's music: eight seconds that loop (four bars at 120 beats a minute): a bass on
    /// the beat, a triangle melody in eighth notes from a fixed tune, and a soft hi-hat.
    /// </summary>
    public static double[] RoundMusic()
    {
        const double beat = 0.5;
        const double length = 16 * beat;
        // Semitones from A4: a bright pentatonic tune over C - A minor - F - G.
        int[] melody = [-9, -5, -2, 0, 3, 0, -2, -5, -9, -5, -2, 0, -2, -5, -9, -12,
                        -12, -9, -5, -2, 0, -2, 3, 0, -2, 0, 3, 5, 3, 0, -2, -5];
        int[] bass = [-33, -33, -36, -36, -40, -40, -38, -38];
        var samples = new double[(int)(length * Signal.SampleRate)];
        var noise = new Noise(7);
        var hat = new OnePole(5000);
        double melodyPhase = 0, bassPhase = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Signal.SampleRate;
            var eighth = (int)(t / (beat / 2));
            var inEighth = t - eighth * beat / 2;
            var inBeat = t - (int)(t / beat) * beat;
            melodyPhase += Signal.Note(melody[eighth % melody.Length]) / Signal.SampleRate;
            bassPhase += Signal.Note(bass[(int)(t / (2 * beat)) % bass.Length]) / Signal.SampleRate;
            var lead = 0.28 * Signal.Triangle(melodyPhase) * Signal.Decay(inEighth * 5) * Signal.Envelope(inEighth, beat / 2, 0.004, 0.02);
            var low = 0.3 * Signal.SoftSquare(bassPhase) * Signal.Decay(inBeat * 3) * Signal.Envelope(inBeat, beat, 0.004, 0.02);
            var tick = 0.08 * hat.High(noise.Next()) * Signal.Decay(inEighth * 60);
            samples[i] = lead + low + tick;
        }
        return samples;
    }
}
