namespace Brennic.Ironvale;

/// <summary>The part of a soldier that takes damage; a hit relayed by another client arrives here.</summary>
public interface IDamageReceiver
{
    /// <summary>Applies a hit once per shot ID.</summary>
    void GetDamage(int playerID, float damage, string damageID);
}
