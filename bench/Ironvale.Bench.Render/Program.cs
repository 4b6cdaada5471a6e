/*
 * Draws one view in three ways and compares the median frame times. Main opens the window, builds
 * and poses the scene, steps it once and draws a frame with the game's renderer; the two bare
 * loops then replay that frame's draw list from the same camera. Measure times one kind of frame,
 * and Median condenses the rounds. List and camera are taken once, so stepping the world or moving
 * the camera afterwards would leave the bare loops drawing a different view from the renderer.
 */
using System.Diagnostics;
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Desktop;
using Ironvale.Platform.Engine;
using Raylib_cs;
using Color = Ironvale.Platform.Engine.Color;

namespace Ironvale.Bench.Render;

/// <summary>
/// Frame time of the demo village with ten posed soldier figures in view at 1280x720, drawn by the game's renderer,
/// against bare raylib loops that draw the same primitives: once with the same unit meshes and
/// matrices (no scene walk, default shader, no sky) and once with raylib's immediate-mode shapes.
/// Run it under a display, e.g. xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ironvale.Bench.Render
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        // A missing, unreadable, zero or negative argument falls back to 40 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 40;
        const int rounds = 11;

        if (!DesktopApp.DisplayReachable())
        {
            Console.Error.WriteLine("No display: run under xvfb-run or on a desktop.");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Ironvale render benchmark");
        // A reachable display does not guarantee that the window and its graphics context could be
        // created, so this is checked separately, with the same exit code.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display: run under xvfb-run or on a desktop.");
            return 3;
        }
        // Zero means no frame cap; with one, EndDrawing would wait and the wait would be measured
        // as drawing time.
        Raylib.SetTargetFPS(0);

        var content = new GameContent();
        DemoScene.Register(content);
        SoldierContent.Register(content);
        using var world = new World(content, seed: 1, name: "bench");
        world.LoadSceneImmediate(DemoScene.SceneName);
        world.Run(() =>
        {
            // The real soldiers, posed as figures every frame: walking, crouching, lying, firing.
            var stances = new[] { FigureStance.Standing, FigureStance.Crouching, FigureStance.Standing, FigureStance.Prone, FigureStance.Standing };
            // Two rows of five: i % 5 is the column and i / 5 the row, with odd figures set back
            // by 0.8. For i = 7 that gives x = -3.5 + 2 * 1.7 = -0.1 and z = -4 + 5 + 0.8 = 1.8.
            for (int i = 0; i < 10; i++)
                Showcase.Soldier(world, 1 + i / 5, new Vector3(-3.5f + (i % 5) * 1.7f, 0, -4f + (i / 5) * 5f + (i % 2) * 0.8f), 180 + i * 23,
                    1 + i % 7, i % 3 == 0 ? new Vector2(0f, 0.8f) : Vector2.Zero, stances[i % 5], i % 4 == 1);
        });
        world.Step(1f / 60f);

        var renderer = new WorldRenderer();
        int w = 1280, h = 720;
        // One frame to fill the draw list that the bare loops replay.
        Raylib.BeginDrawing();
        renderer.Draw(world, w, h);
        Raylib.EndDrawing();
        // The array is separate from the renderer's lists, which are built again while the loops
        // replay it. Opaque items come first so that transparent ones blend over them.
        var items = renderer.View.Opaque.Concat(renderer.View.Transparent).ToArray();
        var camera = world.ActiveCamera!;
        var (pos, target, up) = RaylibFrame.Camera(camera.transform.position, camera.transform.rotation);
        var cam3d = new Camera3D(pos, target, up, camera.fieldOfView, CameraProjection.Perspective);
        var meshes = WorldRenderer.CreateUnitMeshes();
        var plain = Raylib.LoadMaterialDefault();

        void Ours()
        {
            Raylib.BeginDrawing();
            renderer.Draw(world, w, h);
            Raylib.EndDrawing();
        }

        void BareMeshes()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(200, 190, 170, 255));
            Raylib.BeginMode3D(cam3d);
            foreach (ref var item in items.AsSpan())
            {
                plain.Maps[0].Color = WorldRenderer.ToRl(item.Color);
                // The mesh kind's numeric value is the index, so CreateUnitMeshes has to return
                // the meshes in the order of the enum.
                Raylib.DrawMesh(meshes[(int)item.Mesh], plain, item.Model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        void BareShapes()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(200, 190, 170, 255));
            Raylib.BeginMode3D(cam3d);
            foreach (ref var item in items.AsSpan())
            {
                var c = WorldRenderer.ToRl(item.Color);
                Rlgl.PushMatrix();
                // Push and pop around each item keep its matrix from being multiplied into the
                // next one's.
                Rlgl.MultMatrixf(item.Model);
                // Each shape is drawn at the origin in unit size, such as a sphere of radius 0.5
                // or a cube of side 1, and gets its place and scale from the item's matrix. A kind
                // without a case is drawn as a cube.
                switch (item.Mesh)
                {
                    case MeshKind.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 12, c); break;
                    case MeshKind.Cylinder: Raylib.DrawCylinder(Vector3.Zero, 0.5f, 0.5f, 1f, 12, c); break;
                    case MeshKind.Cone: Raylib.DrawCylinder(Vector3.Zero, 0f, 0.5f, 1f, 12, c); break;
                    case MeshKind.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, c); break;
                    default: Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, c); break;
                }
                Rlgl.PopMatrix();
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        Console.WriteLine($"Scene: {world.ObjectCount} objects, {items.Length} primitive draws in view ({renderer.LastCulledCount} culled), {w}x{h}, {frames} frames x {rounds} rounds");
        var ours = new List<double>();
        var bareMeshes = new List<double>();
        var bareShapes = new List<double>();
        // The three kinds take turns within each round, so a slow spell of the machine tends to
        // touch all of them rather than distort one.
        for (int r = 0; r < rounds; r++)
        {
            ours.Add(Measure(Ours, frames));
            bareMeshes.Add(Measure(BareMeshes, frames));
            bareShapes.Add(Measure(BareShapes, frames));
        }
        double o = Median(ours), bm = Median(bareMeshes), bs = Median(bareShapes);
        var watch = Stopwatch.StartNew();
        // Builds the draw list without drawing it, which separates the processor's share from the
        // rest of the renderer's frame time.
        for (int i = 0; i < 200; i++) renderer.View.Build(world, camera);
        double walk = watch.Elapsed.TotalMilliseconds / 200;
        Console.WriteLine($"of which scene walk and matrices (CPU):       {walk:F3} ms/frame");
        Console.WriteLine($"ours (walk, lit + fog shader, sky, vignette): {o:F3} ms/frame");
        Console.WriteLine($"bare raylib, same meshes and matrices:        {bm:F3} ms/frame   ratio ours/bare = {o / bm:F2}");
        Console.WriteLine($"bare raylib, immediate-mode shapes:           {bs:F3} ms/frame   ratio ours/bare = {o / bs:F2}");
        // The limit itself still passes: 5.0 ms against 4.0 ms is a ratio of 1.25 and counts as
        // met.
        Console.WriteLine($"target: ours within 1.25x of the bare loop ({(o / bm <= 1.25 ? "met" : "missed")} against the mesh loop)");

        // Meshes and renderer are released while the window is open, because unloading from the
        // graphics card needs its context.
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        renderer.Dispose();
        Raylib.CloseWindow();
        // A missed target is only printed; it does not change the exit code.
        return 0;
    }

    /// <summary>
    /// Returns the mean milliseconds per frame. The 20 untimed frames come first so that first-use
    /// costs and work left over from the previous kind of frame weigh less on the result.
    /// </summary>
    private static double Measure(Action frame, int frames)
    {
        for (int i = 0; i < 20; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// Sorts a copy and takes the middle, index 5 for 11 rounds. An even count would give the upper
    /// of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
