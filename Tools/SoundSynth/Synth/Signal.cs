namespace SoundSynth;

/// <summary>
/// The building blocks of every sound, in plain double arithmetic only (no library sine, whose
/// last bits may differ between machines), so that the same sound is the same bytes everywhere.
/// </summary>
internal static class Signal
{
    public const int SampleRate = 22050;

    /// <summary>sin(2π·<paramref name="turns"/>) from a polynomial on a quarter turn.</summary>
    public static double Sine(double turns)
    {
        var t = turns - Math.Floor(turns); // 0..1
        var sign = 1.0;
        if (t >= 0.5)
        {
            t -= 0.5;
            sign = -1.0;
        }
        if (t > 0.25) t = 0.5 - t;
        var x = t * 2 * Math.PI; // 0..π/2
        var x2 = x * x;
        var s = x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
        return sign * s;
    }

    /// <summary>A triangle wave, -1 to 1.</summary>
    public static double Triangle(double turns)
    {
        var t = turns - Math.Floor(turns);
        return t < 0.5 ? 4 * t - 1 : 3 - 4 * t;
    }

    /// <summary>A square wave softened by its first harmonics only, so it does not buzz.</summary>
    public static double SoftSquare(double turns) => Sine(turns) + Sine(3 * turns) / 3 + Sine(5 * turns) / 5;

    /// <summary>e^(-x) for x ≥ 0 from repeated halving and a series.</summary>
    public static double Decay(double x)
    {
        if (x <= 0) return 1;
        if (x > 40) return 0;
        var halvings = 0;
        while (x > 0.5)
        {
            x /= 2;
            halvings++;
        }
        var e = 1 - x + x * x / 2 - x * x * x / 6 + x * x * x * x / 24 - x * x * x * x * x / 120;
        for (var i = 0; i < halvings; i++) e *= e;
        return e;
    }

    /// <summary>A linear fade in over <paramref name="attack"/> and out over <paramref name="release"/> seconds of a sound <paramref name="length"/> long.</summary>
    public static double Envelope(double time, double length, double attack, double release) =>
        Math.Min(1, Math.Min(attack <= 0 ? 1 : time / attack, release <= 0 ? 1 : (length - time) / release));

    /// <summary>The frequency of a note, in semitones from A4 (440 Hz).</summary>
    public static double Note(int semitonesFromA4)
    {
        var f = 440.0;
        for (var i = 0; i < Math.Abs(semitonesFromA4); i++) f = semitonesFromA4 > 0 ? f * 1.0594630943592953 : f / 1.0594630943592953;
        return f;
    }
}
