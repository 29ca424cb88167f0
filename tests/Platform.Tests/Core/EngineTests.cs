/*
 * Tests the frame loop of the engine: its virtual clock, key input, work posted to the main
 * thread, and the rule that one engine runs at a time. The EngineTest base supplies the engine,
 * the input driver, the captured log and Step, and small components record what they see in
 * Update. Tests that need a second engine dispose the first one before creating it.
 */
namespace Platform.Tests.Core;

public sealed class EngineTests : EngineTest
{
    private sealed class KeyWatcher : Component
    {
        public readonly List<long> EscapeFrames = [];
        public readonly List<long> HeldFrames = [];

        protected override void Update()
        {
            // Frames are recorded by number, so a test can tell in which frames a key was seen and
            // not just how often.
            if (Input.GetKeyDown(KeyCode.Escape)) EscapeFrames.Add(Time.FrameCount);
            if (Input.GetKey(KeyCode.Space)) HeldFrames.Add(Time.FrameCount);
        }
    }

    private sealed class PostWatcher : Component
    {
        public readonly List<string> Seen = [];
        protected override void Update() => Seen.Add("update");
    }

    [Fact]
    public void The_virtual_clock_advances_by_one_fixed_delta_per_frame()
    {
        Step(6);

        Assert.Equal(6, Time.FrameCount);
        // Six frames in 1.5 seconds mean a fixed step of 0.25 seconds, independent of real time.
        Assert.Equal(1.5, Time.Elapsed);
        Assert.Equal(FrameSeconds, Time.DeltaTime);
    }

    [Fact]
    public void RunUntil_stops_when_the_condition_holds_or_after_the_frame_limit()
    {
        Assert.True(Engine.RunUntil(() => Time.FrameCount == 5, maxFrames: 10));
        Assert.Equal(5, Time.FrameCount);

        // The limit counts the frames of this call and not the total: three more after frame 5 end
        // at frame 8.
        Assert.False(Engine.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(8, Time.FrameCount);
    }

    [Fact]
    public void Quit_ends_the_main_loop_after_the_current_frame()
    {
        var quitter = new SceneObject("q").AddComponent<PostWatcher>();
        MainThread.Post(() => { });
        Engine.RunUntil(() => Time.FrameCount == 2, 5);

        Application.Quit();
        // Quit was requested between frames, so Run must return without starting another one. The
        // count stays at 2, and the later RunUntil also gives up without stepping.
        Engine.Run();

        Assert.True(Application.IsQuitRequested);
        Assert.Equal(2, Time.FrameCount);
        Assert.False(Engine.RunUntil(() => false, 5));
        Assert.Equal(2, quitter.Seen.Count);
    }

    [Fact]
    public void A_pressed_key_is_down_for_exactly_one_frame_and_a_held_key_until_released()
    {
        var watcher = new SceneObject("w").AddComponent<KeyWatcher>();

        // Input set before a step is seen in the next frame. The press shows in frame 1 only,
        // while the hold lasts through frames 1 to 3 and is released before frame 4.
        Driver.PressKey(KeyCode.Escape);
        Driver.HoldKey(KeyCode.Space);
        Step(3);
        Driver.ReleaseKey(KeyCode.Space);
        Step(1);

        Assert.Equal([1], watcher.EscapeFrames);
        Assert.Equal([1, 2, 3], watcher.HeldFrames);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread_before_the_updates()
    {
        var watcher = new SceneObject("w").AddComponent<PostWatcher>();
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var poster = new Thread(() => MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            watcher.Seen.Add("posted");
        }));
        poster.Start();
        // Waiting for the thread to end guarantees that the action is queued before the frame
        // starts; otherwise the step could run without it.
        poster.Join();

        Step(1);

        Assert.Equal(["posted", "update"], watcher.Seen);
        Assert.Equal(frameThread, ranOn);
    }

    [Fact]
    public void Posted_work_that_throws_is_logged_and_the_rest_of_the_frame_runs()
    {
        var watcher = new SceneObject("w").AddComponent<PostWatcher>();
        MainThread.Post(() => throw new InvalidOperationException("posted work broke"));
        // Queued after the failing action, so it runs only if the exception is caught for each
        // action and does not end the whole batch.
        MainThread.Post(() => watcher.Seen.Add("posted"));

        Step(1);

        Assert.Equal(["posted", "update"], watcher.Seen);
        Assert.True(LogLines.Contains(LogLevel.Error, "posted work broke"));
    }

    [Fact]
    public void Work_posted_by_posted_work_runs_in_the_next_frame()
    {
        var frames = new List<long>();
        void Poll()
        {
            frames.Add(Time.FrameCount);
            // Posts itself again from inside the queue. Each frame must run only the work that was
            // waiting when it began, giving frames 1, 2, 3; draining until empty would record
            // frame 1 three times. The fourth step finds nothing left.
            if (frames.Count < 3) MainThread.Post(Poll);
        }
        MainThread.Post(Poll);

        Step(4);

        Assert.Equal([1, 2, 3], frames);
    }

    private sealed class NestedStepper : Component
    {
        public Exception? Refusal;
        protected override void Update()
        {
            // The refusal is caught here so that the test can inspect it. The frame count of 1
            // then shows that the refused step did not advance the clock.
            try { Engine.Current.Step(); }
            catch (InvalidOperationException e) { Refusal = e; }
        }
    }

    [Fact]
    public void A_frame_cannot_be_stepped_from_inside_a_frame()
    {
        var stepper = new SceneObject("s").AddComponent<NestedStepper>();

        Step(1);

        Assert.NotNull(stepper.Refusal);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void Work_posted_for_an_engine_never_runs_in_the_next_engine()
    {
        var ran = new List<string>();
        // One action is posted from the frame thread and one from another thread. Both are still
        // waiting at the disposal, which accounts for the 2 in the expected log line.
        MainThread.Post(() => ran.Add("waiting at the disposal"));
        var poster = new Thread(() => MainThread.Post(() => ran.Add("posted from another thread")));
        poster.Start();
        poster.Join();

        Engine.Dispose();
        using var next = Engine.CreateHeadless();
        MainThread.Post(() => ran.Add("posted for the next engine"));
        next.Step(3);

        Assert.Equal(["posted for the next engine"], ran);
        Assert.True(LogLines.Contains(LogLevel.Info, "MainThread: engine disposed: dropped 2 actions still waiting."));
    }

    /// <summary>Work that finishes on another thread holds on to the engine it was started in, which may be gone when it posts.</summary>
    [Fact]
    public void Work_posted_to_a_disposed_engine_is_dropped_and_logged()
    {
        var ran = false;
        // The captured queue stays tied to the engine that was running at this point. Posting to
        // it later must not reach the next engine, even though that one is running by then.
        var queue = MainThread.Capture();
        Engine.Dispose();
        using var next = Engine.CreateHeadless();

        queue.Post(() => ran = true);
        next.Step(2);

        Assert.False(ran);
        Assert.Equal(0, queue.Count);
        Assert.True(LogLines.Contains(LogLevel.Info, "MainThread: dropped an action posted after its engine was disposed."));
    }

    [Fact]
    public void Work_posted_while_no_engine_runs_runs_in_a_drain_and_is_dropped_when_an_engine_starts()
    {
        Engine.Dispose();
        var ran = new List<string>();
        MainThread.Post(() => ran.Add("drained"));
        // Without an engine no frame empties the queue, so Drain runs the waiting work on request.
        // The action posted after it is still waiting when the next engine starts, and is dropped
        // there.
        MainThread.Drain();
        MainThread.Post(() => ran.Add("left waiting"));

        using var next = Engine.CreateHeadless();
        next.Step(2);

        Assert.Equal(["drained"], ran);
        Assert.True(LogLines.Contains(LogLevel.Info, "MainThread: engine started: dropped 1 action posted while no engine ran."));
    }

    [Fact]
    public void Only_one_engine_runs_at_a_time()
    {
        Assert.Throws<InvalidOperationException>(() => Engine.CreateHeadless());
        Assert.Same(Engine, Engine.Current);

        // Disposal frees the single slot: Current throws until another engine is created, and
        // creation then succeeds.
        Engine.Dispose();

        Assert.Throws<InvalidOperationException>(() => Engine.Current);
        using var next = Engine.CreateHeadless();
        Assert.Same(next, Engine.Current);
    }
}
