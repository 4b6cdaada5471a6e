using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using System.Numerics;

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
        Assert.Null(pc.CurrentWeapon);
        s.StepUntil(() => pc.CurrentWeapon != null, "primary drawn");
        Assert.Equal(3, pc.CurrentWeapon!.weaponID);
        Assert.True(pc.TPSController!.currentWeaponData!.rootObject!.activeSelf);
        s.Step();
        Assert.Equal(3, pc.NetworkPlayer!.currentWeaponID);
        Assert.Equal("15|75", pc.hud!.ammoText!.text);
        Assert.DoesNotContain(s.world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
