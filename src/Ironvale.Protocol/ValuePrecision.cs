namespace Ironvale.Protocol;

/// <summary>How closely a value must come back. Streams send what a remote copy only shows in the short form.</summary>
public enum ValuePrecision : byte
{
    /// <summary>Bit for bit.</summary>
    Exact = 0,

    /// <summary>
    /// Near enough to show: a Vector3 as a position to 1/128 m within 256 m of the origin, a
    /// Quaternion as a rotation to about a tenth of a degree, a float as a half-precision float.
    /// What the short form cannot hold (far away, not finite, too large) travels exactly.
    /// Other types always travel exactly.
    /// </summary>
    Compact = 1,
}
