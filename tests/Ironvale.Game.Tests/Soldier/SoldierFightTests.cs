/*
 * Plays whole matches in which every participant has a world of its own, and checks that what one
 * client does shows up correctly on the others. In the first test a Steering object turns aiming
 * errors into finger movements and Fight calls it once per frame until a goal is reached; the
 * other two tests apply hits or press a button directly. Every soldier exists once per client:
 * Mine gives the owner's, CopyOf the one another client shows. State reaches the copies with a
 * delay, so the tests wait or step before comparing clients.
 */
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using System.Numerics;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>Two participants in a team deathmatch, each steering a real soldier through the HUD's touch input.</summary>
public class SoldierFightTests
{
    private static readonly Vector2 LookHome = new(820, 450);
    private static readonly Vector2 FireSpot = new(1160, 150);

    /// <summary>
    /// Plays the part of a person's fingers: finger 2 looks and finger 5 fires. It remembers which
    /// are down between frames, so one instance must serve a whole fight and be released at its
    /// end.
    /// </summary>
    private sealed class Steering
    {
        private readonly World world;
        private Vector2 finger;
        private bool down;
        private bool fireHeld;
        private float nextShot;

        public Steering(World world) => this.world = world;

        private InputSystem Input => world.GetSystem<InputSystem>();

        /// <summary>One frame's worth of look touch towards the target; true once the crosshair is on it.</summary>
        public bool Aim(PlayerController me, Vector3 target)
        {
            var cam = me.Camera!.transform;
            var to = target - cam.position;
            // The heading is 0 along +Z and 90 along +X. DeltaAngle takes the short way round, so
            // going from 350 to 10 gives +20 and not −340.
            float yawError = Mathf.DeltaAngle(me.transform.eulerAngles.Y, MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg);
            // Negated because looking up is a negative pitch.
            float wantedPitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotation.Rad2Deg;
            float pitchError = Mathf.DeltaAngle(cam.localEulerAngles.X, wantedPitch);
            // One pixel of finger turns 0.1 × sensitivity setting × turn rate degrees.
            float perPixel = 0.1f * 0.7f * me.lookSensitivity;
            // Ten pixels are 0.7 units of look input, and 0.99 when both axes are at their limit.
            // That stays below the controller's limit of one unit, so the turn remains
            // proportional to the finger's travel.
            var move = new Vector2(Math.Clamp(yawError / perPixel, -10f, 10f), Math.Clamp(pitchError / perPixel, -10f, 10f));
            // Small corrections are dropped so that the finger comes to rest. What is left can be
            // up to 2.5 × perPixel degrees, which must stay below the 0.4 of the next check; that
            // holds for a lookSensitivity up to about 2.2.
            if (MathF.Abs(move.X) < 2.5f) move.X = 0;
            if (MathF.Abs(move.Y) < 2.5f) move.Y = 0;
            bool onTarget = MathF.Abs(yawError) < 0.4f && MathF.Abs(pitchError) < 0.4f;
            // Before the finger drifts out of this area it is lifted and set down at LookHome.
            // Landing turns nothing, so that frame is spent without a correction.
            if (!down || finger.X < 700 || finger.X > 960 || finger.Y < 300 || finger.Y > 600)
            {
                if (down) Input.TouchUp(2);
                finger = LookHome;
                Input.TouchDown(2, finger);
                down = true;
                return onTarget;
            }
            if (move == Vector2.Zero) return onTarget;
            // A positive pitch error means looking further down, and the finger moves down for
            // that, hence the minus.
            finger += new Vector2(move.X, -move.Y);
            Input.TouchMove(2, finger);
            return onTarget;
        }

        /// <summary>Taps the fire button every few tenths of a second.</summary>
        public void Fire()
        {
            // A tap takes two calls: one presses, the next lifts. Fight calls this only while on
            // target, so the lift may come some frames later.
            if (fireHeld)
            {
                Input.TouchUp(5);
                fireHeld = false;
                return;
            }
            if (world.Clock.time < nextShot) return;
            Input.TouchDown(5, FireSpot);
            fireHeld = true;
            // Counted from the press: after one at 2.0 s the next comes at 2.4 s at the earliest.
            nextShot = world.Clock.time + 0.4f;
        }

        /// <summary>
        /// Lifts only fingers that are down, so it may be called in any state.
        /// </summary>
        public void Release()
        {
            if (down) Input.TouchUp(2);
            if (fireHeld) Input.TouchUp(5);
            down = fireHeld = false;
        }
    }

    /// <summary>The shooter aims at the target's copy on its own client and fires until <paramref name="done"/>.</summary>
    private static void Fight(MatchFixture f, World shooter, World target, Func<bool> done, string what)
    {
        var steer = new Steering(shooter);
        // The condition also does the steering, as it runs once per frame.
        f.StepUntil(() =>
        {
            // Asked first because the goal may be the target's death, after which CopyOf would
            // find no copy and throw.
            if (done()) return true;
            var me = OwnSoldier(shooter)?.PlayerController;
            if (me == null) return false;
            var enemy = CopyOf(shooter, target);
            // Positions are at the feet, so 1.2 above them aims at the torso.
            bool onTarget = steer.Aim(me, enemy.transform.position + new Vector3(0, 1.2f, 0));
            if (onTarget && me.CurrentWeapon != null) steer.Fire();
            return false;
        }, what, 30f);
        steer.Release();
        f.Step(2);
    }

    [Fact]
    public void Two_soldiers_fight_a_team_deathmatch_through_the_hud()
    {
        using var f = new MatchFixture();
        SoldierContent.Register(f.Content);
        var worlds = f.StartedMatch(nicks: new[] { "anna", "ben" });
        var (anna, ben) = (worlds[0], worlds[1]);
        foreach (var w in worlds) RealSoldiers.Use(w);
        Assert.Equal((1, 2), (OwnHandler(anna)!.Team, OwnHandler(ben)!.Team));

        f.Spawn(anna);
        f.Spawn(ben);
        f.StepUntil(() => Mine(anna).CurrentWeapon != null && Mine(ben).CurrentWeapon != null, "both armed");
        f.StepSeconds(0.5f);

        // Remote copies only take part in hit handling.
        var benOnAnna = CopyOf(anna, ben);
        Assert.False(benOnAnna.IsLocalPlayer);
        Assert.False(benOnAnna.Camera!.gameObject.activeSelf);
        Assert.All(benOnAnna.TPSController!.GetComponentsInChildren<Transform>(true), t => Assert.Equal(0, t.gameObject.layer));
        Assert.DoesNotContain(benOnAnna.weapons, w => w.IsPossessed);
        Assert.Null(benOnAnna.CurrentWeapon);
        Assert.Equal(3, benOnAnna.TPSController.currentWeaponData!.weaponID); // from ben's stream

        // Both are fetched before the fight. Once ben is dead OwnSoldier returns null, while the
        // handler lives on and keeps the death count. The held reference compares equal to null
        // when its object is destroyed, which is what ends the fight.
        var benSoldier = Mine(ben);
        var benHandler = OwnHandler(ben)!;
        Fight(f, anna, ben, () => benSoldier == null, "anna shoots ben dead");

        var carbine = Mine(anna).CurrentWeapon!;
        // Two hits of 38 leave 24 health and a third kills. The upper bound is one full magazine,
        // so the kill must come without a reload.
        Assert.InRange(carbine.GetMagazineSize() - carbine.Magazine, 3, 15); // 38 a hit in the torso: three or more shots
        Assert.Equal(1, benHandler.DeathCount);
        // Each count is read on the other participant's client, where it arrives later than on the
        // owner's.
        f.StepUntil(() => HandlerOf(anna, ben).DeathCount == 1 && HandlerOf(ben, anna).KillCount == 1, "counts streamed");
        Assert.Equal(1, OwnHandler(anna)!.KillCount);
        f.StepUntil(() => RulesOf(anna).Team1Score == 1 && RulesOf(ben).Team1Score == 1, "the kill scores for blue");
        Assert.Equal(0, RulesOf(anna).Team2Score);
        Assert.All(worlds, w => Assert.Single(w.FindObjectsOfType<PlayerRagdoll>()));
        Assert.Null(OwnSoldier(ben));
        Assert.Single(anna.FindObjectsOfType<NetworkPlayer>());
        Assert.Contains(ben.FindObjectsOfType<Camera>(), c => c.gameObject.name == "DeathCamera");
        Assert.Equal(100, Mine(anna).Health);

        // Back after the respawn time, ben returns the favour.
        f.StepUntil(() => Manager(ben).inspectorCamera!.activeSelf, "ben's inspector camera back", 8f);
        f.Spawn(ben);
        f.StepUntil(() => Mine(ben).CurrentWeapon != null, "ben armed again");
        var annaSoldier = Mine(anna);
        // One hit is enough here. The null check covers anna dying before the health is looked at.
        Fight(f, ben, anna, () => annaSoldier == null || annaSoldier.Health < 100, "ben hits anna");
        Assert.True(annaSoldier == null || annaSoldier.Health < 100);
    }

    [Fact]
    public void A_hit_seen_on_three_clients_hurts_its_owner_once_and_a_friendly_one_only_bleeds()
    {
        using var f = new MatchFixture();
        SoldierContent.Register(f.Content);
        var worlds = f.StartedMatch(nicks: new[] { "anna", "ben", "cleo" });
        foreach (var w in worlds) RealSoldiers.Use(w);
        var (anna, ben, cleo) = (worlds[0], worlds[1], worlds[2]);
        Assert.Equal(2, OwnHandler(ben)!.Team);
        foreach (var w in worlds) f.Spawn(w);
        f.StepSeconds(0.5f);

        HitData Shot(string id, int team) => new() { damage = 30f, team = team, playerID = Actor(anna), damageID = id };
        // Each client reports the same shot on its own copy of ben, as happens when a projectile
        // flies on all three. The shared damageID makes it count once: 100 − 30 = 70, where three
        // separate hits would leave 10.
        foreach (var w in worlds)
        {
            var copy = CopyOf(w, ben);
            w.Run(() => copy.Hit(Shot("shot-1", 1)));
        }
        f.StepSeconds(0.5f);
        Assert.Equal(70, Mine(ben).Health);
        Assert.Equal(new[] { "shot-1" }, Mine(ben).damageIDList);

        var onAnna = CopyOf(anna, ben);
        // Team 2 is ben's own team, so the blood appears on anna's client but no damage reaches
        // ben.
        anna.Run(() => onAnna.Hit(Shot("shot-2", 2)));
        Assert.Contains(anna.Objects, o => o.name == "Blood");
        f.StepSeconds(0.5f);
        Assert.Equal(70, Mine(ben).Health);
        Assert.DoesNotContain("shot-2", Mine(ben).damageIDList);
    }

    [Fact]
    public void Mirrored_copies_follow_the_weapon_in_hand_and_the_aim_point_of_the_owner()
    {
        using var f = new MatchFixture();
        SoldierContent.Register(f.Content);
        var worlds = f.StartedMatch(nicks: new[] { "anna", "ben" });
        foreach (var w in worlds) RealSoldiers.Use(w);
        var (anna, ben) = (worlds[0], worlds[1]);
        f.Spawn(anna);
        var me = Mine(anna);
        var mirror = CopyOf(ben, anna);
        Assert.Same(HandlerOf(ben, anna), mirror.NetworkPlayer!.PlayerHandler);
        Assert.Same(OwnHandler(anna), me.NetworkPlayer!.PlayerHandler);
        f.StepUntil(() => mirror.TPSController!.currentWeaponData?.weaponID == 3, "the carbine shown on ben's copy");
        // The aim point travels to the centimetre.
        Assert.InRange(Vector3.Distance(me.IKTargetTransform!.position, mirror.TPSController!.ikHandler!.ikTarget), 0f, 0.01f);

        // weaponSwitchTimer holds the time at which the next switch is allowed.
        f.StepUntil(() => anna.Clock.time > me.weaponSwitchTimer + 0.1f, "switch guard over");
        anna.Run(() => Manager(anna).PlayerHUD!.BtnSwitchWeapon());
        f.StepUntil(() => me.CurrentWeapon == null, "the carbine put away");
        // The copy has to be seen empty-handed before the pistol is awaited, so these waits must
        // keep the order of the switch itself.
        f.StepUntil(() => mirror.TPSController.currentWeaponData == null, "nothing in hand on the copy");
        Assert.All(mirror.TPSController.tpsWeaponDatas, d => Assert.False(d.rootObject!.activeSelf));
        f.StepUntil(() => me.CurrentWeapon?.weaponID == 1, "the pistol drawn");
        f.StepUntil(() => mirror.TPSController.currentWeaponData?.weaponID == 1, "the pistol on the copy");
    }
}
