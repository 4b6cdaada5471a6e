using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>
/// The first-person animator controllers of the weapons. Idle is the one state tagged "Ready"; drawing,
/// putting away, firing and reloading are not, so a busy weapon neither fires nor starts a reload.
/// The clips call the weapon back: AnimDraw and AnimHolster at their ends, AnimFire at the shot, AnimReload
/// when the rounds go in, and AnimMagazine or AnimPullup as sound cues.
/// </summary>
public static class WeaponAnimators
{
    public const string Ready = "Ready";

    /// <summary>Seconds of one round-by-round loading cycle.</summary>
    public const float RoundLoadTime = 0.5f;

    private static readonly Dictionary<int, AnimatorController> cache = new();

    /// <summary>The controller of a table row; one shared by every copy of that weapon.</summary>
    public static AnimatorController For(WeaponStats w)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(w.weaponID, out var c)) cache[w.weaponID] = c = Build(w);
            return c;
        }
    }

    public static AnimatorController Build(WeaponStats w)
    {
        bool roundByRound = w.kind == WeaponKind.Shotgun || (w.kind == WeaponKind.Carbine && w.isLongReload);
        var c = new AnimatorController(w.name + " FP");
        c.AddParameter("Draw", AnimatorControllerParameterType.Bool);
        if (w.kind == WeaponKind.AutoRifle) c.AddParameter("AutoFire", AnimatorControllerParameterType.Bool);
        else c.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Reload", roundByRound ? AnimatorControllerParameterType.Bool : AnimatorControllerParameterType.Trigger);

        var l = c.AddLayer();
        var stowed = l.AddState("Stowed", 1f, loop: true);
        var draw = l.AddState("Draw", w.drawTime).AddEvent(w.drawTime, "AnimDraw");
        var idle = l.AddState("Idle", 1f, loop: true, tag: Ready);
        float holsterTime = w.drawTime * 0.75f;
        var holster = l.AddState("Holster", holsterTime).AddEvent(holsterTime, "AnimHolster");
        l.defaultState = stowed;

        stowed.AddTransition(draw).When("Draw");
        draw.AddTransition(idle).AtExitTime();
        idle.AddTransition(holster).WhenNot("Draw");
        holster.AddTransition(stowed).AtExitTime();

        if (w.kind == WeaponKind.AutoRifle)
        {
            // One shot per cycle, the first at the moment the loop starts.
            float cycle = 1f / w.rateOfFire;
            var auto = l.AddState("AutoFire", cycle, loop: true).AddEvent(0f, "AnimFire");
            idle.AddTransition(auto).When("AutoFire");
            auto.AddTransition(idle).WhenNot("AutoFire");
        }
        else
        {
            float recovery = 0.8f / w.rateOfFire;
            var fire = l.AddState("Fire", recovery).AddEvent(0f, "AnimFire");
            if (w.kind == WeaponKind.Shotgun || w.isLongReload) fire.AddEvent(recovery * 0.5f, "AnimPullup");
            idle.AddTransition(fire).When("Fire");
            fire.AddTransition(idle).AtExitTime();
        }

        if (roundByRound)
        {
            var open = l.AddState("ReloadStart", 0.25f);
            var load = l.AddState("ReloadLoop", RoundLoadTime, loop: true).AddEvent(RoundLoadTime, "AnimReload");
            var close = l.AddState("ReloadEnd", 0.35f).AddEvent(0.1f, "AnimPullup");
            idle.AddTransition(open).When("Reload");
            open.AddTransition(load).AtExitTime();
            load.AddTransition(close).WhenNot("Reload");
            close.AddTransition(idle).AtExitTime();
        }
        else
        {
            var reload = l.AddState("Reload", w.reloadTime);
            if (w.kind == WeaponKind.AutoRifle || w.kind == WeaponKind.Pistol) reload.AddEvent(w.reloadTime * 0.25f, "AnimMagazine");
            else reload.AddEvent(w.reloadTime * 0.25f, "AnimPullup");
            reload.AddEvent(w.reloadTime * 0.8f, "AnimReload");
            idle.AddTransition(reload).When("Reload");
            reload.AddTransition(idle).AtExitTime();
        }
        return c;
    }
}
