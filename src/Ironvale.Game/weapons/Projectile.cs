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

    public void Init(InitData initData)
    {
        if (initData == null) return;
        var origin = transform.position;
        var direction = transform.forward;
        if (Physics.Raycast(origin, direction, out var hit, maxDistance, ~ignoredLayers))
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
        inited = true;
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
