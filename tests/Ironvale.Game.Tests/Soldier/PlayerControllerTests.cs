using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using System.Numerics;
using Ironvale.Platform.Physics;

namespace Ironvale.Game.Tests.Soldier;

public class PlayerControllerTests
{
    [Fact]
    public void A_local_soldier_is_set_up_standing_unscoped_and_draws_its_primary()
    {
        using var s = new SoldierWorld(primary: 3);
        var pc = s.Spawn(new Vector3(0, 0, 0));
        s.Step();
        Assert.True(pc.IsLocalPlayer);
        Assert.Equal(100, pc.Health);
        Assert.False(pc.IsScope);
        Assert.Equal(SoldierContent.StandingHeight, pc.playerHeight);
        Assert.Equal(SoldierContent.CameraHeight, pc.cameraPos);
        Assert.False(pc.scopeOverlay!.activeSelf);
        Assert.Equal(pc.fpsFov, pc.Camera!.fieldOfView);
        Assert.Equal(new[] { 1, 3 }, pc.weapons.Where(w => w.IsPossessed).Select(w => w.weaponID));
        // One frame after spawning the primary is carried but not yet in hand. This has to be
        // asserted before the wait below, which ends as soon as the weapon is drawn.
        Assert.Null(pc.CurrentWeapon);
        s.StepUntil(() => pc.CurrentWeapon != null, "primary drawn");
        Assert.Equal(3, pc.CurrentWeapon!.weaponID);
        Assert.True(pc.TPSController!.currentWeaponData!.rootObject!.activeSelf);
        s.Step();
        Assert.Equal(3, pc.NetworkPlayer!.currentWeaponID);
        // 15 rounds in the magazine and 75 in reserve. The reload test further down relies on the
        // same numbers.
        Assert.Equal("15|75", pc.hud!.ammoText!.text);
        Assert.DoesNotContain(s.world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    private static readonly Vector2 MoveSpot = new(100, 300);

    /// <summary>Holds a finger on the move panel, offset from where it landed by 200 × the input.</summary>
    private static void HoldMove(SoldierWorld s, Vector2 input)
    {
        // The finger lands and a frame passes before it moves, because the input is the offset
        // from the landing point. An input of (0, 1) takes the finger from (100, 300) to (100,
        // 500).
        s.Input.TouchDown(1, MoveSpot);
        s.Step();
        s.Input.TouchMove(1, MoveSpot + input * 200f);
        s.Step();
    }

    /// <summary>
    /// The factors multiply: crouching gives 0.5, lying 0.25 and the scope 0.3, so scoped and prone
    /// is 0.25 × 0.3 = 0.075 of moveSpeed.
    /// </summary>
    [Theory]
    [InlineData("stand", false, 1.0f)]
    [InlineData("crouch", false, 0.5f)]
    [InlineData("prone", false, 0.25f)]
    [InlineData("stand", true, 0.3f)]
    [InlineData("crouch", true, 0.15f)]
    [InlineData("prone", true, 0.075f)]
    public void Full_forward_input_moves_at_the_stance_speed_and_the_scope_caps_it(string stance, bool scoped, float factor)
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step(5);
        if (stance == "crouch") s.Press(h => h.BtnCrouch());
        if (stance == "prone") s.Press(h => h.BtnProne());
        if (scoped) s.Press(h => h.BtnAim());
        Assert.Equal(scoped, pc.IsScope);
        HoldMove(s, new Vector2(0, 1));
        // The start is taken after HoldMove has stepped its frames, so only frames with the full
        // input count towards the distance.
        var from = pc.transform.position;
        s.Step(25);
        var moved = pc.transform.position - from;
        // 25 frames of 0.02 s are half a second, hence the 0.5.
        Assert.Equal(factor * pc.moveSpeed * 0.5f, moved.Z, 2);
        Assert.Equal(0f, moved.X, 3);
    }

    [Fact]
    public void Input_beyond_unit_length_is_limited_before_it_moves_the_soldier()
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step(5);
        HoldMove(s, new Vector2(2, 0));
        // The finger is 400 pixels from its landing point, which the HUD reports as 2. Asserting
        // both values shows that the limit is applied by the controller and not by the HUD.
        Assert.Equal(new Vector2(2, 0), s.hud.MoveInput);
        Assert.Equal(new Vector2(1, 0), pc.moveInput);
    }

    /// <summary>
    /// The kept share is 1 − 2 × dt: a frame of 0.02 s leaves 0.96, one of 0.25 s leaves 0.5, and
    /// half a second leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.96f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 0f)]
    public void Airborne_the_input_is_not_read_and_decays_with_the_frame_time(float dt, float kept)
    {
        using var s = new SoldierWorld(floor: false);
        s.world.Clock.maximumDeltaTime = 1f; // frame times are not capped below half a second here
        var pc = s.Spawn(new Vector3(0, 100, 0));
        s.Step();
        HoldHudMoveAnyway(s);
        // Set directly, after the helper's own step, so that exactly one frame of length dt acts
        // on it. If the held finger were read, X would become 1 and Y would drop to 0 at once.
        pc.moveInput = new Vector2(0, 1);
        s.Step(1, dt);
        Assert.Equal(kept, pc.moveInput.Y, 4);
        Assert.Equal(0f, pc.moveInput.X);
    }

    // A finger on the move panel that an airborne soldier must not read.
    private static void HoldHudMoveAnyway(SoldierWorld s)
    {
        // There is no step after the move, so the sideways input first arrives in the very frame
        // the test measures.
        s.Input.TouchDown(1, MoveSpot);
        s.Step();
        s.Input.TouchMove(1, MoveSpot + new Vector2(200, 0));
    }

    /// <summary>
    /// Angles above 180 stand for negative pitch: 299 is −61, which is limited to −60 and reads
    /// back as 300. The rows with 300 and 10 are within the range and must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f)]
    [InlineData(299f, 300f)]
    [InlineData(61f, 60f)]
    [InlineData(10f, 10f)]
    public void The_pitch_stays_within_the_vertical_range(float angle, float after)
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        pc.verticalLookRange = new Vector2(-60, 60);
        s.Step();
        pc.Camera!.transform.localEulerAngles = new Vector3(angle, 0, 0);
        s.Step();
        Assert.Equal(after, pc.Camera.transform.localEulerAngles.X, 2);
    }

    /// <summary>
    /// Pressing the button of the current stance stands the soldier up again, while pressing the
    /// other one changes over directly. That is why only the last press decides the factor, except
    /// in the two rows that repeat a button.
    /// </summary>
    [Theory]
    [InlineData(new[] { "crouch" }, 0.75f)]
    [InlineData(new[] { "prone" }, 0.5f)]
    [InlineData(new[] { "crouch", "prone" }, 0.5f)]
    [InlineData(new[] { "prone", "crouch" }, 0.75f)]
    [InlineData(new[] { "crouch", "crouch" }, 1f)]
    [InlineData(new[] { "prone", "prone" }, 1f)]
    public void Stances_set_capsule_height_centre_and_camera_height(string[] presses, float factor)
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step();
        foreach (var p in presses)
            if (p == "crouch") s.Press(h => h.BtnCrouch()); else s.Press(h => h.BtnProne());
        var capsule = pc.GetComponent<CharacterController>()!;
        Assert.Equal(factor * SoldierContent.StandingHeight, capsule.height, 5);
        // The centre sits at half the height, which keeps the capsule's lower end at the soldier's
        // feet in every stance.
        Assert.Equal(new Vector3(0, 0.5f * factor * SoldierContent.StandingHeight, 0), capsule.center);
        // The eye goes down with the body, part of the way after a few frames and all of it once the body is there.
        s.Step(4);
        float eye = pc.cameraHolder!.localPosition.Y;
        // Only lowered stances are checked part way, as the rows that end standing have no lower
        // height to travel to. The margin of 0.05 on both sides proves that the eye has left its
        // old height and not yet reached the new one.
        if (factor < 1f) Assert.InRange(eye, factor * SoldierContent.CameraHeight + 0.05f, SoldierContent.CameraHeight - 0.05f);
        // The cast drops any fraction of a frame, and the two extra frames make up for it.
        s.Step((int)(BodyStance.ChangeTime / SoldierWorld.Dt) + 2);
        Assert.Equal(factor * SoldierContent.CameraHeight, pc.cameraHolder!.localPosition.Y, 5);
        Assert.Equal(factor == 0.75f, pc.IsCrouch);
        Assert.Equal(factor == 0.5f, pc.IsProne);
        var body = pc.TPSController!.animator!;
        Assert.Equal((pc.IsCrouch, pc.IsProne), (body.GetBool("Crouch"), body.GetBool("Prone")));
    }

    [Fact]
    public void Weapon_switching_waits_three_seconds_and_wraps_around_the_carried_weapons()
    {
        // Primary 5: carried are 1 and 5, with 2 to 4 between them not carried.
        using var s = new SoldierWorld(primary: 5);
        var pc = s.Spawn(Vector3.Zero);
        s.StepUntil(() => pc.CurrentWeapon != null, "primary drawn");
        Assert.Equal(5, pc.CurrentWeapon!.weaponID);
        s.Press(h => h.BtnSwitchWeapon()); // within 3 s of spawning
        s.Step(30);
        Assert.Equal(5, pc.CurrentWeapon!.weaponID);
        // The guard lasts three seconds from spawning, and the extra 0.1 s keeps the press clear
        // of its edge.
        s.StepUntil(() => s.Time > 3.1f, "guard over");
        s.Press(h => h.BtnSwitchWeapon());
        // A switch takes two stages: the press only sets nextWeapon, and the new weapon becomes
        // CurrentWeapon some frames later.
        Assert.NotNull(pc.nextWeapon);
        s.StepUntil(() => pc.CurrentWeapon != null && pc.CurrentWeapon.weaponID == 1, "wrapped to the pistol");
        Assert.False(pc.weapons.Single(w => w.weaponID == 5).IsActive);
        Assert.Equal(1, pc.TPSController!.currentWeaponData!.weaponID);
        // Taken when the pistol is in hand, which is not before the press. Waiting 3.1 s from here
        // is therefore past the guard whichever of the two moments started it.
        float switched = s.Time;
        s.StepUntil(() => s.Time > switched + 0.5f, "a moment");
        s.Press(h => h.BtnSwitchWeapon()); // guard: ignored even though the first press is done
        s.Step(60);
        Assert.Equal(1, pc.CurrentWeapon!.weaponID);
        s.StepUntil(() => s.Time > switched + 3.1f, "guard over");
        s.Press(h => h.BtnSwitchWeapon());
        s.StepUntil(() => pc.CurrentWeapon != null && pc.CurrentWeapon.weaponID == 5, "on to the next carried weapon");
    }

    [Fact]
    public void A_soldier_with_one_weapon_puts_nothing_away()
    {
        using var s = new SoldierWorld(primary: 1);
        var pc = s.SpawnReady(Vector3.Zero);
        s.StepUntil(() => s.Time > 3.1f, "guard over");
        s.Press(h => h.BtnSwitchWeapon());
        // With the pistol as primary there is no other weapon to go to. Null here shows that no
        // switch was begun, and the 60 frames after it that none follows late.
        Assert.Null(pc.nextWeapon);
        s.Step(60);
        Assert.Equal(1, pc.CurrentWeapon!.weaponID);
        Assert.True(pc.CurrentWeapon.IsActive);
    }

    [Fact]
    public void Fire_with_an_empty_magazine_starts_a_reload_and_reload_leaves_the_scope()
    {
        using var s = new SoldierWorld();
        var pc = s.SpawnReady(Vector3.Zero);
        var carbine = pc.CurrentWeapon!;
        s.Press(h => h.BtnAim());
        Assert.True(pc.IsScope);
        s.Press(h => h.BtnReload());
        Assert.False(pc.IsScope);
        Assert.True(pc.reloadInput);
        s.Step();
        // The request lasts until the next frame handles it, and is cleared even when there is no
        // room for a round.
        Assert.False(pc.reloadInput); // full magazine: nothing to do
        int shots = 0;
        // The limit of 100 makes a magazine that does not empty fail the count below instead of
        // looping for ever.
        while (carbine.Magazine > 0 && shots < 100)
        {
            s.Press(h => h.BtnFire());
            // Half a second between presses lets each press fire one round, so the count of
            // presses equals the magazine size of 15.
            s.Step(25);
            shots++;
        }
        Assert.Equal(15, shots);
        s.Press(h => h.BtnFire());
        s.Step();
        Assert.False(pc.fireInput);
        s.StepUntil(() => carbine.Magazine == 15, "reloaded by the fire press");
        // The reload moved 15 rounds out of the reserve: 75 − 15 = 60.
        Assert.Equal(60, carbine.Ammo);
    }

    [Fact]
    public void Holding_fire_with_the_automatic_rifle_fires_until_released()
    {
        using var s = new SoldierWorld(primary: 4);
        var pc = s.SpawnReady(Vector3.Zero);
        var rifle = (AutoRifle)pc.CurrentWeapon!;
        // A real touch on the fire button is used because the test needs it held over many frames.
        s.Input.TouchDown(1, new Vector2(1160, 150));
        s.Step(30);
        Assert.True(rifle.isFire);
        // A full magazine holds 30. The range allows for the time the first shot needs and for
        // rounding to whole frames over 0.6 s.
        int fired = 30 - rifle.Magazine;
        Assert.InRange(fired, 3, 7);
        s.Input.TouchUp(1);
        s.Step(2);
        Assert.False(rifle.isFire);
        int left = rifle.Magazine;
        s.Step(30);
        Assert.Equal(left, rifle.Magazine);
    }

    private sealed class Target : IDisposable
    {
        /// <summary>
        /// A bare collider with the tag and layer of a soldier, without a controller. Its centre at
        /// 0.9 and height of 1.8 put its lower end at the given position.
        /// </summary>
        public static GameObject Capsule(World w, Vector3 at) => w.Run(() =>
        {
            var go = new GameObject("enemy capsule") { tag = "Player", layer = SoldierLayers.Soldier };
            go.transform.position = at;
            var c = go.AddComponent<CapsuleCollider>();
            c.center = new Vector3(0, 0.9f, 0);
            c.height = 1.8f;
            c.radius = 0.35f;
            return go;
        });

        public void Dispose() { }
    }

    [Fact]
    public void Auto_shoot_fires_at_a_soldier_under_the_crosshair_only_when_enabled()
    {
        using var s = new SoldierWorld(primary: 4);
        var pc = s.SpawnReady(Vector3.Zero);
        var rifle = (AutoRifle)pc.CurrentWeapon!;
        s.Step(5);
        Assert.False(rifle.isFire); // its own capsule never counts
        // Straight ahead of the soldier, who stands at the origin and faces along +Z.
        Target.Capsule(s.world, new Vector3(0, 0, 10));
        s.Step(5);
        Assert.False(rifle.isFire); // auto-shoot is off
        pc.autoFire = true;
        s.Step();
        // The soldier's input switched automatic fire off, the weapon's later step switched it back on.
        Assert.True(rifle.isFire);
        s.Step(20);
        Assert.True(rifle.Magazine < 30);
    }

    [Fact]
    public void Pickups_refill_once_per_cool_down_and_health_only_when_hurt()
    {
        using var s = new SoldierWorld();
        var pc = s.SpawnReady(Vector3.Zero);
        var pistol = pc.weapons.Single(w => w.weaponID == 1);
        var spare = pc.weapons.Single(w => w.weaponID == 7); // not carried: refilled all the same
        var ammo = s.world.Run(() => s.world.Instantiate(SoldierContent.AmmoPickupPath, new Vector3(0, 0, 20), Quaternion.Identity)!);
        var health = s.world.Run(() => s.world.Instantiate(SoldierContent.HealthPickupPath, new Vector3(0, 0, -20), Quaternion.Identity)!);
        // Brings the pickup to the soldier, since the soldier does not walk. Moving it away again
        // ends the contact, so that the next visit counts as a new one.
        void Visit(GameObject pickup)
        {
            var away = pickup.transform.position;
            pickup.transform.position = pc.transform.position;
            s.Step(3);
            pickup.transform.position = away;
            s.Step(3);
        }

        pistol.Init(true, 10);
        spare.Init(false, 0);
        Visit(ammo);
        Assert.Equal((pistol.maxAmmo, spare.maxAmmo), (pistol.Ammo, spare.Ammo));
        pistol.Init(true, 10);
        // Read back and not assumed, so the comparison holds however Init stores the number.
        int low = pistol.Ammo;
        Visit(ammo);
        Assert.Equal(low, pistol.Ammo); // within 15 s

        Visit(health); // at full health: nothing, and no cool-down started
        Assert.Equal(0f, pc.healthTimer);
        // 100 − 30 = 70, which the visit heals to 100 and so starts the cool-down. The second hit
        // then stays at 70, because the next visit falls within it.
        s.world.Run(() => pc.GetDamage(2, 30f, "a"));
        Visit(health);
        Assert.Equal(100, pc.Health);
        s.world.Run(() => pc.GetDamage(2, 30f, "b"));
        Visit(health);
        Assert.Equal(70, pc.Health);

        // ammoTimer holds the time at which the cool-down ends, not the time of the last refill.
        s.StepUntil(() => s.Time > pc.ammoTimer + 0.1f, "ammunition cool-down over", 2000);
        pistol.Init(true, 10);
        Visit(ammo);
        Assert.Equal(pistol.maxAmmo, pistol.Ammo);
    }

    /// <summary>
    /// Fixed values in place of a real site, so each row can state a combination directly.
    /// </summary>
    private sealed class Site : IBombSiteState
    {
        public float Radius => 5f;
        public float ArmProgression { get; init; }
        public bool IsArmed { get; init; }
        public bool IsDestroyed { get; init; }
    }

    /// <summary>
    /// The type is the team number minus one. Team 1 sees the progress only while the site is
    /// neither armed nor destroyed, team 2 also while it is armed, and team 0 not at all. Outside a
    /// site the progress is 0, but the type still follows the team.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false, 0f, 0)]
    [InlineData(1, true, false, false, 40f, 0)]
    [InlineData(1, true, true, false, 0f, 0)]
    [InlineData(1, true, false, true, 0f, 0)]
    [InlineData(2, true, false, false, 40f, 1)]
    [InlineData(2, true, true, false, 40f, 1)]
    [InlineData(2, true, true, true, 0f, 1)]
    [InlineData(2, false, false, false, 0f, 1)]
    [InlineData(0, true, false, false, 0f, -1)]
    public void The_bomb_site_indicator_follows_the_team_and_the_site(int team, bool inside, bool armed, bool destroyed, float shown, int type)
    {
        // Standing outside any site is expressed as null.
        var site = inside ? new Site { ArmProgression = 40f, IsArmed = armed, IsDestroyed = destroyed } : null;
        Assert.Equal((shown, type), PlayerController.BombSiteIndicator(team, site));
    }
}
