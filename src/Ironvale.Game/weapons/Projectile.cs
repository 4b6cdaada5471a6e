using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// A fired bullet. It decides what it hits by one ray cast when it is created, then flies to that
/// point at a fixed speed and delivers the hit on arrival; it removes itself a second later.
/// </summary>
public class Projectile : Behaviour
{
    public int team;
    public float damage;
    public float speed;
    /// <summary>The farthest a bullet looks for what it hits.</summary>
    public const float DefaultMaxDistance = 500.0f;

    public float maxDistance = DefaultMaxDistance;
    public int ignoredLayers;
    public List<string> impactEffectIgnoreTags = new();
    public Template? impactEffect;
    public bool impacted;
    public bool inited;
    public GameObject? target;
    public float targetDistance;
    public HitData? hitData;

    protected override void OnCloned() => impactEffectIgnoreTags = new List<string>(impactEffectIgnoreTags);

    /// <summary>
    /// The hit test runs from where the projectile was created (the shooter's eye) along its flight line, through
    /// the shooter's own body; the tracer then flies from the muzzle to the impact. A target between the eye
    /// and the muzzle is struck at once, so a shot from point-blank range lands where the crosshair points.
    /// </summary>
    public void Init(InitData initData)
    {
        if (initData == null) return;
        var origin = transform.position;
        var direction = transform.forward;
        var shooter = initData.shooter != null ? initData.shooter.transform : null;
        if (FirstHit(origin, direction, shooter, out var hit))
        {
            hitData = new HitData
            {
                hitObject = hit.collider.gameObject,
                hitPosition = hit.point,
                hitNormal = hit.normal,
                damage = damage * initData.damageMP,
                team = team,
                playerID = initData.playerID,
                damageID = initData.instanceID,
            };
            targetDistance = Vector3.Distance(origin, hit.point);
            target = hit.collider.gameObject;
        }
        var muzzle = initData.muzzle ?? BarrelOf(initData.shooter);
        if (muzzle is { } m) LeaveFrom(m, direction);
        inited = true;
    }

    private bool FirstHit(Vector3 origin, Vector3 direction, Transform? shooter, out RaycastHit first)
    {
        foreach (var hit in Physics.RaycastAll(origin, direction, maxDistance, ~ignoredLayers))
        {
            if (shooter != null && hit.collider.transform.IsChildOf(shooter)) continue;
            first = hit;
            return true;
        }
        first = default;
        return false;
    }

    private static Vector3? BarrelOf(PlayerController? shooter)
    {
        var barrel = shooter != null && shooter.TPSController != null ? shooter.TPSController.GetBarrel() : null;
        return barrel != null ? barrel.position : null;
    }

    /// <summary>Moves the projectile to the muzzle, turned towards its impact; an impact behind the muzzle is immediate.</summary>
    private void LeaveFrom(Vector3 muzzle, Vector3 direction)
    {
        transform.position = muzzle;
        if (hitData == null)
        {
            targetDistance = 0f;
            return;
        }
        var to = hitData.hitPosition - muzzle;
        float distance = to.Length();
        if (distance < 1e-4f || Vector3.Dot(to, direction) <= 0f)
        {
            targetDistance = 0f;
            return;
        }
        transform.rotation = Rotation.LookRotation(to);
        targetDistance = distance;
    }

    protected override void FixedUpdate()
    {
        if (!inited || impacted) return;
        float step = speed * Time.fixedDeltaTime;
        targetDistance -= step;
        float move = targetDistance >= 0f ? step : step - MathF.Abs(targetDistance);
        transform.position += transform.forward * move;
        if (targetDistance <= 0f)
        {
            impacted = true;
            DoAction();
            Destroy(gameObject, 1f);
        }
    }

    private void DoAction()
    {
        if (hitData == null || target == null) return;
        target.SendMessage("Hit", hitData);
        if (target == null) return;
        if (impactEffectIgnoreTags.Contains(target.tag)) return;
        if (impactEffect == null) return;
        var effect = gameObject.world.Instantiate(impactEffect, hitData.hitPosition, Rotation.LookRotation(hitData.hitNormal));
        Destroy(effect, 2f);
    }
}
