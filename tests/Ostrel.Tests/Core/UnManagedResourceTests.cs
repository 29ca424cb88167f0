/*
 * Verifies the dispose pattern of UnManagedResource through Recorder, a subclass that logs the
 * flag of each Dispose(bool) call. True stands for an explicit Dispose and false for the
 * finaliser. The tests drop a resource, force a collection and then compare the log, which the
 * test method itself keeps alive.
 */
using System.Runtime.CompilerServices;

namespace Ostrel.Tests.Core;

public sealed class UnManagedResourceTests
{
    [Fact]
    public void Dispose_runs_the_subclass_cleanup_once_with_true_and_never_from_the_finaliser()
    {
        var calls = new CallLog();
        DisposeTwiceAndDrop(calls);

        CollectEverything();

        // A single entry proves two things: the second Dispose was ignored, and the finaliser
        // added no false.
        Assert.Equal([true], calls.Snapshot());
    }

    [Fact]
    public void An_object_that_was_never_disposed_is_cleaned_up_once_with_false()
    {
        var calls = new CallLog();
        Drop(calls);

        CollectEverything();

        Assert.Equal([false], calls.Snapshot());
    }

    [Fact]
    public void A_disposed_resource_is_usable_in_a_using_statement()
    {
        var calls = new CallLog();
        using (new Recorder(calls))
        {
        }
        Assert.Equal([true], calls.Snapshot());
    }

    /// <summary>
    /// The first collection finds the dropped objects and queues their finalisers, the wait lets
    /// these run, and the second collection reclaims the objects afterwards.
    /// </summary>
    private static void CollectEverything()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// If this were inlined, the caller's frame could keep the resource reachable and the
    /// collection would miss it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DisposeTwiceAndDrop(CallLog calls)
    {
        var resource = new Recorder(calls);
        resource.Dispose();
        resource.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Drop(CallLog calls) => _ = new Recorder(calls);

    private sealed class CallLog
    {
        private readonly List<bool> _calls = [];

        public void Add(bool disposing)
        {
            // Finalisers run on a thread of their own, so adding and copying share a lock.
            lock (_calls) _calls.Add(disposing);
        }

        public bool[] Snapshot()
        {
            lock (_calls) return [.. _calls];
        }
    }

    private sealed class Recorder(CallLog calls) : UnManagedResource
    {
        protected override void Dispose(bool disposing)
        {
            calls.Add(disposing);
            base.Dispose(disposing);
        }
    }
}
