/*
 * Plays 600 random actions per seed against the task scheduler, with Body as both the random task
 * and its own checker. Broken rules go into _violations instead of being asserted on the spot,
 * because an exception inside a task is caught and logged by the engine and would not fail the
 * test. The test method and the tasks draw from one Random, so their draws interleave. The lists
 * are judged only after the engine is disposed.
 */
using System.Collections;

namespace Platform.Tests.Tasks;

/// <summary>
/// Random tasks (random waits, nested iterators, failures, self-stops) on random components,
/// with components destroyed, objects hidden and tasks stopped in between, checked against
/// the rules: a task never runs once its component is destroyed or its object hidden, a task
/// resumes at most once per frame phase, and every iterator that began runs its finally
/// blocks exactly once, after its last step; the only failures logged are the planned ones.
/// </summary>
public sealed class SteppedTaskSequenceTests : EngineTest
{
    private sealed class Host : Component;

    private sealed class Iterator
    {
        public bool Began;
        public int Finallies;
    }

    private readonly List<string> _violations = [];
    private readonly List<Iterator> _iterators = [];

    /// <summary>
    /// The handle comes through a function because the first step runs inside StartCoroutine,
    /// before the caller has a handle to pass.
    /// </summary>
    private IEnumerator Body(Host owner, Random random, int depth, Func<Coroutine?> self)
    {
        var iterator = new Iterator();
        // An iterator body starts on its first step, so one that is created but never stepped
        // leaves no record.
        _iterators.Add(iterator);
        // The phase is part of the key, so one resume in the normal phase and one at the end of
        // the same frame are both allowed.
        var steps = new HashSet<(long, FramePhase)>();
        iterator.Began = true;
        try
        {
            void Resumed()
            {
                if (!steps.Add((Time.FrameCount, Engine.Phase))) _violations.Add("resumed twice in one phase");
            }

            for (var i = random.Next(1, 6); i > 0; i--)
            {
                if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy) _violations.Add("ran while its component was gone");
                if (iterator.Finallies > 0) _violations.Add("ran after its finally blocks");
                switch (random.Next(7))
                {
                    case 0: yield return null; Resumed(); break;
                    case 1: yield return new WaitForSeconds(random.Next(0, 4) * FrameSeconds); Resumed(); break;
                    case 2: yield return new WaitForEndOfFrame(); Resumed(); break;
                    // At depth 2 the guard fails and the number 3 falls to the default case.
                    // Resumed is not called here, because a child that ends without waiting lets
                    // its parent go on in the same phase, which is no violation.
                    case 3 when depth < 2: yield return Body(owner, random, depth + 1, self); break;
                    case 4: if (random.Next(3) == 0) throw new InvalidOperationException("planned failure"); break;
                    // The loop goes on after the stop until the next yield. During the first step
                    // self() still gives null.
                    case 5: if (random.Next(3) == 0) owner.StopCoroutine(self()); break;
                    default: yield return null; Resumed(); break;
                }
            }
        }
        finally
        {
            iterator.Finallies++;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_tasks_and_interruptions_keep_the_task_rules(int seed)
    {
        var random = new Random(seed);
        var hosts = new List<Host>();
        for (var run = 0; run < 600; run++)
        {
            var alive = hosts.Where(h => !h.IsDestroyed).ToList();
            // Without a living host the choice is forced to 0, since the other cases that pick
            // from the list would index an empty one.
            switch (alive.Count == 0 ? 0 : random.Next(7))
            {
                case 0:
                    hosts.Add(new SceneObject("h" + hosts.Count).AddComponent<Host>());
                    break;
                case 1 or 2:
                    var owner = alive[random.Next(alive.Count)];
                    Coroutine? task = null;
                    task = owner.StartCoroutine(Body(owner, random, 0, () => task));
                    break;
                case 3:
                    var gone = alive[random.Next(alive.Count)];
                    // A hidden host stays in the alive list, so a later draw can show it again or
                    // try to start a task on it.
                    if (random.Next(2) == 0) Component.Destroy(gone);
                    else gone.SceneObject.SetActive(!gone.SceneObject.ActiveSelf);
                    break;
                case 4:
                    alive[random.Next(alive.Count)].StopAllCoroutines();
                    break;
                default:
                    Step(1);
                    break;
            }
        }
        // Ends the tasks that are still waiting, so their finally blocks run before they are
        // counted below.
        Engine.Dispose();

        Assert.Empty(_violations);
        Assert.All(LogLines.Messages(LogLevel.Error).Where(m => m.Contains("Stepped task")), m => Assert.Contains("planned failure", m));
        Assert.All(_iterators, i => Assert.Equal(i.Began ? 1 : 0, i.Finallies));
    }
}
