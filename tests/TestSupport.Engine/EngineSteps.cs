using Platform;

namespace TestSupport;

public static class EngineSteps
{
    /// <summary>Runs <paramref name="frames"/> frames one after another.</summary>
    public static void Step(this Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++) engine.Step();
    }
}
