/*
 * Assembles a figure from primitive shapes under one root object, each shape a child with its own
 * renderer. Build places and turns the root first, then passes Part positions, sizes and tilts in
 * the root's own space, so the whole figure follows the root when it moves. Nothing is shared or
 * cached between calls: each one creates the root and 17 children, and only the root is returned.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Bench.Render;

/// <summary>A soldier-sized figure of primitives (helmet, head, torso, limbs, rifle), as many parts as a real one.</summary>
internal static class StandInSoldier
{
    public static GameObject Build(World world, Vector3 position, float yaw, Color uniform)
    {
        var root = new GameObject(world, "Soldier");
        root.transform.position = position;
        root.transform.rotation = Rotation.Euler(0, yaw, 0);
        var skin = new Color(0.8f, 0.62f, 0.5f);
        var boots = new Color(0.18f, 0.14f, 0.1f);
        var helmet = new Color(0.3f, 0.33f, 0.22f);
        Part(root, PrimitiveShape.Sphere, new Vector3(0, 1.62f, 0), new Vector3(0.22f, 0.25f, 0.24f), skin);
        Part(root, PrimitiveShape.Sphere, new Vector3(0, 1.72f, 0), new Vector3(0.3f, 0.18f, 0.32f), helmet);
        Part(root, PrimitiveShape.Cylinder, new Vector3(0, 1.67f, 0), new Vector3(0.36f, 0.02f, 0.38f), helmet);
        Part(root, PrimitiveShape.Cube, new Vector3(0, 1.2f, 0), new Vector3(0.42f, 0.55f, 0.24f), uniform);
        Part(root, PrimitiveShape.Cube, new Vector3(0, 0.9f, 0), new Vector3(0.38f, 0.16f, 0.22f), new Color(0.25f, 0.2f, 0.12f));
        // Only x changes sign between the two passes, so 0.11 puts the legs at -0.11 and 0.11,
        // while the tilts about x stay equal on both sides.
        foreach (float side in new[] { -1f, 1f })
        {
            Part(root, PrimitiveShape.Capsule, new Vector3(side * 0.27f, 1.25f, 0.02f), new Vector3(0.12f, 0.34f, 0.12f), uniform, new Vector3(-20, 0, 0));
            Part(root, PrimitiveShape.Capsule, new Vector3(side * 0.25f, 1.0f, 0.15f), new Vector3(0.1f, 0.3f, 0.1f), uniform, new Vector3(-70, 0, 0));
            Part(root, PrimitiveShape.Capsule, new Vector3(side * 0.11f, 0.62f, 0), new Vector3(0.16f, 0.42f, 0.16f), uniform);
            Part(root, PrimitiveShape.Capsule, new Vector3(side * 0.11f, 0.24f, 0), new Vector3(0.13f, 0.4f, 0.13f), uniform);
            // A box 0.1 high centred at 0.05 has its underside at 0, so the position given to
            // Build is the point the figure stands on.
            Part(root, PrimitiveShape.Cube, new Vector3(side * 0.11f, 0.05f, 0.04f), new Vector3(0.12f, 0.1f, 0.26f), boots);
        }
        Part(root, PrimitiveShape.Cube, new Vector3(0.12f, 1.05f, 0.35f), new Vector3(0.06f, 0.08f, 0.9f), new Color(0.32f, 0.2f, 0.1f));
        Part(root, PrimitiveShape.Cylinder, new Vector3(0.12f, 1.08f, 0.85f), new Vector3(0.03f, 0.35f, 0.03f), new Color(0.15f, 0.15f, 0.15f), new Vector3(90, 0, 0));
        return root;
    }

    /// <summary>
    /// Leaving out euler gives a zero vector, meaning no tilt. Children are named after their
    /// shape, so names repeat within a figure and do not identify a part.
    /// </summary>
    private static void Part(GameObject root, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
    {
        var go = new GameObject(root.world, shape.ToString());
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Rotation.Euler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
    }
}
