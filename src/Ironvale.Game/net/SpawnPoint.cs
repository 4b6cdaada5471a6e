namespace Brennic.Ironvale;

/// <summary>A start marker of the level: soldiers of its team start within a square of half-side <see cref="radius"/>.</summary>
public sealed class SpawnPoint : Behaviour
{
    public int team;
    public float radius = 2.0f;

    // Editor gizmo: a solid marker sphere and a wire sphere of the start area, in the team's colour.
    public const float GizmoMarkerRadius = 0.3f;

    public Color GizmoColor => team switch
    {
        1 => Color.blue,
        2 => Color.red,
        _ => Color.yellow,
    };
}
