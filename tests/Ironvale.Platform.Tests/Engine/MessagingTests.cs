using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

public sealed class MessagingTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();
    private readonly List<string> journal = new();

    /// <summary>
    /// Unlike a build block, this sets the fields after AddComponent returns. Tests that compare
    /// the whole journal clear it first, so entries from setting up don't count.
    /// </summary>
    private Recorder Add(GameObject go, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.journal = journal;
        r.label = label;
        return r;
    }

    [Fact]
    public void Send_message_reaches_components_that_have_the_method_and_skips_the_rest()
    {
        var go = world.CreateObject();
        Add(go, "A");
        go.AddComponent<Other>();
        Add(go, "B");
        journal.Clear();
        go.SendMessage("Ping");
        go.SendMessage("Hit", 7);
        go.SendMessage("NoSuchMethod", 3);
        // Components are reached in the order they were added, and a name that no component has is
        // ignored without an exception.
        Assert.Equal(new[] { "A.Ping", "B.Ping", "A.Hit(7)", "B.Hit(7)" }, journal);
    }

    [Fact]
    public void A_wrong_argument_type_is_dropped_with_a_warning()
    {
        var go = world.CreateObject();
        Add(go, "A");
        journal.Clear();
        go.SendMessage("Hit", "seven");
        Assert.Empty(journal);
        Assert.True(world.Log.Contains("Hit", LogLevel.Warning));
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_only()
    {
        var root = world.CreateObject("root");
        var child = world.CreateObject("child");
        var hidden = world.CreateObject("hidden");
        child.transform.SetParent(root.transform);
        hidden.transform.SetParent(root.transform);
        Add(root, "R");
        Add(child, "C");
        Add(hidden, "H");
        // Hidden after its recorder was added, and before the journal is cleared, so that a
        // disable entry does not show up in the result.
        hidden.SetActive(false);
        journal.Clear();
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "R.Ping", "C.Ping" }, journal);
    }

    [Fact]
    public void Two_invokes_of_one_name_both_run_in_time_order()
    {
        var r = Add(world.CreateObject(), "A");
        world.Step(0.1f);
        journal.Clear();
        world.Run(() =>
        {
            // The longer delay is queued first. After 0.3 seconds just the 0.2 second call has
            // run, and after 0.6 both have, so a second Invoke does not replace the first.
            r.Invoke("Ping", 0.5f);
            r.Invoke("Ping", 0.2f);
        });
        Assert.True(r.IsInvoking("Ping"));
        world.Step(0.3f);
        Assert.Single(journal, "A.Ping");
        world.Step(0.3f);
        Assert.Equal(2, journal.Count(j => j == "A.Ping"));
        Assert.False(r.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_on_a_destroyed_component_never_runs()
    {
        var r = Add(world.CreateObject(), "A");
        world.Run(() => r.Invoke("Ping", 0.1f));
        world.Run(() => EngineObject.Destroy(r.gameObject));
        // This step completes the destruction at 0.05 seconds, before the call is due at 0.1; the
        // next step goes past that time.
        world.Step(0.05f);
        world.Step(0.2f);
        Assert.DoesNotContain("A.Ping", journal);
    }

    [Fact]
    public void Coroutines_wait_for_seconds_and_for_the_physics_step()
    {
        var r = Add(world.CreateObject(), "A");
        var marks = new List<string>();
        System.Collections.IEnumerator Routine()
        {
            marks.Add("begin");
            yield return null;
            marks.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            marks.Add("after wait");
            yield return WaitForFixedUpdate.Instance;
            marks.Add("after physics");
        }
        world.Run(() => r.StartCoroutine(Routine()));
        // StartCoroutine runs the body up to its first yield at once, without waiting for a step.
        Assert.Equal(new[] { "begin" }, marks);
        world.Step(0.01f);
        Assert.Equal(new[] { "begin", "next frame" }, marks);
        // The half-second wait began in the previous step, so 0.3 seconds is too short and the
        // next 0.3 completes it.
        world.Step(0.3f);
        Assert.Equal(2, marks.Count);
        world.Step(0.3f);
        Assert.Equal("after wait", marks[^1]);
        // A frame of 0.03 seconds is longer than the 0.02 physics step, so at least one physics
        // step runs in it and the routine resumes.
        world.Step(0.03f);
        Assert.Equal("after physics", marks[^1]);
    }

    [Fact]
    public void Hiding_an_object_stops_its_coroutines()
    {
        var r = Add(world.CreateObject(), "A");
        int ticks = 0;
        System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        world.Run(() => r.StartCoroutine(Forever()));
        world.Step(0.01f);
        r.gameObject.SetActive(false);
        // Taken after hiding, so any later tick would show that the coroutine outlived the
        // object's active state.
        int before = ticks;
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.Equal(before, ticks);
    }
}
