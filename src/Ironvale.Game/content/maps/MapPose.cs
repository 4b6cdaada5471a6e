namespace Brennic.Ironvale;

/// <summary>A position with a view direction, for cameras placed on a map.</summary>
public readonly record struct MapPose(Vector3 position, Quaternion rotation)
{
    public static MapPose Looking(Vector3 from, Vector3 at) => new(from, Rotation.LookRotation(at - from));
}
