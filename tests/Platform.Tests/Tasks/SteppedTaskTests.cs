/*
 * Fixes in which frame, and in what order, stepped tasks run. The tasks write entries such as
 * "step1@1" to _journal through Note, and comparing the whole journal checks order, frame and the
 * absence of extra steps at once. Step(n) advances n frames, and the expected numbers rest on
 * frames of a quarter second. Frame 0 is the time before the first Step, when StartCoroutine
 * already runs a task to its first yield.
 */
using System.Collections;

namespace Platform.Tests.Tasks;

public sealed class SteppedTaskTests : EngineTest
{
    private readonly List<string> _journal = [];
    private readonly Host _host;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own host and an empty journal.
    /// </summary>
    public SteppedTaskTests() => _host = new SceneObject("host").AddComponent<Host>();

    private sealed class Host : Component
    {
        public List<string>? Journal;
        /// <summary>
        /// Journal stays null unless a test sets it, which keeps these lines out of the journals
        /// the other tests compare.
        /// </summary>
        protected override void LateUpdate() => Journal?.Add($"LateUpdate@{Time.FrameCount}");
    }

    private sealed class ManualOperation : AsyncOperation
    {
        private bool _done;
        public override bool IsDone => _done;
        public override float Progress => _done ? 1 : 0;
        /// <summary>
        /// The flag is set first so that handlers of the completion already see IsDone as true.
        /// </summary>
        public void Finish() { _done = true; RaiseCompleted(); }
    }

    private void Note(string what) => _journal.Add($"{what}@{Time.FrameCount}");

    [Fact]
    public void A_task_runs_to_its_first_yield_at_once_and_then_once_per_frame()
    {
        IEnumerator Count()
        {
            for (var i = 0; i < 3; i++)
            {
                Note($"step{i}");
                yield return null;
            }
            Note("end");
        }

        var task = _host.StartCoroutine(Count());
        // The entry is there before any Step, so StartCoroutine itself ran the first step.
        Assert.Equal(["step0@0"], _journal);

        // The three yields are used up in frames 1 to 3; the fourth frame shows that nothing runs
        // after the end.
        Step(4);

        Assert.Equal(["step0@0", "step1@1", "step2@2", "end@3"], _journal);
        Assert.True(task.IsFinished);
    }

    /// <summary>
    /// With quarter-second frames, 1 second takes 4 frames, and 0.3 is not reached at 0.25 but at
    /// 0.5, so it takes 2. A wait of 0 still lasts until the next frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.25f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0f, 1)]
    public void WaitForSeconds_counts_virtual_seconds(float seconds, int frames)
    {
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            Note("done");
        }

        _host.StartCoroutine(Wait());
        // Stopping one frame short proves that the task does not resume early; the next step
        // proves that it is not late.
        Step(frames - 1);
        Assert.Empty(_journal);
        Step(1);
        Assert.Equal([$"done@{frames}"], _journal);
    }

    [Fact]
    public void One_WaitForSeconds_can_be_yielded_again_and_again_and_by_several_tasks()
    {
        // Both tasks yield this same object, so the progress of a wait must belong to the task and
        // not to the object.
        var second = new WaitForSeconds(1);
        IEnumerator Tick(string name)
        {
            for (var i = 0; i < 2; i++)
            {
                yield return second;
                Note(name);
            }
        }

        _host.StartCoroutine(Tick("a"));
        Step(2);
        _host.StartCoroutine(Tick("b"));
        Step(8);

        // Each second is 4 frames from the yield: "a" starts in frame 0 and gives 4 and 8, "b"
        // starts in frame 2 and gives 6 and 10.
        Assert.Equal(["a@4", "b@6", "a@8", "b@10"], _journal);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_test_their_condition_once_per_frame()
    {
        var flag = false;
        var tests = 0;
        IEnumerator Until()
        {
            yield return new WaitUntil(() => { tests++; return flag; });
            Note("until");
        }
        IEnumerator While()
        {
            yield return new WaitWhile(() => !flag);
            Note("while");
        }

        _host.StartCoroutine(Until());
        _host.StartCoroutine(While());
        Step(3);
        flag = true;
        Step(1);

        Assert.Equal(["until@4", "while@4"], _journal);
        // One test in each of frames 1 to 4; yielding in frame 0 does not test the condition.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_end_of_frame_handlers()
    {
        // The host writes into the same list as the task, so the journal shows how LateUpdate and
        // the task's steps interleave.
        _host.Journal = _journal;
        IEnumerator EndOfFrame()
        {
            yield return null;
            Note("before");
            yield return new WaitForEndOfFrame();
            Note("end");
            yield return new WaitForEndOfFrame();
            Note("next end");
        }

        _host.StartCoroutine(EndOfFrame());
        Step(2);

        // "before" comes from the normal resume, ahead of LateUpdate, and "end" after it in the
        // same frame. The second wait begins at the end of frame 1 and must last until the end of
        // frame 2, not resume again at once.
        Assert.Equal(["before@1", "LateUpdate@1", "end@1", "LateUpdate@2", "next end@2"], _journal);
    }

    [Fact]
    public void A_nested_iterator_is_awaited_and_its_parent_goes_on_in_the_same_frame()
    {
        IEnumerator Inner()
        {
            Note("inner start");
            yield return null;
            Note("inner end");
        }
        IEnumerator Outer()
        {
            Note("outer start");
            yield return Inner();
            Note("outer end");
            yield return Inner();
        }

        var task = _host.StartCoroutine(Outer());
        Step(2);

        // The parent goes on in frame 1, where the first Inner ends, and the second Inner also
        // starts there. Two yields therefore cost two frames, with none lost between parent and
        // child.
        Assert.Equal(["outer start@0", "inner start@0", "inner end@1", "outer end@1", "inner start@1", "inner end@2"], _journal);
        Assert.True(task.IsFinished);
    }

    [Fact]
    public void A_task_can_await_another_started_task()
    {
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.5f);
            Note("child");
        }
        IEnumerator Parent()
        {
            yield return _host.StartCoroutine(Child());
            Note("parent");
        }

        _host.StartCoroutine(Parent());
        Step(3);

        // The child's half second ends in frame 2, and its parent notices in frame 3. Awaiting a
        // started task thus costs a frame here that a directly nested iterator does not.
        Assert.Equal(["child@2", "parent@3"], _journal);
    }

    [Fact]
    public void A_task_waits_for_an_asynchronous_operation_to_be_done()
    {
        var operation = new ManualOperation();
        IEnumerator Await()
        {
            yield return operation;
            Note("done");
        }

        _host.StartCoroutine(Await());
        Step(3);
        // The operation ends between frames 3 and 4. The expected "done@4" shows that the task
        // resumes in the next frame and not inside Finish.
        operation.Finish();
        Step(1);

        Assert.Equal(["done@4"], _journal);
    }

    [Fact]
    public void An_exception_ends_that_task_only_and_is_logged()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        IEnumerator Healthy()
        {
            for (var i = 0; i < 3; i++) yield return null;
            Note("healthy");
        }

        var failing = _host.StartCoroutine(Failing());
        // Started after the failing task, so it shows that the exception in frame 1 does not keep
        // later tasks from running.
        _host.StartCoroutine(Healthy());
        Step(3);

        Assert.True(failing.IsFinished);
        Assert.Equal(["healthy@3"], _journal);
        var error = Assert.Single(LogLines.Messages(LogLevel.Error), m => m.Contains("Stepped task"));
        Assert.Contains("task broke", error);
        // The error must name the scene object, so that a failure can be traced to its owner.
        Assert.Contains("\"host\"", error);
    }

    /// <summary>A hand-written iterator, as game code writes them, whose current value cannot be read.</summary>
    private sealed class BrokenIterator : IEnumerator
    {
        /// <summary>
        /// MoveNext succeeds, so the failure comes from reading the value. That already happens
        /// inside StartCoroutine, which must log the exception and not pass it to its caller.
        /// </summary>
        public object Current => throw new InvalidOperationException("no current value");
        public bool MoveNext() => true;
        public void Reset() { }
    }

    [Fact]
    public void A_hand_written_iterator_that_throws_ends_its_task_only()
    {
        IEnumerator Healthy()
        {
            yield return null;
            Note("healthy");
        }

        var broken = _host.StartCoroutine(new BrokenIterator());
        _host.StartCoroutine(Healthy());
        Step(1);

        Assert.True(broken.IsFinished);
        Assert.Equal(["healthy@1"], _journal);
        Assert.True(LogLines.Contains(LogLevel.Error, "no current value"));
    }

    [Fact]
    public void An_exception_in_a_nested_iterator_ends_the_whole_task_and_runs_its_finally_blocks()
    {
        IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("inner broke");
        }
        IEnumerator Outer()
        {
            try
            {
                // A C# iterator cannot receive an exception at a yield, so Outer is not resumed;
                // its finally block runs because the task is ended.
                yield return Inner();
                Note("not reached");
            }
            finally
            {
                Note("finally");
            }
        }

        _host.StartCoroutine(Outer());
        Step(2);

        Assert.Equal(["finally@1"], _journal);
        Assert.True(LogLines.Contains(LogLevel.Error, "inner broke"));
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_when_their_object_is_deactivated()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                Note(name);
                yield return null;
            }
        }
        var other = new SceneObject("other").AddComponent<Host>();

        _host.StartCoroutine(Forever("destroyed"));
        other.StartCoroutine(Forever("deactivated"));
        Step(1);
        Component.Destroy(_host);
        other.SceneObject.SetActive(false);
        Step(2);

        // Neither name appears after frame 1, although two more frames ran after the destruction
        // and the deactivation.
        Assert.Equal(["destroyed@0", "deactivated@0", "destroyed@1", "deactivated@1"], _journal);
    }

    [Fact]
    public void StopCoroutine_and_StopAllCoroutines_stop_the_named_tasks()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                yield return null;
                Note(name);
            }
        }

        var byHandle = _host.StartCoroutine(Forever("handle"));
        // The iterator is kept because StopCoroutine looks for this very instance; calling Forever
        // again would make a different one.
        var routine = Forever("routine");
        _host.StartCoroutine(routine);
        _host.StartCoroutine(Forever("rest"));
        Step(1);
        _host.StopCoroutine(byHandle);
        _host.StopCoroutine(routine);
        Step(1);
        _host.StopAllCoroutines();
        Step(1);

        // "rest" still runs in frame 2, after the two single stops, and StopAllCoroutines keeps
        // frame 3 empty.
        Assert.Equal(["handle@1", "routine@1", "rest@1", "rest@2"], _journal);
        Assert.True(byHandle.IsFinished);
    }

    [Fact]
    public void A_task_can_stop_itself()
    {
        Coroutine? self = null;
        IEnumerator StopsItself()
        {
            // This yield lets StartCoroutine return and set self before the task uses it in frame
            // 1.
            yield return null;
            _host.StopCoroutine(self);
            Note("after stop");
            yield return null;
            Note("never");
        }

        self = _host.StartCoroutine(StopsItself());
        Step(3);

        // Stopping does not cut off the running step: it goes on to its next yield and is not
        // resumed from there.
        Assert.Equal(["after stop@1"], _journal);
    }

    /// <summary>
    /// The ways in which a task can bring about its own end while one of its steps is running.
    /// </summary>
    public enum SelfStop { StopCoroutine, StopAllCoroutines, DestroyComponent, DeactivateObject }

    [Theory]
    [InlineData(SelfStop.StopCoroutine)]
    [InlineData(SelfStop.StopAllCoroutines)]
    [InlineData(SelfStop.DestroyComponent)]
    [InlineData(SelfStop.DeactivateObject)]
    public void A_task_stopped_from_its_own_step_finishes_that_step_before_its_finally_blocks_run(SelfStop how)
    {
        Coroutine? self = null;
        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                switch (how)
                {
                    case SelfStop.StopCoroutine: _host.StopCoroutine(self); break;
                    case SelfStop.StopAllCoroutines: _host.StopAllCoroutines(); break;
                    case SelfStop.DestroyComponent: Component.Destroy(_host); break;
                    case SelfStop.DeactivateObject: _host.SceneObject.SetActive(false); break;
                }
                Note("rest of the step");
                yield return null;
                Note("never");
            }
            finally
            {
                Note("finally");
            }
        }

        self = _host.StartCoroutine(StopsItself());
        Step(3);

        // Both entries fall in frame 1: the finally block waits for the step to reach its yield,
        // but not for another frame.
        Assert.Equal(["rest of the step@1", "finally@1"], _journal);
        Assert.True(self.IsFinished);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        _host.SceneObject.SetActive(false);

        // A refused start does not throw or return null; the caller gets a handle that is already
        // finished, and the reason goes to the error log.
        var task = _host.StartCoroutine(Enumerable.Empty<object>().GetEnumerator());

        Assert.True(task.IsFinished);
        Assert.True(LogLines.Contains(LogLevel.Error, "cannot start on \"host\""));
    }
}
