using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

// The intake of hits, and damage and death.
public partial class PlayerController
{
    /// <summary>The direction <paramref name="from"/> turned towards <paramref name="to"/> by at most <paramref name="maxRadians"/>.</summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return from;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-7f) return b;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
            axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }

    /// <summary>A projectile struck this soldier, directly or through a hit zone, on this client.</summary>
    public void Hit(HitData hitData)
    {
        // A hit before the set-up has no team to test against: it is dropped.
        if (hitData == null || !IsSetUp || NetworkPlayer == null || NetworkPlayer.PlayerHandler == null) return;
        int team = NetworkPlayer.PlayerHandler.Team;
        var mode = GameMode.Instance;
        int a = mode != null ? mode.GetAdjustedTeamNumber(team) : team;
        bool mayDamage = hitData.team != a || hitData.team == 0;
        FightFeedback.Instance?.HitSeen(this, hitData, mayDamage);
        if (!IsLocalPlayer)
        {
            // Only the shooter's own client tells the victim: its relay is the one the victim can trust.
            if (mayDamage && hitData.playerID == Network.Client.LocalActorNumber)
            {
                var local = LocalHandler();
                var owner = NetworkPlayer.networkView != null ? NetworkPlayer.networkView.Owner : null;
                if (local != null && owner != null) local.PlayerHit(owner, hitData.playerID, hitData.damage, hitData.damageID);
            }
            if (bloodEffect != null)
            {
                var blood = gameObject.world.Instantiate(bloodEffect, hitData.hitPosition, Rotation.LookRotation(hitData.hitNormal));
                Destroy(blood, 2f);
            }
            return;
        }
        if (mayDamage) GetDamage(hitData.playerID, hitData.damage, hitData.damageID);
    }

    private static NetworkPlayerHandler? LocalHandler()
    {
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h.networkView != null && h.networkView.IsMine) return h;
        return null;
    }

    /// <summary>Damage of one shot to the local soldier, once per shot ID; at 0 health the soldier dies.</summary>
    public void GetDamage(int playerID, float damage, string damageID)
    {
        if (!IsLocalPlayer || damageID == null || damageIDList.Contains(damageID)) return;
        // Already dead this frame (two lethal shots at once): the death sequence has run.
        if (Health <= 0) return;
        damageIDList.Add(damageID);
        // Damage arrives from other participants: never negative (no healing by a hit), never beyond an int.
        int taken = float.IsFinite(damage) ? (int)Math.Clamp(MathF.Truncate(damage), 0f, 1000f) : 0;
        Health = Mathf.Clamp(Health - taken, 0, 100);
        if (taken > 0) FightFeedback.Instance?.Hurt(playerID);
        if (Health == 0)
        {
            if (hud != null) hud.GetDamage();
            Play(seDie);
            var handler = NetworkPlayer != null ? NetworkPlayer.PlayerHandler : null;
            if (handler != null)
            {
                var mode = GameMode.Instance;
                int a = mode != null ? mode.GetAdjustedTeamNumber(handler.Team) : handler.Team;
                var manager = NetworkGameManager.Instance;
                string path = manager != null && manager.PrefabPathCollection != null
                    ? manager.PrefabPathCollection.GetPrefabPath("PlayerRagdoll", a) : "";
                handler.SpawnPrefabWithRPC(path, transform.position, transform.rotation, RpcTarget.All, 10f, InitData.NoInstance, 1.0f);
            }
            if (NetworkPlayer != null) NetworkPlayer.PlayerDied(playerID);
            return;
        }
        if (damage > 0f)
        {
            if (hud != null) hud.GetDamage();
            Play(seHurt);
        }
    }
}
