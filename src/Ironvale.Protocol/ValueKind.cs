namespace Ironvale.Protocol;

/// <summary>The six value types that RPC arguments, stream fields and room properties may have.</summary>
public enum ValueKind : byte
{
    Int = 1,
    Float = 2,
    Bool = 3,
    String = 4,
    Vector3 = 5,
    Rotation = 6,
}
