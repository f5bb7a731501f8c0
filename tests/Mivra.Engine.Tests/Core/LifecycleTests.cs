/*
 * Checks the engine's component lifecycle by running frames by hand and comparing what the
 * components recorded. Probe writes its callbacks to a static log under an id, so a whole run can
 * be compared with one expected list. xunit builds a new instance of the class per test, and the
 * constructor swaps in an empty log each time, as static state would otherwise carry over. Error
 * reporting, hierarchy lookup and steady-state allocation are covered with the same hand-driven
 * engine.
 */
using Mivra.Engine;

namespace Mivra.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    private sealed class Probe : Component
    {
        public static List<string> Log = new();
        /// <summary>
        /// Read by the Id initializer while AddComponent constructs the probe, so a test must set
        /// it before adding the component; later changes don't affect existing probes.
        /// </summary>
        public static string NextId = "";
        public readonly string Id = NextId;
        protected internal override void Awake() { Log.Add(Id + ".Awake"); }
        protected internal override void OnEnable() => Log.Add(Id + ".OnEnable");
        protected internal override void Start() => Log.Add(Id + ".Start");
        protected internal override void Update() => Log.Add(Id + ".Update");
        protected internal override void LateUpdate() => Log.Add(Id + ".LateUpdate");
        protected internal override void FixedUpdate() => Log.Add(Id + ".FixedUpdate");
        protected internal override void OnDisable() => Log.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    public LifecycleTests() => Probe.Log = new List<string>();

    [Fact]
    public void Callbacks_run_in_lifecycle_order_across_frames()
    {
        var go = new GameObject("a");
        Probe.NextId = "p";
        go.AddComponent<Probe>();
        // A 0.02 s frame holds one fixed step, which runs before Start: FixedUpdate is expected
        // ahead of it in the log.
        Engine.Frame(0.02f);
        go.SetActive(false);
        go.SetActive(true);
        Engine.Frame(0.001f); // no fixed step in this frame
        Component.Destroy(go);
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable",
            "p.FixedUpdate", "p.Start", "p.Update", "p.LateUpdate",
            "p.OnDisable", "p.OnEnable",
            "p.Update", "p.LateUpdate",
            "p.OnDisable", "p.OnDestroy",
        }, Probe.Log);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_through_its_parent()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is active itself but sits under an inactive parent, so it counts as inactive
        // in the hierarchy and its Awake is held back.
        var child = new GameObject("child", parent.transform);
        Probe.NextId = "c";
        child.AddComponent<Probe>();
        Engine.Frame(0.001f);
        Assert.Empty(Probe.Log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Engine.Frame(0.001f);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Disabled_component_is_not_updated_and_destroy_inside_a_frame_waits_for_its_end()
    {
        var go = new GameObject("a");
        Probe.NextId = "p";
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent, so this adds only OnDisable.
        // Start stays pending until the first frame in which the component is enabled.
        p.enabled = false;
        Engine.Frame(0.001f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, Probe.Log);
        Probe.Log.Clear();
        p.enabled = true;
        // Step runs the callbacks but leaves the frame open, so the Destroy below is queued and
        // takes effect only in EndFrame.
        Engine.Step(0.001f);
        Component.Destroy(go);
        Assert.False(go.IsDestroyed);
        Engine.EndFrame();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Probe.Log);
    }

    [Fact]
    public void A_throwing_component_is_reported_by_name_and_others_still_update()
    {
        new GameObject("bad").AddComponent<Thrower>();
        Probe.NextId = "g";
        new GameObject("good").AddComponent<Probe>();
        Engine.Frame(0.001f);
        Assert.Contains(Failures, f => f.Contains("Thrower on 'bad' in Update") && f.Contains("boom"));
        Assert.Contains("g.Update", Probe.Log);
    }

    [Fact]
    public void Hierarchy_keeps_sibling_order_and_finds_by_path()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        new GameObject("leaf", b.transform);
        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Equal(1, a.transform.GetSiblingIndex());
        Assert.Equal("leaf", root.Find("b/leaf")?.name);
        Assert.Null(root.Find("a/leaf"));
        // Moving root under its own child would close a loop in the tree, so SetParent must refuse
        // it.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(b.transform));
    }

    [Fact]
    public void Steady_frames_do_not_allocate()
    {
        for (int i = 0; i < 100; i++) new GameObject("n" + i).AddComponent<Counter>();
        // Warm-up frames take one-time costs such as Start and list growth out of the measurement
        // below.
        Engine.Run(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    private sealed class Counter : Component
    {
        public int N;
        protected internal override void Update() => N++;
    }
}
