/*
 * Gives each test a fresh headless engine and a captured log, since xunit builds a new instance
 * per test and disposes it afterwards.
 */
namespace Platform.Tests;

/// <summary>A headless engine with quarter-second frames, so that seconds and frames convert exactly.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected const float FrameSeconds = 0.25f;

    protected EngineTest()
    {
        // Attached before the engine exists, so that lines logged during its creation are captured
        // too.
        LogLines = CapturingLogSink.Attach();
        Engine = Engine.CreateHeadless(FrameSeconds);
    }

    protected Engine Engine { get; }

    protected HeadlessDriver Driver => (HeadlessDriver)Engine.Driver;

    protected CapturingLogSink LogLines { get; }

    protected void Step(int frames) => Engine.Step(frames);

    public virtual void Dispose()
    {
        Engine.Dispose();
        LogLines.Dispose();
        GC.SuppressFinalize(this);
    }
}
