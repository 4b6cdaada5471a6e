using System.Numerics;
using Ironvale.Platform.Animation;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Animation;

/// <summary>Writes down every animation event it receives, in order.</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Starts so high that the countdown in AnimReload does not reach zero unless a test sets a
    /// small number first.
    /// </summary>
    public int reloadRounds = int.MaxValue;

    public void AnimFootstep() => calls.Add("AnimFootstep");
    public void AnimFire() => calls.Add("AnimFire");
    public void AnimMagazine() => calls.Add("AnimMagazine");
    public void AnimDone() => calls.Add("AnimDone");
    public void AnimIdle() => calls.Add("AnimIdle");
    /// <summary>
    /// Logs the argument together with the method name, so a test can see that the string given to
    /// AddEvent arrived.
    /// </summary>
    public void AnimEvent(string method) => calls.Add("AnimEvent:" + method);

    // As a round-by-round reload does: the last round clears the bool that keeps the loop going.
    public void AnimReload()
    {
        calls.Add("AnimReload");
        // Counts down before comparing: with 3 rounds the calls leave 2, 1 and 0, and the third
        // clears the bool. This changes a parameter from inside an event, while the animator is
        // still working through its step.
        if (--reloadRounds <= 0) GetComponent<Animator>()!.SetBool("Reload", false);
    }
}

/// <summary>Turns the head towards a point, with half the body weight while prone.</summary>
internal sealed class LookAt : Behaviour
{
    public readonly List<int> layers = new();
    public Vector3 target = new(1, 2, 3);

    protected override void OnAnimatorIK(int layerIndex)
    {
        // Records the layer index on each call, so a test can check both how often and in which
        // order the layers ask.
        layers.Add(layerIndex);
        var a = GetComponent<Animator>()!;
        // Reads Prone at the moment of the callback, so a change made between two steps shows in
        // the next step's body weight.
        a.SetLookAtWeight(1f, a.GetBool("Prone") ? 0.5f : 1f, 1f);
        a.SetLookAtPosition(target);
    }
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so objects and log entries do
    /// not carry over from one test to another.
    /// </summary>
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Puts the log and the animator on one object: events reach the log there, and AnimReload
    /// finds the animator with GetComponent. Calling it twice gives two independent animators in
    /// the same world.
    /// </summary>
    private (Animator Animator, EventLog Log) Build(AnimatorController controller)
    {
        var go = world.CreateObject("weapon");
        var log = go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, log);
    }

    /// <summary>A weapon's controller: idle (tagged Ready), a shot on the "Fire" trigger, then idle again.</summary>
    private static AnimatorController Weapon()
    {
        var c = new AnimatorController("rifle");
        c.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Reload", AnimatorControllerParameterType.Trigger);
        // No transition reads Speed. It gives the parameter tests a Float, at index 2 after the
        // two triggers.
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer();
        var idle = layer.AddState("Idle", 1f, loop: true, tag: "Ready");
        var fire = layer.AddState("Fire", 0.3f).AddEvent(0.1f, "AnimFire");
        var reload = layer.AddState("Reload", 0.5f).AddEvent(0.25f, "AnimMagazine");
        // Fire and Reload can be entered only from Idle, and each returns there by exit time
        // alone. The test of a waiting trigger depends on there being no direct way from Fire to
        // Reload.
        idle.AddTransition(fire).When("Fire");
        idle.AddTransition(reload).When("Reload");
        fire.AddTransition(idle).AtExitTime(1f);
        reload.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// The three cases cover the same 3.5 s (175 × 0.02, 35 × 0.1, 14 × 0.25), so the number of
    /// events must not depend on the frame time. In a looping state normalizedTime keeps counting
    /// whole loops: 3.5 means halfway through the fourth.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 175)]
    [InlineData(0.1f, 35)]
    [InlineData(0.25f, 14)]
    public void A_looping_state_fires_its_event_once_per_loop(float frameTime, int frames)
    {
        var c = new AnimatorController("walk");
        c.AddLayer().AddState("Walk", 1f, loop: true).AddEvent(0.25f, "AnimFootstep");
        var (animator, log) = Build(c);

        world.Step(frameTime, frames); // 3.5 s: steps at 0.25, 1.25, 2.25 and 3.25

        Assert.Equal(4, log.calls.Count(x => x == "AnimFootstep"));
        Assert.Equal(3.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.01f);
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        var (animator, log) = Build(Weapon());
        world.Step(0.02f);

        animator.SetTrigger("Fire");
        Assert.True(animator.GetBool("Fire"));
        world.Step(0.02f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Fire"));
        Assert.False(animator.GetBool("Fire"));

        // 60 frames are 1.2 s, four times the length of Fire. A trigger that stayed set would
        // start a second shot in that time and log AnimFire again.
        world.Step(0.02f, 60);

        Assert.Equal(new[] { "AnimFire" }, log.calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_that_no_transition_can_use_yet_waits_for_one()
    {
        var (animator, log) = Build(Weapon());
        animator.SetTrigger("Fire");
        world.Step(0.02f); // into Fire
        animator.SetTrigger("Reload"); // Fire has no way to Reload: the trigger stays set
        // 10 more frames bring Fire to about 0.2 s of its 0.3 s, so the state is still running
        // when the trigger is checked.
        world.Step(0.02f, 10);
        Assert.True(animator.GetBool("Reload"));

        // Fire ends near 0.3 s and Reload starts at once from Idle. At 0.62 s in all, Reload is
        // about 0.3 s into its 0.5 s, so the check finds it still running.
        world.Step(0.02f, 20); // Fire ends, Idle takes the waiting trigger

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Reload"));
        Assert.False(animator.GetBool("Reload"));
        world.Step(0.02f, 30);
        Assert.Equal(new[] { "AnimFire", "AnimMagazine" }, log.calls);
    }

    [Fact]
    public void The_state_tag_tells_a_ready_weapon_from_a_busy_one()
    {
        var (animator, _) = Build(Weapon());
        world.Step(0.02f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Ready"));

        animator.SetTrigger("Fire");
        world.Step(0.02f, 5);
        var info = animator.GetCurrentStateInfo(0);
        Assert.False(info.IsTag("Ready"));
        Assert.Equal("Fire", info.shortName);
        // Five frames give 0.1 / 0.3 = 0.33. The frame that takes the trigger must also advance
        // the new state: four frames would give 0.27, outside the range.
        Assert.InRange(info.normalizedTime, 0.3f, 0.4f); // 0.1 s of 0.3

        world.Step(0.02f, 15);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Ready"));
    }

    private static AnimatorController ReloadThenIdle()
    {
        var c = new AnimatorController("pistol");
        var layer = c.AddLayer();
        // The events are added out of time order (0.15, 0.05, 0.2) so that the test shows they
        // fire by time and not by order of adding. AnimDone lies exactly on the end of the state,
        // where the exit transition is taken as well.
        var reload = layer.AddState("Reload", 0.2f)
            .AddEvent(0.15f, "AnimEvent", "AnimReloadSound")
            .AddEvent(0.05f, "AnimMagazine")
            .AddEvent(0.2f, "AnimDone");
        // An event at time 0 fires on entering the state and again at the start of each new loop.
        var idle = layer.AddState("Idle", 0.1f, loop: true).AddEvent(0f, "AnimIdle");
        reload.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// Both cases last 0.32 s, once as a single frame that crosses all five events and once as 32
    /// short ones. The 0.02 s after the second loop's start at 0.3 s keeps rounding from deciding
    /// whether the last AnimIdle fires.
    /// </summary>
    [Theory]
    [InlineData(0.32f, 1)]
    [InlineData(0.01f, 32)]
    public void Events_crossed_in_one_long_frame_all_fire_in_order_across_states_and_loops(float frameTime, int frames)
    {
        var (_, log) = Build(ReloadThenIdle());

        world.Step(frameTime, frames);

        // Idle is entered at 0.2 s and starts its second loop at 0.3 s.
        Assert.Equal(new[] { "AnimMagazine", "AnimEvent:AnimReloadSound", "AnimDone", "AnimIdle", "AnimIdle" }, log.calls);
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void A_looping_reload_runs_until_an_event_clears_its_bool_and_leaves_at_its_exit_time(float exitTime)
    {
        var c = new AnimatorController("shotgun");
        c.AddParameter("Reload", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer();
        var idle = layer.AddState("Idle", 1f, loop: true, tag: "Ready");
        var loop = layer.AddState("ReloadLoop", 0.5f, loop: true).AddEvent(0.25f, "AnimReload");
        idle.AddTransition(loop).When("Reload");
        // Both conditions must hold, and the exit time comes round again in each loop. With 0.9 it
        // is passed at 0.45 s and 0.95 s while Reload is still true, so the state is left only at
        // 1.45 s, after the third round has cleared the bool at 1.25 s.
        loop.AddTransition(idle).AtExitTime(exitTime).WhenNot("Reload");
        var (animator, log) = Build(c);
        log.reloadRounds = 3;

        animator.SetBool("Reload", true);
        world.Step(0.1f, 14); // rounds at 0.25, 0.75 and 1.25 s; the loop is left at 1.45 or 1.5 s
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("ReloadLoop"));
        world.Step(0.1f, 2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Ready"));
        // One more second in Idle would reveal a fourth round if the loop were entered again.
        world.Step(0.1f, 10);

        Assert.Equal(3, log.calls.Count);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Ready"));
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_but_do_not_restart_their_target()
    {
        var c = Weapon();
        c.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var layer = c.layers[0];
        // The event at time 0 works as an entry counter: Dead stays true on all 20 frames, so a
        // transition from Die to itself would log AnimDone again and hold normalizedTime near 0.
        var die = layer.AddState("Die", 2f).AddEvent(0f, "AnimDone");
        layer.AddAnyStateTransition(die).When("Dead");
        var (animator, log) = Build(c);
        animator.SetTrigger("Fire");
        // Three frames put the weapon 0.06 s into Fire, so the any-state transition has to
        // interrupt a state that has no transition to Die of its own.
        world.Step(0.02f, 3);

        animator.SetBool("Dead", true);
        world.Step(0.02f, 20);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Die"));
        Assert.Equal(0.4f / 2f, info.normalizedTime, 0.01f);
        Assert.Single(log.calls, x => x == "AnimDone");
    }

    [Fact]
    public void Look_at_weights_are_asked_for_on_every_layer_and_last_one_evaluation()
    {
        var c = new AnimatorController("body");
        c.AddParameter("Prone", AnimatorControllerParameterType.Bool);
        c.AddLayer().AddState("Stand");
        // The second layer is what makes the IK callback come twice in a step, with index 0 and
        // then 1.
        c.AddLayer("Upper body").AddState("Aim");
        var go = world.CreateObject("body");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        var look = go.AddComponent<LookAt>();

        world.Step(0.02f);
        Assert.Equal(new[] { 0, 1 }, look.layers);
        Assert.Equal((1f, 1f, 1f), (animator.lookAtWeight, animator.lookAtBodyWeight, animator.lookAtHeadWeight));
        Assert.Equal(new Vector3(1, 2, 3), animator.lookAtPosition);

        animator.SetBool("Prone", true);
        world.Step(0.02f);
        Assert.Equal(0.5f, animator.lookAtBodyWeight);

        // With LookAt disabled nothing sets the weight, and it falls back to 0 in the next step.
        // Code that wants to keep looking must therefore set it again in each OnAnimatorIK.
        look.enabled = false;
        world.Step(0.02f);
        Assert.Equal(0f, animator.lookAtWeight);
    }

    [Fact]
    public void Parameters_are_listed_in_order_and_wrong_names_or_types_change_nothing()
    {
        var (animator, _) = Build(Weapon());

        Assert.Equal(new[] { "Fire", "Reload", "Speed" }, animator.parameters.Select(p => p.name));
        Assert.Equal(AnimatorControllerParameterType.Float, animator.GetParameter(2).type);

        animator.SetFloat("Speed", 2.5f);
        // Speed is a Float, so this call is ignored with a warning and the 2.5 set above must
        // survive it.
        animator.SetBool("Speed", true);
        animator.SetFloat("Sped", 1f);
        // Repeated on purpose: the log must hold one entry for the unknown name, not one per call.
        animator.SetFloat("Sped", 1f);

        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.Equal(2.5f, animator.GetFloat(2));
        Assert.Equal(1, world.Log.Entries.Count(e => e.Message.Contains("'Sped'")));
        Assert.True(world.Log.Contains("'Speed' is a Float", LogLevel.Warning));
    }

    [Fact]
    public void A_disabled_animator_stands_still()
    {
        var c = new AnimatorController("walk");
        c.AddLayer().AddState("Walk", 1f, loop: true).AddEvent(0.25f, "AnimFootstep");
        var (animator, log) = Build(c);
        world.Step(0.1f, 2);

        animator.enabled = false;
        world.Step(0.1f, 20);
        animator.enabled = true;
        // 0.2 s before the pause and 0.1 s after it make 0.3, just past the footstep at 0.25. If
        // the 2 s spent disabled were caught up, the time would be 2.3 with three footsteps.
        world.Step(0.1f, 1);

        Assert.Single(log.calls);
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.001f);
    }

    [Fact]
    public void Copying_parameters_by_index_makes_a_mirrored_animator_follow()
    {
        var (owner, _) = Build(Weapon());
        var (mirror, mirrorLog) = Build(Weapon());
        owner.SetFloat("Speed", 0.75f);
        owner.SetTrigger("Fire");

        // Copying by index relies on both controllers listing the same parameters in the same
        // order. It has to happen before the step, since the step uses up the owner's trigger and
        // there would be nothing left to copy.
        for (int i = 0; i < owner.parameterCount; i++)
        {
            switch (owner.GetParameter(i).type)
            {
                case AnimatorControllerParameterType.Float: mirror.SetFloat(i, owner.GetFloat(i)); break;
                case AnimatorControllerParameterType.Int: mirror.SetInteger(i, owner.GetInteger(i)); break;
                // Bools and triggers share this branch: a waiting trigger reads as true through
                // GetBool, and SetBool with true sets it on the mirror.
                default: mirror.SetBool(i, owner.GetBool(i)); break;
            }
        }
        world.Step(0.02f, 10);

        Assert.Equal(0.75f, mirror.GetFloat("Speed"));
        Assert.True(mirror.GetCurrentAnimatorStateInfo(0).IsName("Fire"));
        Assert.Equal(new[] { "AnimFire" }, mirrorLog.calls);
    }
}
