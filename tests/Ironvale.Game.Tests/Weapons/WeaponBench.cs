using Brennic.Ironvale;
using Ironvale.Platform.Animation;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Weapons;

/// <summary>
/// A weapon on a bare object with a controller that is ready at once and returns to ready right
/// after a shot, so the tests see the weapon's own rules (rate, rounds, guards) and not clip lengths;
/// or, given a row of the weapon table, with that weapon's real animations, whose states take their time.
/// </summary>
public sealed class WeaponBench<T> : IDisposable where T : Weapon, new()
{
    public readonly World world = new(seed: 3);
    public readonly T weapon;
    public readonly Animator animator;

    public WeaponBench(int magazineCapacity, int maxAmmo, string upgrades = "0000", float rateOfFire = 2f, bool longReload = false,
        WeaponStats? real = null)
    {
        bool reloadIsBool = typeof(Shotgun).IsAssignableFrom(typeof(T)) || (typeof(Carbine).IsAssignableFrom(typeof(T)) && longReload);
        var c = new AnimatorController("bench");
        c.AddParameter("Draw", AnimatorControllerParameterType.Bool);
        c.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        c.AddParameter("AutoFire", AnimatorControllerParameterType.Bool);
        c.AddParameter("Reload", reloadIsBool ? AnimatorControllerParameterType.Bool : AnimatorControllerParameterType.Trigger);
        var l = c.AddLayer();
        var idle = l.AddState("Idle", 1f, loop: true, tag: "Ready");
        var shot = l.AddState("Shot", 0.01f);
        idle.AddTransition(shot).When("Fire");
        shot.AddTransition(idle).AtExitTime();
        if (real != null) c = WeaponAnimators.Build(real);

        (weapon, animator) = world.Run(() =>
        {
            var go = new GameObject("weapon");
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = c;
            var w = go.AddComponent<T>();
            w.maxAmmo = maxAmmo;
            w.isLongReload = longReload;
            w.isAuto = w is AutoRifle;
            if (w is AnimatedWeapon animated) animated.rateOfFire = rateOfFire;
            switch (w)
            {
                case AnimatedWeapon k: k.animator = a; k.magazineCapacity = magazineCapacity; break;
            }
            return (w, a);
        });
        weapon.weaponUpgradeData = upgrades;
    }

    /// <summary>Carried, reserve given, drawn to the end of its draw animation, and ready.</summary>
    public T Drawn(int ammo = 1000)
    {
        world.Run(() =>
        {
            weapon.Init(true, ammo);
            weapon.Draw();
        });
        Call("AnimDraw");
        // The real controller plays its draw; the bench one is idle at once.
        world.Run(() => animator.Play("Idle"));
        Step();
        return weapon;
    }

    public void Call(string method) => world.Run(() => weapon.gameObject.SendMessage(method));

    public void Step(int frames = 1, float dt = 0.02f) => world.Step(dt, frames);

    public TResult Run<TResult>(Func<TResult> f) => world.Run(f);

    public void Dispose() => world.Dispose();
}
