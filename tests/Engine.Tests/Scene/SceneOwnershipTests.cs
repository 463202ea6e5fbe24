/*
 * Checks that instances, per-type state, systems and the clock belong to a scene and not to the
 * whole process. Building a Harness makes its scene the active one, and the static accessors then
 * answer for that scene until MakeActive picks another. The tests keep two harnesses side by side,
 * on one thread or on two, and check that neither sees the other's values.
 */
namespace Engine.Tests;

public class SceneOwnershipTests
{
    private sealed class Manager : MonoBehaviour
    {
        /// <summary>
        /// The property stores nothing itself. Both accessors go through SceneInstance to the
        /// active scene, so the same static name gives a different manager after a switch.
        /// </summary>
        public static Manager? Instance { get => SceneInstance<Manager>.Get(); set => SceneInstance<Manager>.Set(value); }
        public int destroyed;
        protected internal override void Awake() => Instance = this;
        protected internal override void OnDestroy() => destroyed++;
    }

    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void AnInstanceAndAStateBelongToTheirSceneAndGoWithIt()
    {
        var a = new Harness();
        var first = new GameObject("a").AddComponent<Manager>();
        SceneState<Counter>.Current.Value = 3;
        var b = new Harness();
        Assert.Null(Manager.Instance);
        // The second scene gets a fresh Counter at 0, while the 3 stays with the first and
        // reappears once that scene is active again.
        Assert.Equal(0, SceneState<Counter>.Current.Value);
        var second = new GameObject("b").AddComponent<Manager>();
        a.Scene.MakeActive();
        Assert.Same(first, Manager.Instance);
        Assert.Equal(3, SceneState<Counter>.Current.Value);

        // Teardown of the active scene leaves no scene active, so b has to be made active by hand
        // before its manager can be read.
        a.Scene.Teardown();
        Assert.Equal(1, first.destroyed);
        Assert.False(first);
        Assert.Null(Scene.Active);
        Assert.Empty(a.Scene.RootObjects);
        Assert.Throws<InvalidOperationException>(() => a.Scene.MakeActive());
        b.Scene.MakeActive();
        Assert.Same(second, Manager.Instance);
        Object.Destroy(second.gameObject);
        b.Frames(1);
        // Nothing cleared Instance, as OnDestroy only counts; a destroyed manager still reads back
        // as null.
        Assert.Null(Manager.Instance);
    }

    private sealed class Tally : ISceneSystem
    {
        public int Updates;
        public void Update() => Updates++;
    }

    [Fact]
    public void EachSceneHasItsOwnSystemWhetherAddedOrMadeOnFirstAsk()
    {
        var a = new Harness();
        var added = new Tally();
        a.Scene.AddSystem(added);
        var b = new Harness();
        // Asking makes the Tally and takes the scene's one place for that type, which is why
        // adding another to b throws below.
        var made = b.Scene.GetSystem<Tally>();
        Assert.Same(added, a.Scene.GetSystem<Tally>());
        Assert.Same(made, b.Scene.GetSystem<Tally>());
        Assert.NotSame(added, made);
        Assert.Same(made, b.Scene.FindSystem<Tally>());
        Assert.Throws<InvalidOperationException>(() => b.Scene.AddSystem(new Tally()));
        b.Frames(2);
        Assert.Equal(2, made.Updates);
        Assert.Equal(0, added.Updates);
    }

    [Fact]
    public void GamesOnTwoThreadsKeepTheirOwnSceneClockAndInstances()
    {
        // Each thread writes only its own element, and the reads wait for Join. Asserting
        // afterwards on the test thread matters, because an exception thrown inside a raw thread
        // would bring down the process.
        var seen = new (Scene? Scene, Scene Own, float Time, Manager? Instance, Manager Made)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var h = new Harness();
            var m = new GameObject("m" + i).AddComponent<Manager>();
            // Ten frames on one thread and twenty on the other should give 10/60 s and 20/60 s; a
            // clock shared between them would mix the two.
            h.Frames(10 * (i + 1));
            seen[i] = (Scene.Active, h.Scene, Time.time, Manager.Instance, m);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.NotSame(seen[0].Scene, seen[1].Scene);
        Assert.Equal(10f / 60f, seen[0].Time, 4);
        Assert.Equal(20f / 60f, seen[1].Time, 4);
        Assert.All(seen, s => Assert.Same(s.Own, s.Scene));
        Assert.All(seen, s => Assert.Same(s.Made, s.Instance));
    }
}
