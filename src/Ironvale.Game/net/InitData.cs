namespace Brennic.Ironvale;

/// <summary>Start values of an object created locally for a shot or an effect, delivered by calling Init by name.</summary>
public sealed class InitData
{
    public InitData(int playerID, string instanceID, float damageMP)
    {
        this.playerID = playerID;
        this.instanceID = instanceID;
        this.damageMP = damageMP;
    }

    /// <summary>Player ID of the participant on whose behalf the object was created.</summary>
    public int playerID;
    /// <summary>Shared by every participant's copy of the same shot; "empty" for objects that need no identity.</summary>
    public string instanceID;
    /// <summary>Damage multiplier of the weapon that fired (1.0 for ragdolls).</summary>
    public float damageMP;

    /// <summary>The soldier that fired, whose own body a shot passes through; none for other objects.</summary>
    public PlayerController? shooter;
    /// <summary>Where the shot's tracer leaves the gun, when the creator knows it; else the shooter's barrel.</summary>
    public Vector3? muzzle;

    public const string NoInstance = "empty";
}
