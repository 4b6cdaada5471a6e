namespace Brennic.Ironvale;

/// <summary>A pick-up's place on the map, at floor height.</summary>
public readonly record struct MapPickup(PickupKind kind, Vector3 position)
{
    /// <summary>The tag its trigger carries: "Ammo" or "Health".</summary>
    public string tag => kind == PickupKind.Ammo ? "Ammo" : "Health";
}
