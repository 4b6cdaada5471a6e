namespace Brennic.Ironvale;

/// <summary>
/// Where soldiers of a team start: a marker at floor height facing <see cref="yaw"/> degrees, spreading
/// them over a square of half-side <see cref="radius"/>.
/// </summary>
public readonly record struct MapSpawn(int team, Vector3 position, float yaw, float radius)
{
    public Quaternion rotation => Rotation.Euler(0, yaw, 0);
}
