using System.Numerics;
using Ironvale.Platform.Engine;
using Raylib_cs;
using EngineColor = Ironvale.Platform.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Ironvale.Desktop;

/// <summary>
/// Draws a world through its active camera: a sky gradient, then every mesh renderer as a unit
/// mesh lit by the scene's directional light, the ambient light and the distance fog. Needs an open
/// window; one renderer per window.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private readonly Mesh[] meshes;
    private Material material;
    private readonly int locSunDirection, locSunColor, locAmbient, locViewPosition, locFogColor, locFogRange, locUnlit;
    private readonly SceneView view = new();
    private bool disposed;

    public WorldRenderer()
    {
        meshes = CreateUnitMeshes();
        var shader = Raylib.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The world shader did not compile.");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locSunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        locViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    /// <summary>The unit meshes by <see cref="MeshKind"/>, centred on the origin and one unit across (cylinder and cone stand on y = 0).</summary>
    internal static Mesh[] CreateUnitMeshes()
    {
        var m = new Mesh[5];
        m[(int)MeshKind.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        // Few rings and slices: a village holds hundreds of spheres and capsule caps, and vertices are what a
        // software rasteriser pays for most.
        m[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 8, 12);
        m[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        m[(int)MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1f, 12);
        m[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        return m;
    }

    /// <summary>Darkens the picture towards its edges, as a camera lens does.</summary>
    public bool Vignette { get; set; } = true;

    /// <summary>The draw list of the last frame.</summary>
    internal SceneView View => view;

    /// <summary>What the last frame drew.</summary>
    public int LastDrawCount { get; private set; }
    public int LastCulledCount { get; private set; }

    /// <summary>Draws <paramref name="world"/> into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world, int width, int height)
    {
        var settings = world.RenderSettings;
        var camera = world.ActiveCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(ToRl(settings.skyColor));
            LastDrawCount = 0;
            return;
        }
        camera.pixelWidth = Math.Max(width, 1);
        camera.pixelHeight = Math.Max(height, 1);
        DrawSky(world, camera, width, height);

        view.Build(world, camera);
        var shader = material.Shader;
        SetFrameUniforms(world, camera, shader);

        var (pos, target, up) = RaylibFrame.Camera(camera.transform.position, camera.transform.rotation);
        var cam3d = new Camera3D(pos, target, up, camera.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(camera.nearClipPlane, 0.01f), Math.Max(camera.farClipPlane, camera.nearClipPlane + 0.1f));
        Raylib.BeginMode3D(cam3d);
        float unlit = -1f;
        DrawItems(view.Opaque, ref unlit);
        if (view.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawItems(view.Transparent, ref unlit);
            Rlgl.EnableDepthMask();
        }
        if (view.FirstPerson.Count > 0)
        {
            // The weapon in hand is drawn over a fresh depth buffer: it sits in front of any wall it would poke into.
            bool cleared = DepthBuffer.Clear();
            if (!cleared)
            {
                view.FirstPerson.Sort((a, b) => b.Distance.CompareTo(a.Distance));
                Rlgl.DisableDepthTest();
            }
            DrawItems(view.FirstPerson, ref unlit);
            if (!cleared) Rlgl.EnableDepthTest();
        }
        Raylib.EndMode3D();
        if (Vignette) DrawVignette(width, height);
        LastDrawCount = view.Opaque.Count + view.Transparent.Count + view.FirstPerson.Count;
        LastCulledCount = view.Culled;
    }

    private void DrawItems(List<DrawItem> items, ref float unlit)
    {
        var shader = material.Shader;
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        foreach (ref var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            float u = item.Unlit ? 1f : 0f;
            if (u != unlit)
            {
                unlit = u;
                Raylib.SetShaderValue(shader, locUnlit, u, ShaderUniformDataType.Float);
            }
            map->Color = ToRl(item.Color);
            Raylib.DrawMesh(meshes[(int)item.Mesh], material, item.Model);
        }
    }

    private void SetFrameUniforms(World world, Camera camera, Shader shader)
    {
        var settings = world.RenderSettings;
        Vector3 towardsSun = Vector3.Normalize(new Vector3(0.4f, 1f, -0.3f));
        Vector3 sunColor = new(0.9f, 0.85f, 0.75f);
        foreach (var light in world.FindObjectsOfType<Light>())
        {
            if (!light.isActiveAndEnabled || light.type != LightType.Directional) continue;
            towardsSun = -light.transform.forward;
            sunColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            break;
        }
        var ambient = settings.ambientLight;
        var fog = settings.fogColor;
        Raylib.SetShaderValue(shader, locSunDirection, RaylibFrame.ToRaylib(towardsSun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPosition, RaylibFrame.ToRaylib(camera.transform.position), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector4(fog.r, fog.g, fog.b, settings.fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(settings.fogStartDistance, settings.fogEndDistance), ShaderUniformDataType.Vec2);
    }

    /// <summary>Sky colour overhead fading into the fog colour at the horizon, which the fogged ground meets.</summary>
    private static void DrawSky(World world, Camera camera, int width, int height)
    {
        var settings = world.RenderSettings;
        var horizonColour = settings.fog ? settings.fogColor : settings.skyColor;
        Raylib.ClearBackground(ToRl(horizonColour));
        var forward = camera.transform.forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float horizonY = height * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = camera.WorldToScreenPoint(camera.transform.position + Vector3.Normalize(flat) * 1000f);
            horizonY = height - p.Y;
        }
        int h = (int)Math.Clamp(horizonY, 0f, height);
        if (h > 0)
        {
            var zenith = EngineColor.Lerp(settings.skyColor, EngineColor.black, 0.12f);
            Raylib.DrawRectangleGradientV(0, 0, width, h, ToRl(zenith), ToRl(EngineColor.Lerp(settings.skyColor, horizonColour, 0.85f)));
        }
    }

    private static void DrawVignette(int width, int height)
    {
        // Narrow bands: every blended pixel costs, and a software rasteriser has to keep up too.
        var edge = new RlColor(20, 14, 8, 80);
        var clear = new RlColor(20, 14, 8, 0);
        int band = height / 6, side = width / 10;
        Raylib.DrawRectangleGradientV(0, 0, width, band, edge, clear);
        Raylib.DrawRectangleGradientV(0, height - band, width, band, clear, edge);
        Raylib.DrawRectangleGradientH(0, 0, side, height, edge, clear);
        Raylib.DrawRectangleGradientH(width - side, 0, side, height, clear, edge);
    }

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        // Unloading the material unloads its shader too.
        Raylib.UnloadMaterial(material);
    }
}
