using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

// The weapon in hand: the scope, bursts, single shots, reloading, the pistol, and never a teammate in the line of fire.
public sealed partial class BotBrain
{
    /// <summary>Metres beyond which a scoped weapon goes up to the scope for the shot, and within which it comes down.</summary>
    public const float ScopeFrom = 18f;
    private const float ScopeDownWithin = 10f;
    /// <summary>Seconds without an enemy after which the scope comes down to walk on.</summary>
    private const float ScopeDownAfter = 2.5f;

    private float nextShot;
    private float burstUntil;
    private float pauseUntil;
    private float nextReload;
    private float nextSwitch;
    private float nextScope;

    private void Weapons(bool fighting, Vector3 eye, Vector3 forward, float now)
    {
        var w = pc!.CurrentWeapon;
        float dt = Time.deltaTime;
        climb = hands!.IsHoldingFire ? climb + profile.SpreadControl * dt : climb * MathF.Exp(-dt / 0.25f);
        if (w == null)
        {
            hands.HoldFire(false);
            return;
        }
        Scope(w, fighting, eye, now);
        int primary = PrimaryWeapon();
        if (w.Magazine == 0)
        {
            hands.HoldFire(false);
            bool pistolInHand = w.weaponID == PlayerProfile.FirstWeaponID;
            if (fighting && !pistolInHand && now >= nextSwitch && HasLoadedPistol())
            {
                hands.SwitchWeapon();
                nextSwitch = now + 3.5f;
            }
            else if (w.Ammo > 0 && now >= nextReload)
            {
                hands.Reload();
                nextReload = now + (WeaponTable.Get(w.weaponID)?.reloadTime ?? 2f) + 0.5f;
            }
            return;
        }
        if (!fighting)
        {
            hands.HoldFire(false);
            if (now - lastFight < 1.5f) return;
            if (w.weaponID == PlayerProfile.FirstWeaponID && primary != w.weaponID && now >= nextSwitch && PrimaryHasAmmo())
            {
                hands.SwitchWeapon();
                nextSwitch = now + 3.5f;
            }
            else if (w.Magazine < w.GetMagazineSize() / 2 && w.Ammo > 0 && now >= nextReload)
            {
                hands.Reload();
                nextReload = now + (WeaponTable.Get(w.weaponID)?.reloadTime ?? 2f) + 0.5f;
            }
            return;
        }
        var aim = AimPoint(eye, now);
        var (yaw, pitch) = AngleErrors(pc.Camera!.transform, aim);
        float distance = Vector3.Distance(eye, targetPoint);
        // Never a round without the enemy in sight: it must be in sight now and still be in the frame the round
        // leaves in (where both will be by then); a lost enemy is hunted, not shot at where it was.
        bool onTarget = targetInSight && MathF.Abs(yaw) < profile.FireCone && MathF.Abs(pitch) < profile.FireCone
                        && distance < EffectiveRange(w) * 1.3f && StaysInSight(eye, dt);
        // A scoped weapon that wants its scope waits for it.
        if (w.IsScope && distance > ScopeFrom && !pc.IsScope) onTarget = false;
        // An automatic weapon that is firing is busy, not unready: the trigger stays down through the burst.
        bool firing = w.isAuto && hands.IsHoldingFire;
        if (!onTarget || (!w.IsReady && !firing))
        {
            hands.HoldFire(false);
            return;
        }
        Record.OnTargetFrames++;
        if (TeammateInPath(eye, forward, SpreadPerMetre(w)))
        {
            Record.HeldForTeammate++;
            hands.HoldFire(false);
            return;
        }
        var stats = WeaponTable.Get(w.weaponID);
        if (w.isAuto)
        {
            if (now < pauseUntil) { hands.HoldFire(false); return; }
            if (burstUntil == 0f) burstUntil = now + BurstLength(distance);
            if (now > burstUntil)
            {
                hands.HoldFire(false);
                burstUntil = 0f;
                pauseUntil = now + profile.ShotPause + (distance > profile.BurstRange ? 0.15f : 0f) + (float)random.NextDouble() * 0.15f;
                return;
            }
            if (!hands.IsHoldingFire) ShotsFired++;
            hands.HoldFire(true);
            return;
        }
        if (now < nextShot) return;
        float interval = stats != null && stats.rateOfFire > 0f ? 1f / stats.rateOfFire : 0.5f;
        nextShot = now + MathF.Max(interval, profile.ShotPause) + (float)random.NextDouble() * 0.1f;
        hands.ClickFire();
        clicked = true;
        ShotsFired++;
    }

    /// <summary>
    /// A scoped weapon goes up to the scope for an enemy beyond <see cref="ScopeFrom"/> and down for one
    /// close by, for a reload, or a while after the fight, to walk on.
    /// </summary>
    private void Scope(Weapon w, bool fighting, Vector3 eye, float now)
    {
        if (!w.IsScope || now < nextScope) return;
        bool far = fighting && Vector3.Distance(eye, targetPoint) > ScopeFrom;
        bool down = w.Magazine == 0 || (fighting && Vector3.Distance(eye, targetPoint) < ScopeDownWithin) || (!fighting && now - lastFight > ScopeDownAfter);
        if ((far && !pc!.IsScope) || (down && pc!.IsScope))
        {
            hands!.ClickAim();
            nextScope = now + 0.3f;
        }
    }

    /// <summary>The enemy will still be in sight a frame from now, both soldiers going on as they go.</summary>
    private bool StaysInSight(Vector3 eye, float dt)
    {
        var me = Soldier!.transform.position;
        var myVelocity = dt > 0f ? (me - lastPosition) / dt : Vector3.Zero;
        var next = targetPoint + targetVelocity * dt;
        return BotSenses.OnPicture(pc!.Camera!, next) && BotSenses.Clear(eye + myVelocity * dt, next);
    }

    /// <summary>How far a weapon is worth firing, in metres: a rifle reaches across the map, a shotgun a room.</summary>
    public static float EffectiveRange(Weapon? w) => w?.weaponID switch
    {
        1 => 22f,
        2 => 25f,
        3 => 40f,
        4 => 35f,
        5 => 14f,
        6 => 80f,
        7 => 38f,
        _ => 25f,
    };

    /// <summary>Seconds of held fire: long close in, a short burst of a few rounds beyond the skill's burst range.</summary>
    private float BurstLength(float distance)
        => distance > profile.BurstRange
            ? 0.12f + (float)random.NextDouble() * 0.1f
            : 0.3f + (float)random.NextDouble() * 0.3f + (profile.SeeksCover ? 0.15f : 0f);

    private int PrimaryWeapon()
    {
        int id = PlayerProfile.FirstWeaponID;
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID != PlayerProfile.FirstWeaponID) id = w.weaponID;
        return id;
    }

    private bool HasLoadedPistol()
    {
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID == PlayerProfile.FirstWeaponID) return w.Magazine > 0 || w.Ammo > 0;
        return false;
    }

    private bool PrimaryHasAmmo()
    {
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID != PlayerProfile.FirstWeaponID) return w.Magazine > 0 || w.Ammo > 0;
        return false;
    }

    /// <summary>Metres added round a teammate's capsule: it may step a little way before the finger comes off the trigger.</summary>
    public const float TeammateMargin = 0.15f;

    /// <summary>
    /// A teammate's capsule lies in the path of the next rounds, along the crosshair or along the line to the
    /// enemy: no shot. The path is as wide as the weapon's spread at each distance, plus <see cref="TeammateMargin"/>.
    /// </summary>
    private bool TeammateInPath(Vector3 eye, Vector3 forward, float spreadPerMetre)
    {
        float reach = Vector3.Distance(eye, targetPoint) + 1f;
        var toTarget = Vector3.Normalize(targetPoint - eye);
        foreach (var f in senses.Friends)
        {
            if (f == null || f.IsDestroyed) continue;
            var (bottom, top, radius) = CapsuleOf(f);
            if (InPath(eye, forward, reach, bottom, top, radius, spreadPerMetre) || InPath(eye, toTarget, reach, bottom, top, radius, spreadPerMetre)) return true;
        }
        return false;
    }

    /// <summary>The ends of a soldier's capsule axis and its radius, in its stance.</summary>
    private static (Vector3 Bottom, Vector3 Top, float Radius) CapsuleOf(NetworkPlayer soldier)
    {
        var feet = soldier.transform.position;
        var cc = soldier.GetComponent<CharacterController>();
        float radius = cc != null && cc.radius > 0f ? cc.radius : 0.4f;
        float height = MathF.Max(2f * radius, BotSenses.BodyHeight(soldier));
        return (feet + new Vector3(0f, radius, 0f), feet + new Vector3(0f, height - radius, 0f), radius);
    }

    /// <summary>
    /// The shot line from <paramref name="from"/> along <paramref name="direction"/> for <paramref name="length"/>
    /// passes within the capsule (axis <paramref name="bottom"/>–<paramref name="top"/>, <paramref name="radius"/>)
    /// widened by the spread at that distance and the margin.
    /// </summary>
    public static bool InPath(Vector3 from, Vector3 direction, float length, Vector3 bottom, Vector3 top, float radius, float spreadPerMetre)
    {
        var (along, gap) = ClosestApproach(from, direction, length, bottom, top);
        return gap < radius + TeammateMargin + along * spreadPerMetre;
    }

    /// <summary>Distance along the line of its closest approach to the segment, and the gap there.</summary>
    private static (float Along, float Gap) ClosestApproach(Vector3 p, Vector3 d, float length, Vector3 a, Vector3 b)
    {
        // Closest points of segment p + s·d (0 ≤ s ≤ length) and a + t·(b − a) (0 ≤ t ≤ 1).
        var e = b - a;
        var r = p - a;
        float ee = Vector3.Dot(e, e), de = Vector3.Dot(d, e), dr = Vector3.Dot(d, r), er = Vector3.Dot(e, r);
        float denom = ee - de * de; // |d| = 1
        float s = denom > 1e-6f ? Math.Clamp((de * er - ee * dr) / denom, 0f, length) : 0f;
        float t = ee > 1e-6f ? Math.Clamp((Vector3.Dot(p + d * s - a, e)) / ee, 0f, 1f) : 0f;
        s = Math.Clamp(Vector3.Dot(a + e * t - p, d), 0f, length);
        return (s, Vector3.Distance(p + d * s, a + e * t));
    }

    /// <summary>How far a shot may stray from the aim per metre of its way: the weapon's spread on the screen, corner to corner.</summary>
    private float SpreadPerMetre(Weapon w)
    {
        var cam = pc!.Camera!;
        if (cam.pixelHeight <= 0) return 0f;
        return w.GetAccuracy() * MathF.Sqrt(2f) * 2f * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) / cam.pixelHeight;
    }
}
