/*
 * Steps the current engine frame by frame until a condition holds, and throws once the time limit
 * has passed.
 */
namespace Platform.Tests.Support;

/// <summary>Runs frames of the current (headless) engine until a condition holds.</summary>
public static class MainThreadPump
{
    private static readonly TimeSpan s_hungTest = TimeSpan.FromSeconds(20);

    public static async Task UntilAsync(Func<bool> condition)
    {
        var engine = Engine.Current;
        var deadline = DateTime.UtcNow + s_hungTest;
        while (true)
        {
            // The step comes before the test, so a condition that already holds still costs one
            // frame.
            engine.Step();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold; the test is hung.");
            await Task.Delay(1);
        }
    }

    public static Task UntilDoneAsync(AsyncOperation operation) => UntilAsync(() => operation.IsDone);
}
