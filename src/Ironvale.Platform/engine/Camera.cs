using System.Numerics;

namespace Ironvale.Platform.Engine;

/// <summary>A view into the world. The renderer draws the enabled camera with the highest depth.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask = -1;
    public float depth;
    public Color backgroundColor = new(0.45f, 0.6f, 0.8f);

    /// <summary>Size of the surface the camera renders to; the desktop program keeps it in step with the window.</summary>
    public int pixelWidth = 1280;
    public int pixelHeight = 720;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>The first enabled camera tagged "MainCamera" in the world being stepped.</summary>
    public static Camera? main => World.Current?.MainCamera;

    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>A ray from the near plane through a screen point in pixels (x right, y up).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        float nx = pixelWidth > 0 ? 2f * screenPoint.X / pixelWidth - 1f : 0f;
        float ny = pixelHeight > 0 ? 2f * screenPoint.Y / pixelHeight - 1f : 0f;
        var local = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        var nearLocal = local * nearClipPlane;
        return new Ray(transform.position + transform.TransformDirection(nearLocal), dir);
    }

    /// <summary>Screen point in pixels (x right, y up) of a world point; z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformDirection(world - transform.position);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        float nx = local.X / (local.Z * tanHalf * aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (ny + 1f) * 0.5f * pixelHeight, local.Z);
    }
}
