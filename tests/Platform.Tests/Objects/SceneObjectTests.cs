/*
 * Pins down how scene objects are found by path, searched for components, reparented, kept across
 * scene loads and sent messages by method name. The tests build small trees, often through the
 * Child helper, and then look at two private components: Receiver records the calls that reach it,
 * and Finder searches during its own destruction. SceneObject.Find, SendMessage and
 * FindObjectOfType take no scene argument, so the objects a test creates are found through state
 * shared by the whole engine.
 */
namespace Platform.Tests.Objects;

public sealed class SceneObjectTests : EngineTest
{
    /// <summary>
    /// OnReply is private and SendMessage must still reach it, so making it public would weaken the
    /// test. Ping takes no argument and Fails throws, which covers the other two shapes of call.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string?> Received = [];
        public int Pings;

        private void OnReply(string? value) => Received.Add(value);
        public void Ping() => Pings++;
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "SendMessage calls a component's instance methods by name.")]
        public void Fails(string value) => throw new InvalidOperationException(value);
    }

    /// <summary>
    /// A leading slash ties the path to a root object: "/Title" finds nothing, while "Title"
    /// matches two levels down and "Dialog/Title" may start at a child.
    /// </summary>
    [Theory]
    [InlineData("/Reporter", "Reporter")]
    [InlineData("/Canvas/Dialog/Title", "Title")]
    [InlineData("Dialog/Title", "Title")]
    [InlineData("Title", "Title")]
    [InlineData("/Title", null)]
    [InlineData("/Canvas/Missing", null)]
    [InlineData("/Hidden", null)]
    [InlineData("/Canvas/HiddenPanel/Label", null)]
    [InlineData("Label", null)]
    public void Find_follows_paths_through_active_objects_only(string path, string? expected)
    {
        _ = new SceneObject("Reporter");
        var canvas = new SceneObject("Canvas");
        var dialog = Child(canvas, "Dialog");
        Child(dialog, "Title");
        new SceneObject("Hidden").SetActive(false);
        var panel = Child(canvas, "HiddenPanel");
        Child(panel, "Label");
        // Only the panel is switched off. Label keeps its own flag, yet both "Label" and its full
        // path must give null, so an inactive ancestor hides it.
        panel.SetActive(false);

        Assert.Equal(expected, SceneObject.Find(path)?.Name);
    }

    [Fact]
    public void FindChild_reaches_inactive_descendants_and_Path_names_the_chain()
    {
        var canvas = new SceneObject("Canvas");
        var dialog = Child(canvas, "Dialog");
        dialog.SetActive(false);
        var title = Child(dialog, "Title");

        // The path is relative to canvas and leaves out its name. Unlike SceneObject.Find, the
        // search passes through the inactive dialog.
        Assert.Same(title, canvas.FindChild("Dialog/Title"));
        Assert.Equal("/Canvas/Dialog/Title", title.Path);
        Assert.Same(canvas, title.Root);
    }

    [Theory]
    [InlineData(false, false, "panel")]
    [InlineData(true, false, "image")]
    [InlineData(true, true, "hidden")]
    public void GetComponentInChildren_looks_at_the_object_first_then_depth_first_below_it(bool panelHasNone, bool includeInactive, string expected)
    {
        var panel = new SceneObject("panel");
        if (!panelHasNone) panel.AddComponent<Receiver>();
        var hidden = Child(panel, "hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        // "image" lies two levels down but comes before "later", a direct child, so a
        // breadth-first search would give the wrong answer in the second case. When inactive
        // objects count, "hidden" wins as the first child.
        Child(Child(panel, "frame"), "image").AddComponent<Receiver>();
        Child(panel, "later").AddComponent<Receiver>();

        Assert.Equal(expected, panel.GetComponentInChildren<Receiver>(includeInactive)?.Name);
    }

    [Fact]
    public void A_parent_cannot_become_a_child_of_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = Child(a, "b");

        // b already lies below a, so accepting this would close a loop in which neither object has
        // a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void FindObjectOfType_skips_inactive_objects_and_sees_survivors()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        Assert.Null(Component.FindObjectOfType<Receiver>());

        var kept = new SceneObject("kept");
        var receiver = kept.AddComponent<Receiver>();
        // Marking an object moves its root to the scene "DontDestroyOnLoad", so the search has to
        // cover that scene as well, and list the receiver there once.
        kept.SurvivesSceneLoad = true;

        Assert.Same(receiver, Component.FindObjectOfType<Receiver>());
        Assert.Single(Component.FindObjectsOfType<Receiver>());
    }

    private sealed class Finder : Component
    {
        public Finder? FoundWhileDestroyed;
        /// <summary>
        /// Searches while this component is on its way out, when a careless lookup could still
        /// return it.
        /// </summary>
        protected override void OnDestroy() => FoundWhileDestroyed = FindObjectOfType<Finder>();
    }

    [Fact]
    public void FindObjectOfType_never_returns_a_component_that_is_being_destroyed()
    {
        var first = new SceneObject("first").AddComponent<Finder>();
        var second = new SceneObject("second").AddComponent<Finder>();

        // No frame runs between this call and the checks, so OnDestroy has to run within Destroy
        // itself.
        Component.Destroy(first.SceneObject);

        Assert.Same(second, first.FoundWhileDestroyed);
        Assert.Same(second, Component.FindObjectOfType<Finder>());
    }

    [Fact]
    public void Marking_a_child_to_survive_marks_its_root()
    {
        var root = new SceneObject("root");
        var child = Child(root, "child");

        // The mark is set on the child alone; the root must take it over and change scene, since a
        // tree cannot be split between two scenes.
        child.SurvivesSceneLoad = true;

        Assert.True(root.SurvivesSceneLoad);
        Assert.Equal("DontDestroyOnLoad", root.Scene!.Name);
    }

    [Fact]
    public void SendMessage_calls_methods_by_name_with_one_string_or_none()
    {
        var o = new SceneObject("WXUtils");
        var receiver = o.AddComponent<Receiver>();

        Assert.True(SceneObject.SendMessage("WXUtils", "OnReply", "code-1"));
        // Ping has no parameter, so the string is dropped and the call still counts as delivered.
        Assert.True(SceneObject.SendMessage("WXUtils", "Ping", "ignored"));

        Assert.Equal(["code-1"], receiver.Received);
        Assert.Equal(1, receiver.Pings);

        // Disabling the component does not stop messages, so "code-2" arrives. Deactivating the
        // object does: the call returns false and "code-3" is not delivered.
        receiver.Enabled = false;
        Assert.True(SceneObject.SendMessage("WXUtils", "OnReply", "code-2"));
        Assert.Equal(["code-1", "code-2"], receiver.Received);
        o.SetActive(false);
        Assert.False(SceneObject.SendMessage("WXUtils", "OnReply", "code-3"));
    }

    /// <summary>
    /// The two ways to miss are an unknown object and a known object without such a method. Both
    /// return false and each has its own warning.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnReply", "no active object \"Nobody\"")]
    [InlineData("WXUtils", "Missing", "Missing has no receiver on \"WXUtils\"")]
    public void SendMessage_without_a_receiver_is_a_warning(string objectName, string method, string warning)
    {
        new SceneObject("WXUtils").AddComponent<Receiver>();

        Assert.False(SceneObject.SendMessage(objectName, method, "x"));
        Assert.True(LogLines.Contains(LogLevel.Warning, warning));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged()
    {
        new SceneObject("WXUtils").AddComponent<Receiver>();

        // True means that a receiver was found, not that it succeeded. The exception stays inside
        // SendMessage, and its text goes to the error log.
        Assert.True(SceneObject.SendMessage("WXUtils", "Fails", "bad reply"));
        Assert.True(LogLines.Contains(LogLevel.Error, "bad reply"));
    }

    /// <summary>
    /// Returns the new child rather than the parent, so calls can be nested to build a deeper
    /// chain.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
