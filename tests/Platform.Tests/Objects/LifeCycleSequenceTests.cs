/*
 * Applies 1,000 random operations per seed to a tree of scene objects while each Checked component
 * records the points it passes through. Components also change state from inside their own points,
 * so transitions nest. Disposing the engine then adds the closing points, and AssertInOrder
 * replays every recorded list. Both random generators are seeded, so a failing seed can be run
 * again. The static fields of Checked are shared between runs and are set anew at the start of
 * each.
 */
namespace Platform.Tests.Objects;

/// <summary>
/// Random sequences of the operations that change a component's live state, checked against
/// the rules every component's points obey: Awake once and first, OnEnable and OnDisable
/// alternating, Start once before any Update, Update and LateUpdate only while live, OnDestroy
/// once and last.
/// </summary>
public sealed class LifeCycleSequenceTests : EngineTest
{
    /// <summary>Records its points; now and then a point reacts by changing its own state, as real handlers do.</summary>
    private sealed class Checked : Component
    {
        public static Random? Reactions;
        /// <summary>
        /// Filled by the constructor, so it also holds components added by React, which the test's
        /// own list does not.
        /// </summary>
        public static readonly List<Checked> Created = [];
        public readonly List<string> Points = [];
        public bool Live;

        public Checked() => Created.Add(this);

        protected override void Awake() { Points.Add("Awake"); React(); }
        /// <summary>
        /// Live is set before React, because a reaction may disable the component at once. Set
        /// afterwards, it would overwrite the false from that nested OnDisable.
        /// </summary>
        protected override void OnEnable() { Points.Add("OnEnable"); Live = true; React(); }
        protected override void Start() { Points.Add("Start"); React(); }
        /// <summary>
        /// A wrong state is recorded as different text, which AssertInOrder searches for at the
        /// end.
        /// </summary>
        protected override void Update() { Points.Add(Live ? "Update" : "Update while not live"); React(); }
        protected override void LateUpdate() => Points.Add(Live ? "LateUpdate" : "LateUpdate while not live");
        protected override void OnDisable() { Points.Add("OnDisable"); Live = false; }
        protected override void OnDestroy() => Points.Add("OnDestroy");

        private void React()
        {
            // About one point in ten reacts. A component added below passes its own points and may
            // react in turn, so a low rate keeps such chains short.
            if (Reactions is not { } random || random.Next(10) != 0) return;
            switch (random.Next(4))
            {
                case 0: SceneObject.SetActive(false); break;
                case 1: Enabled = false; break;
                case 2: Destroy(this); break;
                default: SceneObject.AddComponent<Checked>(); break;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_operations_keep_every_component_in_order(int seed)
    {
        var random = new Random(seed);
        Checked.Reactions = new Random(seed + 1000);
        Checked.Created.Clear();
        var objects = new List<SceneObject>();
        var components = new List<Checked>();
        for (var run = 0; run < 1000; run++)
        {
            // Rebuilt on each pass, because an operation or a reaction may have destroyed objects.
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            SceneObject Any() => live[random.Next(live.Count)];
            // With nothing live, only creating an object is possible, as Any needs a non-empty
            // list. Otherwise 6 and 7 both fall to the default, so about a quarter of the passes
            // step a frame.
            switch (live.Count == 0 ? 0 : random.Next(8))
            {
                case 0:
                    var o = new SceneObject("o" + objects.Count);
                    if (live.Count > 0 && random.Next(2) == 0) o.SetParent(Any());
                    objects.Add(o);
                    break;
                case 1:
                    components.Add(Any().AddComponent<Checked>());
                    break;
                case 2:
                    var target = Any();
                    target.SetActive(!target.ActiveSelf);
                    break;
                case 3:
                    if (components.Count > 0)
                    {
                        // The list is never pruned, so destroyed components are also toggled here
                        // and destroyed again below.
                        var c = components[random.Next(components.Count)];
                        c.Enabled = !c.Enabled;
                    }
                    break;
                case 4:
                    var child = Any();
                    var parent = random.Next(3) == 0 ? null : Any();
                    // A move under the object itself or one of its descendants would form a cycle,
                    // so it is skipped. One time in three the object becomes a root instead.
                    if (parent is null || !IsSelfOrAncestor(child, parent)) child.SetParent(parent);
                    break;
                case 5:
                    if (random.Next(4) == 0) Component.Destroy(Any());
                    else if (components.Count > 0) Component.Destroy(components[random.Next(components.Count)]);
                    break;
                default:
                    Step(1);
                    break;
            }
        }
        // Reactions stop first, so that no point adds or changes components while the engine is
        // being torn down.
        Checked.Reactions = null;
        Engine.Dispose();

        // Guards against an empty success: at least one component must have been updated and also
        // disabled. IndexOf gives -1 when the point is missing.
        Assert.Contains(Checked.Created, c => c.Points.Contains("Update") && c.Points.IndexOf("OnDisable") is > 0);
        foreach (var component in Checked.Created)
            AssertInOrder(component.Points);
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (var o = of; o is not null; o = o.Parent)
            if (o == candidate) return true;
        return false;
    }

    private static void AssertInOrder(List<string> points)
    {
        var trace = string.Join(", ", points);
        Assert.DoesNotContain(points, p => p.Contains("while not live"));
        // A component that was never awakened has no points, and that is allowed.
        if (points.Count == 0) return;
        Assert.True(points[0] == "Awake", trace);
        Assert.Equal(1, points.Count(p => p == "Awake"));
        Assert.True(points.Count(p => p == "Start") <= 1, trace);
        Assert.True(points.Count(p => p == "OnDestroy") <= 1, trace);
        Assert.True(points.Last() == "OnDestroy", trace); // the engine's disposal destroys everything
        var enabled = false;
        var started = false;
        // Replays the list with two flags. Awake, OnEnable, Start, Update, OnDisable, OnDestroy
        // passes; without OnDisable, the OnDestroy would fail. The started flag is never cleared,
        // so after a second OnEnable updates may follow without another Start.
        foreach (var point in points)
        {
            switch (point)
            {
                case "OnEnable": Assert.False(enabled, trace); enabled = true; break;
                case "OnDisable": Assert.True(enabled, trace); enabled = false; break;
                case "Start": Assert.True(enabled, trace); started = true; break;
                case "Update" or "LateUpdate": Assert.True(enabled && started, trace); break;
                case "OnDestroy": Assert.False(enabled, trace); break;
            }
        }
    }
}
