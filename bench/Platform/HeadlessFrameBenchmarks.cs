using BenchmarkDotNet.Attributes;
using Platform;

namespace Benchmarks.Platform;

/// <summary>
/// One headless frame of a launch-screen-sized scene: a canvas of panels, each with a few
/// labels, every object carrying one component with Update and LateUpdate and one waiting
/// stepped task. The anchor calls the same handlers directly in a loop, so the ratio is the
/// frame loop's own cost (object walks, live checks, task scheduling) per handler call.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private Engine _engine = null!;
    private Counter[] _counters = [];

    [Params(300)]
    public int Objects { get; set; }

    public sealed class Counter : Component
    {
        public int Ticks;

        protected override void Start() => StartCoroutine(Wait());
        protected override void Update() => Ticks++;
        protected override void LateUpdate() => Ticks++;

        public void Frame()
        {
            Ticks++;
            Ticks++;
        }

        private System.Collections.IEnumerator Wait()
        {
            var second = new WaitForSeconds(1);
            while (true) yield return second;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless();
        var canvas = new SceneObject("Canvas");
        var counters = new List<Counter>();
        for (var i = 0; counters.Count < Objects; i++)
        {
            var panel = new SceneObject("Panel" + i);
            panel.SetParent(canvas);
            counters.Add(panel.AddComponent<Counter>());
            for (var j = 0; j < 4 && counters.Count < Objects; j++)
            {
                var label = new SceneObject("Label" + j);
                label.SetParent(panel);
                counters.Add(label.AddComponent<Counter>());
            }
        }
        _counters = [.. counters];
        _engine.Step();
    }

    [Benchmark(Baseline = true)]
    public void HandlersCalledDirectly()
    {
        foreach (var counter in _counters) counter.Frame();
    }

    [Benchmark]
    public void EngineFrame() => _engine.Step();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
