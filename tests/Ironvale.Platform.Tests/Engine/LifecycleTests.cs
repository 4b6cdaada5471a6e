using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();
    private readonly List<string> journal = new();

    /// <summary>Builds an object with a recorder whose fields are set before Awake runs.</summary>
    private Recorder Built(string label, bool active = true)
    {
        Recorder r = null!;
        // Between BeginBuild and EndBuild, Awake is held back. Without this the recorder would
        // wake inside AddComponent, before it has its journal and label.
        world.BeginBuild();
        var go = world.CreateObject(label);
        go.SetActive(active);
        r = go.AddComponent<Recorder>();
        r.journal = journal;
        r.label = label;
        world.EndBuild();
        return r;
    }

    /// <summary>
    /// Awake and OnEnable are in the journal before any step, while Start waits for the first step
    /// and runs just ahead of Update.
    /// </summary>
    [Fact]
    public void Created_active_runs_awake_enable_then_start_before_first_update()
    {
        Built("A");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, journal);
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update" }, journal);
    }

    [Fact]
    public void Created_inactive_waits_for_show_then_awakes()
    {
        var r = Built("A", active: false);
        world.Step(0.016f);
        Assert.Empty(journal);
        r.gameObject.SetActive(true);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, journal);
        world.Step(0.016f);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update" }, journal);
    }

    [Fact]
    public void Hiding_and_showing_disables_and_enables_and_pauses_update_but_starts_once()
    {
        var r = Built("A");
        world.Step(0.016f);
        journal.Clear();
        r.gameObject.SetActive(false);
        world.Step(0.016f);
        r.gameObject.SetActive(true);
        world.Step(0.016f);
        // The hidden step adds no Update, and the second showing brings OnEnable without another
        // Start.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Update" }, journal);
    }

    [Fact]
    public void Hiding_a_parent_disables_children_and_the_enabled_flag_does_the_same_for_one_component()
    {
        var parent = Built("P");
        var child = Built("C");
        child.transform.SetParent(parent.transform);
        world.Step(0.016f);
        journal.Clear();
        parent.gameObject.SetActive(false);
        // activeSelf is the object's own flag and stays true; activeInHierarchy also takes the
        // parents into account.
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable" }, journal);
        journal.Clear();
        parent.gameObject.SetActive(true);
        // Showing the parent has already enabled the child, so this adds C.OnDisable after
        // C.OnEnable, and the step then updates P alone.
        child.enabled = false;
        world.Step(0.016f);
        Assert.Equal(new[] { "P.OnEnable", "C.OnEnable", "C.OnDisable", "P.Update" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var a = Built("A");
        var b = Built("B");
        world.Step(0.016f);
        journal.Clear();
        a.onUpdate = self => Destroy(b.gameObject);
        world.Step(0.016f);
        // B still updates in the frame of the call; it is gone afterwards.
        Assert.Equal(new[] { "A.Update", "B.Update", "B.OnDisable", "B.OnDestroy" }, journal);
        // The variable still holds the C# object; the engine's own equality makes a destroyed
        // object compare equal to null. That is why b.gameObject can still be read on the next
        // line.
        Assert.True(b == null);
        Assert.True(b!.gameObject == null);
        Assert.False(a == null);
    }

    private static void Destroy(EngineObject o, float delay = 0) => EngineObject.Destroy(o, delay);

    [Fact]
    public void Destroyed_objects_read_as_null_yet_collections_tell_them_apart()
    {
        var a = Built("A").gameObject;
        var b = Built("B").gameObject;
        world.DestroyImmediate(a);
        world.DestroyImmediate(b);
        Assert.True(a == null);
        Assert.True(a == b);

        var list = new List<GameObject> { a, b };
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
        Assert.Equal(-1, list.IndexOf(b));
        Assert.False(a.Equals(b));
        Assert.False(a.Equals(null));
        Assert.Equal(2, new HashSet<GameObject> { a, b, a }.Count);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        var a = Built("A");
        world.Run(() => Destroy(a.gameObject, 0.5f));
        // Three steps of 0.2 reach 0.2, 0.4 and 0.6 seconds, so the 0.5 second delay runs out in
        // the third.
        world.Step(0.2f);
        Assert.False(a == null);
        world.Step(0.2f);
        Assert.False(a == null);
        world.Step(0.2f);
        Assert.True(a == null);
        Assert.Equal("A.OnDestroy", journal[^1]);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_before_its_first_update()
    {
        var a = Built("A");
        world.Step(0.016f);
        journal.Clear();
        bool made = false;
        // The flag limits this to one new object, although A updates in both steps.
        a.onUpdate = _ =>
        {
            if (made) return;
            made = true;
            var go = new GameObject("B");
            var b = go.AddComponent<Recorder>();
            b.journal = journal;
            b.label = "B";
            journal.Add("made B");
        };
        world.Step(0.016f);
        world.Step(0.016f);
        // In the second step B.Start comes before A.Update: pending starts run ahead of the
        // frame's updates, not just ahead of B's own. Awake and OnEnable entries are filtered out
        // because this test is about Start and Update.
        Assert.Equal(new[] { "A.Update", "made B", "B.Start", "A.Update", "B.Update" }, journal.Where(j => !j.EndsWith("Awake") && !j.EndsWith("OnEnable")));
    }

    [Fact]
    public void Disabled_component_gets_start_only_when_enabled()
    {
        var r = Built("A");
        r.enabled = false;
        world.Step(0.016f);
        Assert.DoesNotContain("A.Start", journal);
        r.enabled = true;
        world.Step(0.016f);
        // Skips the entries written before Start, so the check is that Start comes once and is
        // followed by a single Update.
        Assert.Equal(new[] { "A.Start", "A.Update" }, journal.Skip(journal.IndexOf("A.Start")));
    }

    [Fact]
    public void Execution_order_attribute_orders_updates_across_types()
    {
        var log = new List<string>();
        var go = world.CreateObject();
        // The late runner is added first, so plain creation order would give "late", "early". The
        // lower attribute value, -10, has to win over it.
        go.AddComponent<LateRunner>().log = log;
        go.AddComponent<EarlyRunner>().log = log;
        world.Step(0.016f);
        Assert.Equal(new[] { "early", "late" }, log);
    }

    [ExecutionOrder(10)]
    private sealed class LateRunner : Behaviour
    {
        public List<string> log = new();
        protected override void Update() => log.Add("late");
    }

    [ExecutionOrder(-10)]
    private sealed class EarlyRunner : Behaviour
    {
        public List<string> log = new();
        protected override void Update() => log.Add("early");
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var a = Built("A");
        var b = Built("B");
        // A is built first, so its exception comes before B's turn in the frame. It must be caught
        // per component and logged as an error, not thrown out of Step.
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        world.Step(0.016f);
        Assert.Contains("B.Update", journal);
        Assert.True(world.Log.Contains("boom", LogLevel.Error));
    }
}
