namespace SoundSynth;

/// <summary>A one-pole low-pass filter; the input minus its output is the matching high-pass.</summary>
internal sealed class OnePole(double cutoffHz)
{
    private readonly double _a = Math.Min(1, 2 * Math.PI * cutoffHz / Signal.SampleRate);
    private double _y;

    public double Low(double x) => _y += _a * (x - _y);

    public double High(double x) => x - Low(x);
}
