/*
 * Times queries against two scenes that share the same map, and exits with 0 only if the 500-unit
 * ray cast has a median below 2000 ns in both. Map builds a scene, and Measure runs a query
 * delegate in batches and prints the figures. The casts take their shots from two arrays filled
 * once at the start, so they can be compared with each other. Some later queries move soldiers or
 * step the second world, so they come after the plain ray cast whose median decides the result.
 */
using System.Diagnostics;
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

// Ray and sphere casts against a map-sized scene: a 300 by 300 ground and about 2,000 boxes (buildings,
// walls, turned crates), first alone, then with ten soldier capsules and their hit zones. Each query
// kind runs in batches; the figure printed is the median over batches of the cost per query.

const int Boxes = 2000;
const int Soldiers = 10;
// An odd count gives the sorted figures a true middle: index 20 of 41, with 20 values on either
// side.
const int Batches = 41;
const int PerBatch = 20_000;

var random = new Random(7);
float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

// Shots from eye height in any horizontal direction, a little up or down.
var origins = new Vector3[4096];
// The length is a power of two so that Measure can wrap its index with & 4095; a different length
// needs a different mask there.
var directions = new Vector3[4096];
for (int i = 0; i < origins.Length; i++)
{
    origins[i] = new Vector3(R(-140, 140), R(0.5f, 1.7f), R(-140, 140));
    directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.15f, 0.1f), R(-1, 1)));
}

World Map(int soldiers)
{
    var world = new World(seed: 7);
    // A fixed seed of its own, with the boxes drawn before the soldiers, gives each call the same
    // boxes. The two scenes then differ only by their soldiers.
    var rnd = new Random(11);
    float Rn(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
    world.BeginBuild();
    var ground = world.CreateObject("ground");
    ground.transform.position = new Vector3(0, -0.5f, 0);
    ground.AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
    // The ground counts as one of the boxes, so 1999 are left to make.
    for (int i = 0; i < Boxes - 1; i++)
    {
        var go = world.CreateObject("box" + i);
        Vector3 size;
        Quaternion rotation = Quaternion.Identity;
        switch (i % 4)
        {
            case 0: size = new Vector3(Rn(4, 14), Rn(3, 12), Rn(4, 14)); break; // buildings
            // Next(2) is 0 or 1, so a wall is turned by 0 or 90 degrees and stays aligned with the
            // axes.
            case 1: size = new Vector3(Rn(6, 20), Rn(1.5f, 3), 0.4f); rotation = Rotation.Euler(0, 90 * rnd.Next(2), 0); break; // walls
            // Remainders 2 and 3 both end up here, which makes about half of the boxes crates,
            // turned by any angle.
            default: size = new Vector3(Rn(0.6f, 1.5f), Rn(0.6f, 1.5f), Rn(0.6f, 1.5f)); rotation = Rotation.Euler(0, Rn(0, 360), 0); break; // crates
        }
        // Half the height as Y rests the box on the ground, whose top is at 0: its centre is at
        // -0.5 and it is 1 thick.
        go.transform.SetPositionAndRotation(new Vector3(Rn(-145, 145), size.Y / 2, Rn(-145, 145)), rotation);
        go.AddComponent<BoxCollider>().size = size;
        if (i % 50 == 0) go.layer = Physics.IgnoreRaycastLayer;
    }
    for (int i = 0; i < soldiers; i++)
    {
        var soldier = world.CreateObject("soldier" + i);
        soldier.tag = "Player";
        soldier.layer = 8;
        soldier.transform.position = new Vector3(Rn(-100, 100), 0, Rn(-100, 100));
        var cc = soldier.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.4f;
        // Half of the 1.8 height, so the capsule's lower end is at the soldier's origin, on the
        // ground.
        cc.center = new Vector3(0, 0.9f, 0);
        // Hit zones: head, chest, hips and legs, two levels below the soldier.
        var body = world.CreateObject("body");
        body.transform.SetParent(soldier.transform, false);
        foreach (var (name, at, size) in new[]
        {
            ("head", new Vector3(0, 1.65f, 0), new Vector3(0.25f, 0.3f, 0.25f)),
            ("chest", new Vector3(0, 1.25f, 0), new Vector3(0.5f, 0.5f, 0.3f)),
            ("hips", new Vector3(0, 0.9f, 0), new Vector3(0.45f, 0.25f, 0.3f)),
            ("legL", new Vector3(-0.12f, 0.4f, 0), new Vector3(0.18f, 0.8f, 0.2f)),
            ("legR", new Vector3(0.12f, 0.4f, 0), new Vector3(0.18f, 0.8f, 0.2f)),
        })
        {
            var zone = world.CreateObject(name);
            zone.layer = 9;
            zone.transform.SetParent(body.transform, false);
            zone.transform.localPosition = at;
            zone.AddComponent<BoxCollider>().size = size;
        }
    }
    world.EndBuild();
    world.Step(0.02f);
    return world;
}

double Measure(string label, Func<int, bool> query)
{
    for (int i = 0; i < PerBatch; i++) query(i & 4095); // warm-up
    var perQuery = new double[Batches];
    int batchHits = 0;
    var sw = new Stopwatch();
    for (int b = 0; b < Batches; b++)
    {
        // Reset for each batch, so the hit rate printed at the end is that of the last batch
        // alone.
        batchHits = 0;
        sw.Restart();
        // The index runs on from batch to batch: batch 1 starts at shot 20000 & 4095 = 3616, not
        // at 0 again.
        for (int i = 0; i < PerBatch; i++)
            if (query((b * PerBatch + i) & 4095)) batchHits++;
        sw.Stop();
        // Milliseconds times 1e6 are nanoseconds: a batch of 10 ms gives 10 * 1e6 / 20000 = 500 ns
        // per query.
        perQuery[b] = sw.Elapsed.TotalMilliseconds * 1e6 / PerBatch;
    }
    Array.Sort(perQuery);
    double median = perQuery[Batches / 2];
    Console.WriteLine($"  {label,-48} median {median,7:F0} ns  (min {perQuery[0]:F0}, max {perQuery[^1]:F0}; {100.0 * batchHits / PerBatch:F0}% hit)");
    return median;
}

var map = Map(0);
var mapPhysics = map.GetSystem<PhysicsWorld>();
Console.WriteLine($"Map alone: {mapPhysics.colliderCount} colliders");
double rayMap = Measure("Raycast, 500 units, default layers", i => mapPhysics.Raycast(origins[i], directions[i], out _, 500f));
Measure("SphereCast radius 0.2, 50 units", i => mapPhysics.SphereCast(origins[i], 0.2f, directions[i], out _, 50f));
Measure("SphereCast radius 1.5, 50 units", i => mapPhysics.SphereCast(origins[i], 1.5f, directions[i], out _, 50f));

var world = Map(Soldiers);
var physics = world.GetSystem<PhysicsWorld>();
Console.WriteLine($"Map with {Soldiers} soldiers (capsule and 5 hit zones each): {physics.colliderCount} colliders");
double ray500 = Measure("Raycast, 500 units, default layers", i => physics.Raycast(origins[i], directions[i], out _, 500f));
Measure("Raycast, 50 units, default layers", i => physics.Raycast(origins[i], directions[i], out _, 50f));
Measure("Raycast, 0.05 units (the fixed cost of a query)", i => physics.Raycast(origins[i], directions[i], out _, 0.05f));
var soldiers = world.FindObjectsOfType<CharacterController>();
Measure("Raycast, 500 units, each after all soldiers moved", i =>
{
    // Even and odd calls move the soldiers in opposite directions, so they stay in place over the
    // whole run instead of drifting off. The cost of moving them is part of the figure.
    var step = new Vector3((i & 1) == 0 ? 0.001f : -0.001f, 0, 0);
    foreach (var s in soldiers) s.transform.position += step;
    return physics.Raycast(origins[i], directions[i], out _, 500f);
});
Measure("RaycastAll, 500 units", i => physics.RaycastAll(origins[i], directions[i], 500f).Length > 0);
double sphere = Measure("SphereCast radius 0.2, 50 units (auto-shoot)", i => physics.SphereCast(origins[i], 0.2f, directions[i], out _, 50f));
// The mask 1 << 8 selects layer 8 alone, which holds the soldiers' own objects; their hit zones
// are on layer 9.
Measure("SphereCast radius 1.5, 50 units, soldiers' layer (aim assist)", i => physics.SphereCast(origins[i], 1.5f, directions[i], out _, 50f, 1 << 8));
Measure("SphereCast radius 1.5, 50 units, all layers", i => physics.SphereCast(origins[i], 1.5f, directions[i], out _, 50f));
var walker = soldiers[0];
world.Run(() => Measure("CharacterController.Move, 0.1 units", i =>
{
    // The small downward part keeps pressing the walker towards the ground. The hit rate printed
    // for this query is the share of moves that left it grounded.
    walker.Move(new Vector3(directions[i].X * 0.1f, -0.004f, directions[i].Z * 0.1f));
    return walker.isGrounded;
}));
Measure("World.Step with one physics step", i => { world.Step(0.02f); return true; });

Console.WriteLine();
Console.WriteLine($"Ray cast target under 2000 ns: map alone {rayMap:F0} ns, with soldiers {ray500:F0} ns; sphere cast {sphere:F0} ns.");
// The sphere cast figure is printed beside the target but has no influence on the exit code.
return rayMap < 2000 && ray500 < 2000 ? 0 : 1;
