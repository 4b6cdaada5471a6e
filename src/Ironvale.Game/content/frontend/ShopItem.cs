namespace Brennic.Ironvale;

/// <summary>One weapon on sale in the armoury: its prices and whether it comes with every account.</summary>
public sealed record ShopItem(int WeaponID, bool AutoUnlock, int Price, int AccuracyPrice, int DamagePrice, int MagazinePrice);
