/*
 * Pins down when the engine calls a behaviour's lifecycle methods and how its coroutines wait.
 * Each test builds a small scene in a TestRuntime, advances it with Step and compares what was
 * recorded. Probes write to the shared Calls list, while Counter and Routiner keep their own
 * records. The order of entries is the point of most checks, so a change in engine timing shows up
 * here first.
 */
using System.Collections;

namespace Sawdust.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Shared by the probes of the tests, so a test that reads it clears it first; xUnit runs the
    /// tests of one class in turn, which keeps their entries apart.
    /// </summary>
    public static readonly List<string> Calls = new();

    public class Probe : Behaviour
    {
        /// <summary>
        /// Must be set before Awake runs, because Awake already writes it to the list.
        /// </summary>
        public string id = "";
        protected internal override void Awake() => Calls.Add($"awake {id}");
        protected internal override void OnEnable() => Calls.Add($"enable {id}");
        protected internal override void Start() => Calls.Add($"start {id}");
        protected internal override void OnDisable() => Calls.Add($"disable {id}");
        protected internal override void OnDestroy() => Calls.Add($"destroy {id}");
    }

    /// <summary>
    /// Lower groups are created first; a plain Probe, which has no attribute here, comes after both
    /// of these.
    /// </summary>
    [CreationGroup(-1000)] public class EarlyProbe : Probe { }
    [CreationGroup(-100)] public class MidProbe : Probe { }

    public class Counter : Behaviour
    {
        public int updates, lates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lates++;
    }

    /// <summary>
    /// Overrides no per-frame method, so it should not be counted among the updated behaviours.
    /// </summary>
    public class Idle : Behaviour { }

    [Fact]
    public void SceneObjectsAreCreatedAndStartedGroupByGroup()
    {
        Calls.Clear();
        using var t = new TestRuntime();
        t.Load(_ =>
        {
            // The objects are added out of group order, so the expected order can only come from
            // the groups; the two plain probes show that creation order decides within a group.
            new GameObject("w").AddComponent(new Probe { id = "widget" });
            new GameObject("m").AddComponent(new MidProbe { id = "mid" });
            new GameObject("e").AddComponent(new EarlyProbe { id = "early" });
            new GameObject("w2").AddComponent(new Probe { id = "widget2" });
        });
        // Awake and enable run as a pair for each object, and no Start runs until all objects have
        // had theirs. Load alone gets this far, without a Step.
        Assert.Equal(new[]
        {
            "awake early", "enable early", "awake mid", "enable mid", "awake widget", "enable widget", "awake widget2", "enable widget2",
            "start early", "start mid", "start widget", "start widget2",
        }, Calls);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyWhenActivated()
    {
        Calls.Clear();
        using var t = new TestRuntime();
        GameObject go = null!;
        t.Load(_ =>
        {
            go = new GameObject("p");
            // Deactivated before the probe is added, so the probe never sees an active object.
            go.SetActive(false);
            go.AddComponent(new Probe { id = "p" });
        });
        t.Step(3);
        Assert.Empty(Calls);
        go.SetActive(true);
        // Both calls happen inside SetActive itself; only Start waits for the next step.
        Assert.Equal(new[] { "awake p", "enable p" }, Calls);
        t.Step();
        Assert.Equal("start p", Calls[^1]);
        go.SetActive(false);
        Assert.Equal("disable p", Calls[^1]);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        Calls.Clear();
        using var t = new TestRuntime();
        GameObject go = null!;
        t.Load(_ => { go = new GameObject("p"); go.AddComponent(new Probe { id = "p" }); new GameObject("c", go.transform).AddComponent(new Probe { id = "c" }); });
        // Drops the creation entries, leaving only what the destruction causes.
        Calls.Clear();
        Component.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Empty(Calls);
        t.Step();
        Assert.True(go.IsDestroyed);
        // The child goes with its parent, and both are disabled before either is destroyed.
        Assert.Equal(new[] { "disable p", "disable c", "destroy p", "destroy c" }, Calls);
        Assert.Null(t.rt.scene.Find("p"));
    }

    [Fact]
    public void OnlyBehavioursWithAPerFrameStepAreCalledEachFrame()
    {
        using var t = new TestRuntime();
        Counter counter = null!;
        t.Load(_ =>
        {
            counter = new GameObject("c").AddComponent<Counter>();
            for (int i = 0; i < 100; i++) new GameObject("idle").AddComponent<Idle>();
        });
        // The hundred idle objects add nothing to the count; only the Counter is registered.
        Assert.Equal(1, t.rt.scene.UpdateCount);
        t.Step(5);
        Assert.Equal(5, counter.updates);
        Assert.Equal(5, counter.lates);
        counter.enabled = false;
        t.Step(2);
        // Two more steps leave the count at 5, since a disabled behaviour is passed over.
        Assert.Equal(5, counter.updates);
    }

    [Fact]
    public void TemplateFieldsAreSetBeforeTheCreationStep()
    {
        Calls.Clear();
        using var t = new TestRuntime();
        t.Load(_ => { });
        var template = new Template("probe", () =>
        {
            var go = new GameObject("made");
            // The id is set after AddComponent returns and still appears in the awake entry, so
            // Instantiate must hold the creation step back until the template's function is done.
            go.AddComponent<Probe>().id = "from-template";
            return go;
        });
        var copy = t.rt.scene.Instantiate(template);
        Assert.Equal(new[] { "awake from-template", "enable from-template" }, Calls);
        Assert.Equal("made", copy.name);
    }

    [Fact]
    public void ReloadRebuildsTheSceneFromItsRecipe()
    {
        Calls.Clear();
        using var t = new TestRuntime();
        int builds = 0;
        // The build number goes into the id, so the entries tell the first scene's probe (p1) from
        // the second's (p2).
        t.Load(_ => { builds++; new GameObject("p").AddComponent(new Probe { id = $"p{builds}" }); });
        var first = t.rt.scene;
        t.rt.ReloadScene();
        t.Step();
        Assert.Equal(2, builds);
        Assert.NotSame(first, t.rt.scene);
        Assert.Contains("destroy p1", Calls);
        Assert.Equal("start p2", Calls[^1]);
    }

    public class Routiner : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Goes through each kind of wait in turn and logs the frame at which it resumes.
        /// </summary>
        public IEnumerator Run()
        {
            log.Add($"first {Time.frameCount}");
            yield return null;
            log.Add($"next {Time.frameCount}");
            yield return new WaitForSeconds(0.5f);
            log.Add($"seconds {Time.frameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end {Time.frameCount}");
            yield return Inner();
            log.Add("after inner");
        }

        private IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitUntil(() => Time.frameCount >= 40);
            log.Add($"until {Time.frameCount}");
        }
    }

    [Fact]
    public void RoutinesRunTheirFirstStepAtOnceAndWaitAsAsked()
    {
        using var t = new TestRuntime();
        Routiner r = null!;
        t.Load(_ => r = new GameObject("r").AddComponent<Routiner>());
        t.Step(); // frame 1
        r.StartCoroutine(r.Run());
        Assert.Equal(new[] { "first 1" }, r.log);
        t.Step(); // frame 2
        Assert.Equal("next 2", r.log[^1]);
        t.Step(30); // 0.5 s later
        // Resumed in frame 2, the routine waits 0.5 s, which is 30 steps here, and so wakes in
        // frame 32. The end-of-frame wait finishes within that same frame.
        Assert.Equal("seconds 32", r.log[2]);
        Assert.Equal("end 32", r.log[3]);
        Assert.Equal("inner", r.log[4]);
        // Reaches frame 42, past the 40 the inner routine waits for; the outer one goes on only
        // after the inner has ended.
        t.Step(10);
        Assert.Equal(new[] { "until 40", "after inner" }, r.log.Skip(5));
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivated()
    {
        using var t = new TestRuntime();
        Routiner r = null!;
        t.Load(_ => r = new GameObject("r").AddComponent<Routiner>());
        r.StartCoroutine(r.Run());
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        t.Step(60);
        // Only the step run by StartCoroutine itself, in frame 0, is logged: activating the object
        // again does not resume the routine.
        Assert.Equal(new[] { "first 0" }, r.log);
        Assert.Equal(0, t.rt.routines.Count);
    }
}
