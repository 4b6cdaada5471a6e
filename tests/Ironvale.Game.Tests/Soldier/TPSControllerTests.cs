/*
 * Runs TPSController on a soldier body instantiated from the player template in a world of its
 * own, with no level, handler or HUD. Each test builds a Body, which initialises the controller as
 * local or remote and replaces its audio source with one that records requests. The tests then
 * call the controller directly and read the outcome from the animator parameters, the active flags
 * of the weapon models and the recorded effects. Only the look-at test steps the world.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Animation;
using Ironvale.Platform.Engine;
using System.Numerics;

namespace Ironvale.Game.Tests.Soldier;

public class TPSControllerTests
{
    /// <summary>
    /// Overrides the three-argument Play, so a request made through it is listed here and does not
    /// reach an AudioSource.
    /// </summary>
    private sealed class CountingAudio : CustomAudioSource
    {
        public readonly List<SoundEffect> played = new();
        public override void Play(SoundEffect soundEffect, float delay, float volumeScale) => played.Add(soundEffect);
    }

    /// <summary>A soldier's body on its own, as the template builds it.</summary>
    private sealed class Body : IDisposable
    {
        public readonly World world = new(SoldierWorld.NewContent(), seed: 4);
        public readonly TPSController tps;
        public readonly CountingAudio audio;

        public Body(bool local)
        {
            (tps, audio) = world.Run(() =>
            {
                var root = world.Instantiate(SoldierContent.PlayerPath(1), Vector3.Zero, Quaternion.Identity)!;
                // Offline the view counts as ours, so NetworkPlayer is switched off before Init;
                // the local argument then decides how the body behaves.
                foreach (var b in root.GetComponents<Behaviour>()) if (b is NetworkPlayer) b.enabled = false;
                var t = root.GetComponentInChildren<TPSController>()!;
                var a = t.gameObject.AddComponent<CountingAudio>();
                t.audioSource = a;
                t.Init(local);
                return (t, a);
            });
        }

        public Animator Animator => tps.animator!;

        /// <summary>
        /// Single throws on a missing or repeated id, so each lookup also checks that the weapon
        /// has exactly one entry.
        /// </summary>
        public TPSWeaponData Data(int id) => tps.tpsWeaponDatas.Single(d => d.weaponID == id);

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void Selecting_shows_exactly_the_chosen_model_and_sets_its_pose()
    {
        using var b = new Body(local: false);
        Assert.All(b.tps.tpsWeaponDatas, d => Assert.False(d.rootObject!.activeSelf));
        b.tps.SelectWeapon(4);
        // Comparing the whole filtered list with one id fails both when model 4 stays hidden and
        // when a second model is left showing.
        Assert.Equal(new[] { 4 }, b.tps.tpsWeaponDatas.Where(d => d.rootObject!.activeSelf).Select(d => d.weaponID));
        Assert.Equal(new[] { 4 }, b.tps.tpsWeaponDatas.Where(d => b.Animator.GetBool(d.animVar)).Select(d => d.weaponID));
        Assert.Same(b.Data(4).barrel, b.tps.GetBarrel());
    }

    [Fact]
    public void Reselecting_the_same_weapon_changes_nothing_and_an_unknown_one_keeps_the_model()
    {
        using var b = new Body(local: false);
        b.tps.SelectWeapon(3);
        // The flash is a marker set by hand: if it is still lit after weapon 3 is selected again,
        // the second call did not reset the model.
        b.Data(3).muzzleFlash!.SetActive(true);
        b.tps.SelectWeapon(3);
        Assert.True(b.Data(3).muzzleFlash!.activeSelf);
        b.tps.SelectWeapon(42);
        Assert.Same(b.Data(3), b.tps.currentWeaponData);
        Assert.True(b.Data(3).rootObject!.activeSelf);
    }

    [Fact]
    public void Selecting_no_weapon_hides_every_model_and_clears_every_pose()
    {
        using var b = new Body(local: false);
        b.tps.SelectWeapon(5);
        // Id 0 empties the hands, whereas the unknown id 42 in the test above leaves the current
        // weapon in place.
        b.tps.SelectWeapon(0);
        Assert.Null(b.tps.currentWeaponData);
        Assert.Null(b.tps.GetBarrel());
        Assert.All(b.tps.tpsWeaponDatas, d =>
        {
            Assert.False(d.rootObject!.activeSelf);
            Assert.False(b.Animator.GetBool(d.animVar));
        });
    }

    [Fact]
    public void Fire_and_reload_parameters_act_only_with_a_model_in_hand()
    {
        using var b = new Body(local: false);
        // Nothing has been selected yet, so both calls must leave the body's parameters false.
        b.tps.Fire();
        b.tps.LongReload(true);
        Assert.False(b.Animator.GetBool("Fire"));
        Assert.False(b.Animator.GetBool("LongReload"));
        b.tps.SelectWeapon(6);
        b.tps.Fire();
        b.tps.LongReload(true);
        Assert.True(b.Animator.GetBool("Fire"));
        // One Fire call has to reach two animators, the body's and the weapon model's own.
        Assert.True(b.Data(6).animator!.GetBool("Fire"));
        Assert.True(b.Animator.GetBool("LongReload"));
    }

    [Fact]
    public void Stances_never_stand_together_on_the_body()
    {
        using var b = new Body(local: false);
        b.tps.UpdateCrouchParam(true);
        // Crouch is still set here, so this call must clear it as well as set Prone; the next call
        // checks the opposite direction.
        b.tps.UpdateProneParam(true);
        Assert.Equal((false, true), (b.Animator.GetBool("Crouch"), b.Animator.GetBool("Prone")));
        b.tps.UpdateCrouchParam(true);
        Assert.Equal((true, false), (b.Animator.GetBool("Crouch"), b.Animator.GetBool("Prone")));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_shot_restarts_the_flash_and_only_a_mirrored_body_plays_the_shot(bool local, bool heard)
    {
        using var b = new Body(local);
        b.tps.SelectWeapon(3);
        // The message calls the controller's handler by name, so renaming that method breaks this
        // test without a compile error.
        b.world.Run(() => b.tps.gameObject.SendMessage("AnimFire"));
        Assert.True(b.Data(3).muzzleFlash!.activeSelf);
        Assert.Equal(heard, b.audio.played.Contains(b.Data(3).seFire!));
        b.world.Run(() => b.tps.gameObject.SendMessage("AnimFootstep"));
        Assert.Contains(b.tps.seFootstep!, b.audio.played);
    }

    [Theory]
    [InlineData(false, 1.0f)]
    [InlineData(true, 0.5f)]
    public void The_body_looks_at_the_aim_point_with_half_the_body_weight_when_prone(bool prone, float bodyWeight)
    {
        using var b = new Body(local: false);
        b.tps.UpdateProneParam(prone);
        b.tps.SetIKTarget(new Vector3(3, 1, 9));
        // The look-at values are read after one frame, once the animator has been given the
        // target.
        b.world.Step(0.02f);
        Assert.Equal(1f, b.Animator.lookAtWeight);
        Assert.Equal(bodyWeight, b.Animator.lookAtBodyWeight);
        Assert.Equal(new Vector3(3, 1, 9), b.Animator.lookAtPosition);
    }
}
