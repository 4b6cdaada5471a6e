/*
 * Builds two animator controllers on first use and hands the same two instances to every caller
 * afterwards. In the body controller the legs layer picks a stance from bools and moves within it
 * by the two axes, while the arms layer leaves Aim for a fire or reload state and comes back to
 * it. The arms states are generated from WeaponTable, so each weapon's pose bool, rate of fire and
 * reload time shape its own states. Parameters are matched by their string names, so a rename must
 * be made in the declaration and in every condition.
 */
using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>
/// The third-person body's controller: locomotion on the first layer from "Horizontal" and "Vertical"
/// with the stances "Crouch" and "Prone" and footstep events; the upper body on the second layer with
/// one pose bool per weapon, fire, automatic fire and both reloads with their events. Also the small
/// controller of a third-person weapon model.
/// </summary>
public static class BodyAnimator
{
    /// <summary>
    /// The tags mark arms states by what they do. Each weapon has its own reload state, yet all of
    /// them carry ReloadTag, so a check by tag need not know the weapon.
    /// </summary>
    public const string FireTag = "Fire";
    public const string AutoFireTag = "AutoFire";
    public const string ReloadTag = "Reload";
    public const string LongReloadTag = "LongReload";

    private static AnimatorController? body;
    private static AnimatorController? model;
    /// <summary>
    /// Held while either field is tested and filled, so two threads asking at once get one
    /// controller and not two.
    /// </summary>
    private static readonly object gate = new();

    public static AnimatorController Body
    {
        get { lock (gate) return body ??= BuildBody(); }
    }

    public static AnimatorController WeaponModel
    {
        get { lock (gate) return model ??= BuildModel(); }
    }

    private static AnimatorController BuildBody()
    {
        var c = new AnimatorController("Soldier body");
        c.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        c.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        c.AddParameter("Prone", AnimatorControllerParameterType.Bool);
        foreach (var w in WeaponTable.All) c.AddParameter(w.PoseParameter, AnimatorControllerParameterType.Bool);
        c.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        c.AddParameter("AutoFire", AnimatorControllerParameterType.Bool);
        c.AddParameter("Reload", AnimatorControllerParameterType.Trigger);
        c.AddParameter("LongReload", AnimatorControllerParameterType.Bool);

        var legs = c.AddLayer("Locomotion");
        legs.ikPass = false;
        var idle = legs.AddState("Idle", 1f, loop: true);
        // Event times use the same unit as the state's length. Steps at 0.2 and 0.6 of a 0.8 loop
        // fall 0.4 apart, also across the wrap; the crouched walk spaces its own by 0.55 of 1.1.
        var walk = legs.AddState("Walk", 0.8f, loop: true).AddEvent(0.2f, "AnimFootstep").AddEvent(0.6f, "AnimFootstep");
        var crouch = legs.AddState("Crouch", 1f, loop: true);
        var crouchWalk = legs.AddState("CrouchWalk", 1.1f, loop: true).AddEvent(0.3f, "AnimFootstep").AddEvent(0.85f, "AnimFootstep");
        var prone = legs.AddState("Prone", 1f, loop: true);
        var crawl = legs.AddState("Crawl", 1.6f, loop: true);
        Moving(idle, walk);
        Moving(crouch, crouchWalk);
        Moving(prone, crawl);
        foreach (var upright in new[] { idle, walk })
        {
            upright.AddTransition(crouch).When("Crouch");
            upright.AddTransition(prone).When("Prone");
        }
        foreach (var low in new[] { crouch, crouchWalk })
        {
            low.AddTransition(prone).When("Prone");
            low.AddTransition(idle).WhenNot("Crouch");
        }
        // On a change from prone to crouch both conditions hold at once. Even by way of idle the
        // soldier ends crouched, since idle leads on to crouch while that bool is set.
        foreach (var flat in new[] { prone, crawl })
        {
            flat.AddTransition(crouch).When("Crouch");
            flat.AddTransition(idle).WhenNot("Prone");
        }

        // The upper body fires and reloads at the pace of the weapon in hand, so a remote soldier's shots
        // and reloads sound and look like that weapon's own.
        var arms = c.AddLayer("UpperBody");
        var aim = arms.AddState("Aim", 1f, loop: true);
        var fire = arms.AddState("Fire", 0.15f, tag: FireTag).AddEvent(0f, "AnimFire");
        aim.AddTransition(fire).When("Fire");
        fire.AddTransition(aim).AtExitTime();
        foreach (var w in WeaponTable.All)
        {
            if (w.kind == WeaponKind.AutoRifle)
            {
                // One loop lasts one shot interval and fires at its start: a rate of 10 gives a
                // 0.1 loop with one AnimFire each. The rate must not be zero, and weaponID keeps
                // the state names apart.
                var auto = arms.AddState("AutoFire" + w.weaponID, 1f / w.rateOfFire, loop: true, tag: AutoFireTag).AddEvent(0f, "AnimFire");
                // Conditions chained on one transition must all hold, so only the weapon in hand
                // enters its state. The two ways back are separate transitions, so releasing the
                // trigger or changing weapon is each enough.
                aim.AddTransition(auto).When("AutoFire").When(w.PoseParameter);
                auto.AddTransition(aim).WhenNot("AutoFire");
                auto.AddTransition(aim).WhenNot(w.PoseParameter);
            }
            var reload = arms.AddState("Reload" + w.weaponID, w.reloadTime, tag: ReloadTag).AddEvent(w.reloadTime * 0.8f, "AnimReload");
            aim.AddTransition(reload).When("Reload").When(w.PoseParameter);
            reload.AddTransition(aim).AtExitTime();
        }
        // One state serves all weapons that load round by round. It loops until the bool is
        // cleared and raises AnimReload at the end of each pass, once per round.
        var longReload = arms.AddState("LongReload", WeaponAnimators.RoundLoadTime, loop: true, tag: LongReloadTag).AddEvent(WeaponAnimators.RoundLoadTime, "AnimReload");
        aim.AddTransition(longReload).When("LongReload");
        longReload.AddTransition(aim).WhenNot("LongReload");
        return c;
    }

    // Moving when either axis of the input leaves the small dead band around zero.
    private static void Moving(AnimatorState still, AnimatorState moving)
    {
        const float band = 0.1f;
        // Four separate transitions, so one axis outside the band is enough to start moving.
        still.AddTransition(moving).AddCondition(AnimatorConditionMode.Greater, band, "Vertical");
        still.AddTransition(moving).AddCondition(AnimatorConditionMode.Less, -band, "Vertical");
        still.AddTransition(moving).AddCondition(AnimatorConditionMode.Greater, band, "Horizontal");
        still.AddTransition(moving).AddCondition(AnimatorConditionMode.Less, -band, "Horizontal");
        // A single transition with four conditions, so both axes must be back inside the band. A
        // value of exactly 0.1 meets neither side and leaves the current state as it is.
        moving.AddTransition(still)
            .AddCondition(AnimatorConditionMode.Less, band, "Vertical")
            .AddCondition(AnimatorConditionMode.Greater, -band, "Vertical")
            .AddCondition(AnimatorConditionMode.Less, band, "Horizontal")
            .AddCondition(AnimatorConditionMode.Greater, -band, "Horizontal");
    }

    /// <summary>
    /// Declares the same fire and reload names as the body controller; of these, Fire alone moves a
    /// state here, a 0.1 kick that falls back to Rest.
    /// </summary>
    private static AnimatorController BuildModel()
    {
        var c = new AnimatorController("Weapon model");
        c.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        c.AddParameter("AutoFire", AnimatorControllerParameterType.Bool);
        c.AddParameter("Reload", AnimatorControllerParameterType.Trigger);
        c.AddParameter("LongReload", AnimatorControllerParameterType.Bool);
        var l = c.AddLayer();
        l.ikPass = false;
        var rest = l.AddState("Rest", 1f, loop: true);
        var kick = l.AddState("Kick", 0.1f);
        rest.AddTransition(kick).When("Fire");
        kick.AddTransition(rest).AtExitTime();
        return c;
    }
}
