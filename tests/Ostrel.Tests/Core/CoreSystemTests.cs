/*
 * Checks the life cycle of the one housekeeping thread that CoreSystem holds in static state:
 * starting twice keeps the same thread, clearing up ends it, and starting again makes a new one.
 * xUnit creates and disposes an instance per test, so ClearUp also runs after a failed assertion
 * and the next test does not inherit a thread.
 */
namespace Ostrel.Tests.Core;

// CoreSystem is process-wide; every test touching it lives in this one class so they never overlap.
public sealed class CoreSystemTests : IDisposable
{
    public void Dispose() => CoreSystem.ClearUp();

    [Fact]
    public void StartUp_twice_runs_one_thread_and_ClearUp_stops_it_in_the_middle_of_its_sleep()
    {
        CoreSystem.StartUp();
        var thread = CoreSystem.HousekeepingThread;
        Assert.NotNull(thread);
        CoreSystem.StartUp();
        Assert.Same(thread, CoreSystem.HousekeepingThread);
        Assert.True(thread.IsAlive);
        Assert.True(thread.IsBackground);

        // Let the thread enter its sleep before stopping it.
        Wait.Until(() => thread.ThreadState.HasFlag(ThreadState.WaitSleepJoin), "the thread asleep");
        CoreSystem.ClearUp();

        // No wait comes in between, so ClearUp may return only once the thread has ended.
        Assert.False(thread.IsAlive);
        Assert.Null(CoreSystem.HousekeepingThread);
    }

    [Fact]
    public void ClearUp_without_a_thread_does_nothing_and_a_later_StartUp_starts_a_new_thread()
    {
        CoreSystem.ClearUp();
        CoreSystem.StartUp();
        var first = CoreSystem.HousekeepingThread!;
        CoreSystem.ClearUp();
        CoreSystem.ClearUp();

        CoreSystem.StartUp();

        var second = CoreSystem.HousekeepingThread;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.False(first.IsAlive);
    }
}
