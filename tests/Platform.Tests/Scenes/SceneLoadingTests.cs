/*
 * Checks how SceneManager loads scenes from JSON text, replaces the open ones and reports progress
 * or errors. Tests put text into an in-memory source, start LoadSceneAsync and advance frames
 * until the operation is done, because the load makes no progress on its own between frames.
 * Spinner is the component the scene texts create; its public fields show which values were set,
 * when, and how references resolved. A failed load must finish with an error and leave the open
 * scenes as they were.
 */
namespace Platform.Tests.Scenes;

public sealed class SceneLoadingTests : EngineTest
{
    private readonly DictionarySceneSource _source = new();

    /// <summary>
    /// The list of sources is global, so Dispose has to remove this one again or later tests would
    /// find its scenes.
    /// </summary>
    public SceneLoadingTests() => SceneManager.AddSceneSource(_source);

    public override void Dispose()
    {
        SceneManager.RemoveSceneSource(_source);
        base.Dispose();
    }

    public enum Mood { Calm, Busy }

    public sealed class Spinner : Component
    {
        /// <summary>
        /// Static and therefore shared between tests; a test that reads it must clear it first.
        /// </summary>
        public static readonly List<string> Woken = [];
        /// <summary>
        /// The scene text sets these public fields by their exact names, so renaming one breaks the
        /// JSON in this class.
        /// </summary>
        public float speed = 1;
        public string label = "none";
        public int[] steps = [];
        public Mood mood;
        public SceneObject? target;
        public Spinner? partner;
        public float speedAtAwake;

        protected override void Awake()
        {
            // Copies the value seen at wake time. A result of 2.5 and not the initial 1 shows that
            // the fields were filled in before Awake.
            speedAtAwake = speed;
            Woken.Add(Name);
        }
    }

    private sealed class DictionarySceneSource : ISceneSource
    {
        public readonly Dictionary<string, string> Scenes = [];

        public bool TryGetScene(string sceneName, out string json, out string origin)
        {
            // Set even when the scene is missing; for a scene that exists it appears in the load
            // error to say where the text came from.
            origin = $"memory:{sceneName}.json";
            return Scenes.TryGetValue(sceneName, out json!);
        }
    }

    /// <summary>
    /// Names the component type once in full, with "+" for the nested class, and once by its short
    /// name, so both forms must resolve. The references point to objects described later in the
    /// text, so they can be resolved only once the objects exist. "target" takes the object at its
    /// path, "partner" the Spinner on the object at its path, and mood 1 becomes Busy.
    /// </summary>
    private const string MainScene = """
        { "objects": [
            { "name": "Canvas", "components": [
                { "type": "Platform.Tests.Scenes.SceneLoadingTests+Spinner",
                  "fields": { "speed": 2.5, "label": "top", "steps": [1, 2], "mood": 1,
                              "target": "Canvas/Panel/Light", "partner": "Canvas/Panel" } } ],
              "children": [
                { "name": "Panel", "active": false, "children": [ { "name": "Light" } ],
                  "components": [ { "type": "Spinner", "enabled": false } ] } ] },
            { "name": "Keeper", "survivesSceneLoad": true } ] }
        """;

    [Fact]
    public void Loading_a_scene_reports_progress_then_replaces_the_open_scenes_but_keeps_survivors()
    {
        SceneManager.CreateScene("Launch");
        var launchObject = new SceneObject("Launch");
        var survivor = new SceneObject("WXUtils");
        survivor.SurvivesSceneLoad = true;
        _source.Scenes["MainScene"] = MainScene;
        Step(1);

        var load = SceneManager.LoadSceneAsync("MainScene");
        var progress = new List<float> { load.Progress };
        // The frame limit ends the loop if the load never finishes, so a fault shows up as a
        // failed assertion and not as a hang.
        while (!load.IsDone && Time.FrameCount < 10)
        {
            Step(1);
            progress.Add(load.Progress);
        }

        // Progress is 0 when the load is requested, 0.9 after one frame, and 1 after the second,
        // when the load is done.
        Assert.Equal([0f, 0.9f, 1f], progress);
        Assert.Null(load.Error);
        Assert.Equal("MainScene", SceneManager.ActiveSceneName);
        Assert.True(launchObject.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.NotNull(SceneObject.Find("/WXUtils"));
        Assert.NotNull(SceneObject.Find("/Canvas"));
        Assert.True(SceneObject.Find("/Keeper")!.SurvivesSceneLoad);
    }

    [Fact]
    public void Scene_fields_are_set_before_the_creation_handler_and_references_resolve_by_path()
    {
        Spinner.Woken.Clear();
        _source.Scenes["MainScene"] = MainScene;

        var load = SceneManager.LoadSceneAsync("MainScene");
        Engine.RunUntil(() => load.IsDone, 5);

        var canvas = SceneObject.Find("/Canvas")!;
        var spinner = canvas.GetComponent<Spinner>()!;
        Assert.Equal(2.5f, spinner.speedAtAwake);
        Assert.Equal("top", spinner.label);
        Assert.Equal([1, 2], spinner.steps);
        Assert.Equal(Mood.Busy, spinner.mood);
        Assert.Same(canvas.FindChild("Panel/Light"), spinner.target);
        Assert.Same(canvas.FindChild("Panel")!.GetComponent<Spinner>(), spinner.partner);
        Assert.False(spinner.partner!.Enabled);
        Assert.Equal(["Canvas"], Spinner.Woken); // the panel is inactive, so its spinner sleeps
    }

    [Fact]
    public void A_load_ends_the_stepped_tasks_of_the_replaced_scene_and_an_awaiting_survivor_resumes()
    {
        _source.Scenes["Next"] = """{ "objects": [ { "name": "Fresh" } ] }""";
        var survivor = new SceneObject("Runner");
        survivor.SurvivesSceneLoad = true;
        var runner = survivor.AddComponent<Spinner>();
        var replaced = new SceneObject("Replaced").AddComponent<Spinner>();
        var replacedSteps = 0;
        var resumed = false;
        // Runs on the survivor and yields the load operation itself, so it goes on only after the
        // load finishes; its owner must outlive the scene change for that to happen.
        IEnumerator<object?> AwaitLoad()
        {
            yield return SceneManager.LoadSceneAsync("Next");
            resumed = true;
        }
        IEnumerator<object?> Forever()
        {
            // Has no end of its own, so it can finish only by being stopped when the load destroys
            // its component.
            while (true)
            {
                replacedSteps++;
                yield return null;
            }
        }

        runner.StartCoroutine(AwaitLoad());
        var forever = replaced.StartCoroutine(Forever());
        Engine.RunUntil(() => resumed, 5);
        // Taken once the load is over; two more frames must leave the counter at this value.
        var stepsAtLoad = replacedSteps;
        Step(2);

        Assert.True(resumed);
        Assert.NotNull(SceneObject.Find("/Fresh"));
        Assert.True(forever.IsFinished);
        Assert.Equal(stepsAtLoad, replacedSteps);
    }

    [Fact]
    public void A_child_marked_to_survive_in_the_scene_text_keeps_its_whole_root_through_the_next_load()
    {
        // Only the child is marked, so the root must take over the flag while the scene is built.
        // The second scene is empty, which means whatever is found after it came from this one.
        _source.Scenes["First"] = """{ "objects": [ { "name": "Root", "children": [ { "name": "Kept", "survivesSceneLoad": true } ] } ] }""";
        _source.Scenes["Second"] = """{ "objects": [] }""";

        var first = SceneManager.LoadSceneAsync("First");
        Engine.RunUntil(() => first.IsDone, 5);
        var second = SceneManager.LoadSceneAsync("Second");
        Engine.RunUntil(() => second.IsDone, 5);

        Assert.Null(second.Error);
        Assert.NotNull(SceneObject.Find("/Root/Kept"));
        Assert.True(SceneObject.Find("/Root")!.SurvivesSceneLoad);
    }

    /// <summary>
    /// The cases run from unreadable text through missing parts to unknown names and unusable
    /// values. System.String does exist but is not a component, so it is refused with the same
    /// message as an unknown type.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": ", "not valid scene JSON")]
    [InlineData("{ }", "no \"objects\" list")]
    [InlineData("[1, 2]", "not valid scene JSON")]
    [InlineData("""{ "objects": [ { "components": [] } ] }""", "an object has no name")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""", "no component type named \"NoSuchComponent\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", "no component type named \"System.String\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "sped": 1 } } ] } ] }""", "no public field \"sped\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "speed": "fast" } } ] } ] }""", "field \"speed\" cannot take \"fast\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "target": "A/Nowhere" } } ] } ] }""", "no SceneObject at \"A/Nowhere\"")]
    public void A_malformed_scene_is_refused_with_an_error_naming_it_and_the_open_scenes_stay(string text, string problem)
    {
        var before = new SceneObject("Before");
        _source.Scenes["Broken"] = text;

        var load = SceneManager.LoadSceneAsync("Broken");
        Engine.RunUntil(() => load.IsDone, 5);

        Assert.NotNull(load.Error);
        Assert.Contains("Scene \"Broken\" (memory:Broken.json)", load.Error);
        Assert.Contains(problem, load.Error);
        Assert.True(LogLines.Contains(LogLevel.Error, problem));
        Assert.False(before.IsDestroyed);
        // No scene was created or loaded in this test, so the starting scene's name shows that the
        // failed load did not replace it.
        Assert.Equal("Untitled", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_scene_no_source_has_finishes_with_an_error()
    {
        var load = SceneManager.LoadSceneAsync("Nowhere");
        Engine.RunUntil(() => load.IsDone, 5);

        Assert.Contains("Scene \"Nowhere\" is not in any scene source", load.Error);
        // A failed load also ends at full progress, so code that waits for completion is not left
        // waiting.
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void Completed_handlers_run_once_when_the_load_is_done_even_if_one_throws()
    {
        _source.Scenes["Next"] = """{ "objects": [] }""";
        var calls = 0;
        var load = SceneManager.LoadSceneAsync("Next");
        // Registered first, so the counting handler below runs only if this exception is caught
        // for each handler separately.
        load.Completed += _ => throw new InvalidOperationException("handler broke");
        load.Completed += _ => calls++;
        Step(3);
        // The load is already done, so this handler runs at once, with no further step. The total
        // of 2 is one call from the earlier handler and one from this.
        load.Completed += _ => calls++;

        Assert.Equal(2, calls);
        Assert.True(LogLines.Contains(LogLevel.Error, "handler broke"));
    }

    [Fact]
    public void A_scene_built_in_code_becomes_the_active_scene_and_is_replaced_like_any_other()
    {
        SceneManager.CreateScene("Launch");
        var o = new SceneObject("Launch");
        Assert.Equal("Launch", SceneManager.ActiveSceneName);
        Assert.Equal("Launch", o.Scene!.Name);
        // A name that is already open is refused, and the existing scene stays active.
        Assert.Throws<InvalidOperationException>(() => SceneManager.CreateScene("Launch"));

        _source.Scenes["MainScene"] = """{ "objects": [] }""";
        var load = SceneManager.LoadSceneAsync("MainScene");
        Engine.RunUntil(() => load.IsDone, 5);

        Assert.Equal(["MainScene"], SceneManager.OpenScenes.Select(s => s.Name));
        Assert.True(o.IsDestroyed);
    }
}
