namespace Brennic.Ironvale;

/// <summary>What a pick-up on the map gives back; the tag of its trigger.</summary>
public enum PickupKind { Ammo, Health }
