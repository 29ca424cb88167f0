/*
 * Checks the order in which components receive their life-cycle points, and how activation,
 * parenting, destruction, focus and engine disposal change it. Tests put Recorder components on
 * scene objects, advance frames with Step, and compare the static Recorder.Journal with an exact
 * list. Some points arise directly inside a call such as AddComponent or SetActive, while Start,
 * Update and LateUpdate wait for a stepped frame. Where setup would add entries that do not
 * matter, the journal is cleared just before the action under test.
 */
namespace Platform.Tests.Objects;

public sealed class LifeCycleTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static list before every one;
    /// otherwise entries from an earlier test would break the exact comparisons.
    /// </summary>
    public LifeCycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void A_component_goes_through_its_points_in_order()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(["a:Awake", "a:OnEnable"], Recorder.Journal);

        // Awake and OnEnable were raised inside AddComponent, but Start waits for the first frame.
        // Two steps therefore give one Start and two Update/LateUpdate pairs.
        Step(2);
        Component.Destroy(o);

        Assert.Equal(
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"],
            Recorder.Journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Every_component_starts_before_any_updates_in_a_frame()
    {
        new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        Recorder.Journal.Clear();

        Step(1);

        // Each phase visits both objects, in creation order, before the next phase begins.
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_is_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child's own active flag stays on; being under an inactive parent is enough to hold
        // back Awake in the AddComponent call below.
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        Step(1);
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        Step(1);

        Assert.Equal(["child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Disabling_and_deactivating_raise_OnDisable_once_and_stop_updates()
    {
        var o = new SceneObject("a");
        var recorder = o.AddComponent<Recorder>();
        Step(1);
        Recorder.Journal.Clear();

        recorder.Enabled = false;
        // The component is already disabled, so hiding its object must not raise a second
        // OnDisable.
        o.SetActive(false);
        Step(1);
        // The object is still inactive here, so turning the component on raises nothing. OnEnable
        // needs both the component enabled and the object active, which happens at the SetActive
        // call below.
        recorder.Enabled = true;
        Step(1);
        Assert.Equal(["a:OnDisable"], Recorder.Journal);

        o.SetActive(true);
        Assert.Equal(["a:OnDisable", "a:OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Moving_a_live_object_under_an_inactive_parent_disables_it_and_moving_it_out_enables_it_again()
    {
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Step(1);
        Recorder.Journal.Clear();

        o.SetParent(shelf);
        Step(1);
        o.SetParent(null);
        Step(1);

        // The step taken under the shelf adds nothing, so the one Update/LateUpdate pair comes
        // from the last step. Start is absent because it already ran before the journal was
        // cleared.
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate"], Recorder.Journal);
        Assert.Equal("/a", o.Path);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_in_the_next_frame()
    {
        var first = new SceneObject("first").AddComponent<Recorder>();
        first.OnUpdate = r =>
        {
            // The frame check limits the creation to the first step; without it each Update would
            // add another object.
            if (Time.FrameCount == 1) new SceneObject("late").AddComponent<Recorder>();
        };
        Step(2);

        // The late component wakes in the middle of the first Update phase but gets no LateUpdate
        // in that frame. In the second frame its Start comes before first's Update.
        Assert.Equal(
            ["first:Awake", "first:OnEnable", "first:Start", "first:Update", "late:Awake", "late:OnEnable", "first:LateUpdate",
             "late:Start", "first:Update", "late:Update", "first:LateUpdate", "late:LateUpdate"],
            Recorder.Journal);
    }

    [Fact]
    public void A_failing_point_is_logged_and_the_other_components_still_run()
    {
        // Setting the hook after AddComponent is early enough, because Update does not run before
        // the first step.
        new SceneObject("bad").AddComponent<Recorder>().OnUpdate = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Recorder>();
        Recorder.Journal.Clear();

        Step(2);

        Assert.Equal(2, Recorder.Journal.Count(e => e == "good:Update"));
        Assert.Equal(2, Recorder.Journal.Count(e => e == "bad:LateUpdate"));
        // Two steps throw twice and log twice, so a failing component is neither disabled nor
        // skipped in the next frame.
        Assert.Equal(2, LogLines.Messages(LogLevel.Error).Count(m => m.Contains("Recorder.Update on \"bad\"") && m.Contains("boom")));
    }

    [Fact]
    public void Destroying_an_object_in_its_creation_handler_leaves_a_destroyed_component()
    {
        var o = new SceneObject("dup");
        // An inactive object postpones Awake, which leaves time to assign OnAwake before
        // activation triggers it.
        o.SetActive(false);
        var recorder = o.AddComponent<Recorder>();
        recorder.OnAwake = r => Component.Destroy(r.SceneObject);
        o.SetActive(true);
        Step(1);

        Assert.True(recorder.IsDestroyed);
        Assert.True(o.IsDestroyed);
        // Destruction inside Awake cancels OnEnable, so there is no OnDisable either, yet
        // OnDestroy still follows because Awake ran.
        Assert.Equal(["dup:Awake", "dup:OnDestroy"], Recorder.Journal);
        Assert.Null(SceneObject.Find("dup"));
    }

    [Fact]
    public void A_creation_handler_that_hides_its_own_object_keeps_the_component_asleep_until_shown()
    {
        var o = new SceneObject("dialog");
        o.SetActive(false);
        o.AddComponent<Recorder>().OnAwake = r => r.SceneObject.SetActive(false);
        o.SetActive(true);
        Step(1);
        Assert.Equal(["dialog:Awake"], Recorder.Journal);

        // Awake has already run, so showing the object again continues with OnEnable and does not
        // repeat it.
        o.SetActive(true);
        Step(1);

        Assert.Equal(["dialog:Awake", "dialog:OnEnable", "dialog:Start", "dialog:Update", "dialog:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object_and_its_other_components()
    {
        var o = new SceneObject("a");
        var first = o.AddComponent<Recorder>();
        var second = o.AddComponent<Recorder>();
        Component.Destroy(first);

        // Both components have the same type, so getting the second one shows that the first has
        // left the object.
        Assert.Same(second, o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Focus_changes_reach_live_components_only()
    {
        new SceneObject("on").AddComponent<Recorder>();
        new SceneObject("off").AddComponent<Recorder>().Enabled = false;
        Recorder.Journal.Clear();

        Engine.SetFocus(false);
        Engine.SetFocus(true);

        Assert.Equal(["on:Focus(False)", "on:Focus(True)"], Recorder.Journal);
    }

    [Fact]
    public void Disposing_the_engine_destroys_every_object()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // Survival protects an object from scene loads, not from the end of the engine.
        o.SurvivesSceneLoad = true;
        Recorder.Journal.Clear();

        Engine.Dispose();

        Assert.Equal(["a:OnDisable", "a:OnDestroy"], Recorder.Journal);
    }
}
