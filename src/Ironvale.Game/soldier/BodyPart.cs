namespace Brennic.Ironvale;

/// <summary>A hit zone of a soldier's body: scales the damage of a hit and passes it to the soldier.</summary>
public class BodyPart : Behaviour
{
    /// <summary>The head's multiplier, the largest of the hit zones.</summary>
    public const float HeadMultiplier = 2.0f;

    public float damageMultiplier = 1.0f;
    /// <summary>Which part of the body this zone covers; the body's pose places it.</summary>
    public HitZone zone;
    public PlayerController? playerController;

    protected override void Start() => playerController = GetComponentInParent<PlayerController>();

    public void Hit(HitData hitData)
    {
        if (playerController == null || hitData == null) return;
        hitData.damage *= damageMultiplier;
        hitData.zone = zone;
        playerController.Hit(hitData);
    }
}
