using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

// The aim assist: a gentle pull of the view towards an enemy's hit zone near the crosshair.
public partial class PlayerController
{
    public const float AimAssistRange = 50f;
    public const float AimAssistRadius = 1.5f;
    /// <summary>Degrees per second of turning past which the player is steering elsewhere and the assist lets go.</summary>
    public const float AimAssistTurnLimit = 36f;

    /// <summary>Pulls the view towards an enemy near the crosshair unless the player turns faster than <see cref="AimAssistTurnLimit"/>.</summary>
    private void AimAssist(Vector2 turnRate)
    {
        if (turnRate.Length() > AimAssistTurnLimit || IsScope || camera == null) return;
        var cam = camera;
        var ray = cam.ScreenPointToRay(new Vector3(cam.pixelWidth / 2, cam.pixelHeight / 2, 0f));
        if (!AimAssistPoint(ray, out var p))
        {
            currentAimLockSpeed = 0f;
            return;
        }
        float dt = Time.deltaTime;
        currentAimLockSpeed = Mathf.Lerp(currentAimLockSpeed, 3.0f, 3f * dt);
        float s = dt * currentAimLockSpeed;
        var root = transform;
        var flat = new Vector3(p.X, root.position.Y, p.Z) - root.position;
        var turned = RotateTowards(root.forward, flat, s);
        if (turned.LengthSquared() > 1e-12f) root.forward = turned;
        var camT = cam.transform;
        var look = RotateTowards(camT.forward, p - camT.position, s);
        if (look.LengthSquared() > 1e-12f) camT.forward = look;
        camT.localEulerAngles = new Vector3(camT.localEulerAngles.X, 0f, 0f);
    }

    /// <summary>
    /// Where the assist pulls along <paramref name="ray"/>: the centre of the enemy hit zone nearest the ray, within
    /// <see cref="AimAssistRadius"/> of it and <see cref="AimAssistRange"/> along it, that a shot from the eye would
    /// reach first. None while the crosshair is already on an enemy. Teammates are never pulled towards.
    /// </summary>
    public bool AimAssistPoint(Ray ray, out Vector3 point)
    {
        point = default;
        if (Physics.Raycast(ray, out var under, AimAssistRange, targetLayers) && EnemyOf(under.collider) != null) return false;
        float best = AimAssistRadius;
        bool found = false;
        foreach (var other in FindObjectsOfType<PlayerController>())
        {
            if (!IsEnemy(other) || other.bodyPose == null) continue;
            foreach (var zone in other.bodyPose.zones)
            {
                if (zone == null) continue;
                var c = zone.transform.position;
                float along = Vector3.Dot(c - ray.origin, ray.direction);
                if (along <= 0f || along > AimAssistRange) continue;
                float off = Vector3.Distance(c, ray.origin + ray.direction * along);
                if (off >= best) continue;
                if (!Physics.Raycast(ray.origin, c - ray.origin, out var sight, AimAssistRange, targetLayers)
                    || !sight.collider.transform.IsChildOf(other.transform)) continue;
                best = off;
                point = c;
                found = true;
            }
        }
        return found;
    }

    private PlayerController? EnemyOf(Collider collider)
    {
        if (!collider.gameObject.CompareTag(enemyTag)) return null;
        var owner = collider.GetComponentInParent<PlayerController>();
        return owner != null && IsEnemy(owner) ? owner : null;
    }

    /// <summary>Whether this soldier's shots would hurt <paramref name="other"/>: another team, or a shooter of no team.</summary>
    public bool IsEnemy(PlayerController other)
    {
        if (other == this || !other.IsSetUp) return false;
        var mine = NetworkPlayer != null ? NetworkPlayer.PlayerHandler : null;
        var theirs = other.NetworkPlayer != null ? other.NetworkPlayer.PlayerHandler : null;
        if (mine == null || theirs == null) return false;
        var mode = GameMode.Instance;
        int a = mode != null ? mode.GetAdjustedTeamNumber(mine.Team) : mine.Team;
        int b = mode != null ? mode.GetAdjustedTeamNumber(theirs.Team) : theirs.Team;
        return a != b || a == 0;
    }
}
