namespace Brennic.Ironvale;

// The weapon in hand: bursts, single shots, reloading, the pistol, and never a teammate in the line of fire.
public sealed partial class BotBrain
{
    // ---- weapons ----

    private void Weapons(bool fighting, Vector3 eye, Vector3 forward, float now)
    {
        var w = pc!.CurrentWeapon;
        if (w == null)
        {
            hands!.HoldFire(false);
            return;
        }
        int primary = PrimaryWeapon();
        if (w.Magazine == 0)
        {
            hands!.HoldFire(false);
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
            hands!.HoldFire(false);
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
        bool onTarget = MathF.Abs(yaw) < profile.FireCone && MathF.Abs(pitch) < profile.FireCone
                        && Vector3.Distance(eye, targetPoint) < EffectiveRange(w) * 1.3f;
        // An automatic weapon that is firing is busy, not unready: the trigger stays down through the burst.
        bool firing = w.isAuto && hands!.IsHoldingFire;
        if (!onTarget || (!w.IsReady && !firing))
        {
            hands!.HoldFire(false);
            return;
        }
        if (TeammateInLine(eye, forward, SpreadPerMetre(w)))
        {
            HeldForTeammate++;
            hands!.HoldFire(false);
            return;
        }
        var stats = WeaponTable.Get(w.weaponID);
        if (w.isAuto)
        {
            if (now < pauseUntil) { hands!.HoldFire(false); return; }
            if (burstUntil == 0f) burstUntil = now + BurstLength();
            if (now > burstUntil)
            {
                hands!.HoldFire(false);
                burstUntil = 0f;
                pauseUntil = now + profile.ShotPause + (float)random.NextDouble() * 0.2f;
                return;
            }
            if (!hands!.IsHoldingFire) ShotsFired++;
            hands.HoldFire(true);
            return;
        }
        if (now < nextShot) return;
        float interval = stats != null && stats.rateOfFire > 0f ? 1f / stats.rateOfFire : 0.5f;
        nextShot = now + MathF.Max(interval, profile.ShotPause) + (float)random.NextDouble() * 0.1f;
        hands!.ClickFire();
        ShotsFired++;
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

    private float BurstLength() => 0.2f + (float)random.NextDouble() * 0.25f + (profile.SeeksCover ? 0.15f : 0f);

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

    /// <summary>
    /// A teammate stands in or close to the line of fire, along the crosshair or on the way to the enemy
    /// where the next rounds go: no shot. Close means within a couple of metres: shots spread, and a teammate
    /// may step in before the finger comes off the trigger.
    /// </summary>
    private bool TeammateInLine(Vector3 eye, Vector3 forward, float spreadPerMetre)
    {
        float reach = Vector3.Distance(eye, targetPoint) + 1f;
        foreach (var f in senses.Friends)
        {
            if (f == null || f.IsDestroyed) continue;
            var body = f.transform.position + new Vector3(0f, 1.1f, 0f);
            if (NearLine(eye, forward, reach, body, spreadPerMetre) || NearLine(eye, Vector3.Normalize(targetPoint - eye), reach, body, spreadPerMetre)) return true;
        }
        return false;
    }

    /// <summary>How far a shot may stray from the aim per metre of its way: the weapon's spread on the screen, corner to corner.</summary>
    private float SpreadPerMetre(Weapon w)
    {
        var cam = pc!.Camera!;
        if (cam.pixelHeight <= 0) return 0f;
        return w.GetAccuracy() * MathF.Sqrt(2f) * 2f * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) / cam.pixelHeight;
    }

    private static bool NearLine(Vector3 from, Vector3 direction, float length, Vector3 point, float spreadPerMetre)
    {
        var to = point - from;
        float along = Vector3.Dot(to, direction);
        if (along < 0f || along > length) return false;
        var off = to - direction * along;
        // A body is tall: height counts for less than width. Farther away the shot's spread widens the line.
        return new Vector2(new Vector2(off.X, off.Z).Length(), off.Y * 0.5f).Length() < 1.9f + along * spreadPerMetre;
    }
}
