namespace Brennic.Ironvale;

/// <summary>One hit of a projectile on a scene object. Created by the projectile, scaled by hit zones, taken by the soldier.</summary>
public sealed class HitData
{
    public Vector3 hitPosition;
    public Vector3 hitNormal;
    public GameObject? hitObject;
    public float damage;
    /// <summary>Team of the projectile; 0 may damage every soldier.</summary>
    public int team;
    /// <summary>Player ID of the shooter.</summary>
    public int playerID;
    /// <summary>The shot ID: a soldier takes damage from one shot only once.</summary>
    public string damageID = "";
    /// <summary>The body's hit zone that took the hit, when it came through one; this copy's own view of the shot.</summary>
    public HitZone? zone;

    public HitData Clone() => (HitData)MemberwiseClone();
}
