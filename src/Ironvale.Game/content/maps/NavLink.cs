namespace Brennic.Ironvale;

/// <summary>A walkable connection between two waypoints of a <see cref="NavGraph"/>, usable both ways.</summary>
public readonly record struct NavLink(int a, int b)
{
    public int Other(int from) => from == a ? b : a;
}
