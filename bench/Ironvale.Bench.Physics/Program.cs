using System.Diagnostics;
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

// Ray and sphere casts against a map-sized scene: a 300 by 300 ground, about 2,000 boxes (buildings,
// walls, turned crates) and ten soldier capsules walking about. Each query kind runs in batches;
// the figure printed is the median over batches of the cost per query.

const int Boxes = 2000;
const int Batches = 41;
const int PerBatch = 20_000;
int SoldierCount = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SOLDIERS"), out var sc) ? sc : 10;

var world = new World(seed: 7);
var random = new Random(7);
float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

world.BeginBuild();
var ground = world.CreateObject("ground");
ground.transform.position = new Vector3(0, -0.5f, 0);
ground.AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
for (int i = 0; i < Boxes - 1; i++)
{
    var go = world.CreateObject("box" + i);
    Vector3 size;
    Quaternion rotation = Quaternion.Identity;
    switch (i % 4)
    {
        case 0: size = new Vector3(R(4, 14), R(3, 12), R(4, 14)); break;                 // buildings
        case 1: size = new Vector3(R(6, 20), R(1.5f, 3), 0.4f); rotation = Rotation.Euler(0, 90 * random.Next(2), 0); break; // walls
        default: size = new Vector3(R(0.6f, 1.5f), R(0.6f, 1.5f), R(0.6f, 1.5f)); rotation = Rotation.Euler(0, R(0, 360), 0); break; // crates
    }
    go.transform.SetPositionAndRotation(new Vector3(R(-145, 145), size.Y / 2, R(-145, 145)), rotation);
    go.AddComponent<BoxCollider>().size = size;
    if (i % 50 == 0) go.layer = Physics.IgnoreRaycastLayer;
}
for (int i = 0; i < SoldierCount; i++)
{
    var soldier = world.CreateObject("soldier" + i);
    soldier.tag = "Player";
    soldier.layer = 8;
    soldier.transform.position = new Vector3(R(-100, 100), 0, R(-100, 100));
    var cc = soldier.AddComponent<CharacterController>();
    cc.height = 1.8f;
    cc.radius = 0.4f;
    cc.center = new Vector3(0, 0.9f, 0);
}
world.EndBuild();
world.Step(0.02f);

var physics = world.GetSystem<PhysicsWorld>();
Console.WriteLine($"Scene: {physics.colliderCount} colliders ({Boxes} boxes, 10 soldier capsules)");

// Shots from eye height in any horizontal direction, a little up or down.
var origins = new Vector3[4096];
var directions = new Vector3[4096];
for (int i = 0; i < origins.Length; i++)
{
    origins[i] = new Vector3(R(-140, 140), R(0.5f, 1.7f), R(-140, 140));
    directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.15f, 0.1f), R(-1, 1)));
}

int hits = 0;
double Measure(string label, Func<int, bool> query)
{
    for (int i = 0; i < PerBatch; i++) query(i & 4095); // warm-up
    var perQuery = new double[Batches];
    int batchHits = 0;
    var sw = new Stopwatch();
    for (int b = 0; b < Batches; b++)
    {
        batchHits = 0;
        sw.Restart();
        for (int i = 0; i < PerBatch; i++)
            if (query((b * PerBatch + i) & 4095)) batchHits++;
        sw.Stop();
        perQuery[b] = sw.Elapsed.TotalMilliseconds * 1000.0 / PerBatch;
    }
    Array.Sort(perQuery);
    double median = perQuery[Batches / 2];
    hits += batchHits;
    Console.WriteLine($"{label,-44} median {median * 1000,8:F0} ns per query  (min {perQuery[0] * 1000:F0}, max {perQuery[^1] * 1000:F0}; {100.0 * batchHits / PerBatch:F0}% hit)");
    return median;
}

double ray500 = Measure("Raycast, 500 units, default layers", i => physics.Raycast(origins[i], directions[i], out _, 500f));
double ray50 = Measure("Raycast, 50 units, default layers", i => physics.Raycast(origins[i], directions[i], out _, 50f));
Measure("Raycast, 0.05 units (fixed cost of a query)", i => physics.Raycast(origins[i], directions[i], out _, 0.05f));
Measure("RaycastAll, 500 units", i => physics.RaycastAll(origins[i], directions[i], 500f).Length > 0);
Measure("SphereCast radius 0.2, 50 units (auto-shoot)", i => physics.SphereCast(origins[i], 0.2f, directions[i], out _, 50f));
Measure("SphereCast radius 1.5, 50 units (aim assist)", i => physics.SphereCast(origins[i], 1.5f, directions[i], out _, 50f, 1 << 8));
Measure("SphereCast radius 1.5, 50 units, all layers", i => physics.SphereCast(origins[i], 1.5f, directions[i], out _, 50f));

var walker = world.FindObjectOfType<CharacterController>()!;
world.Run(() => Measure("CharacterController.Move, 0.1 units", i =>
{
    walker.Move(new Vector3(directions[i].X * 0.1f, -0.004f, directions[i].Z * 0.1f));
    return walker.isGrounded;
}));

Console.WriteLine();
Console.WriteLine($"Ray cast target: under 2000 ns. Measured {ray500 * 1000:F0} ns (500 units), {ray50 * 1000:F0} ns (50 units): {(ray500 < 2.0 ? "met" : "NOT met")}.");
return ray500 < 2.0 ? 0 : 1;
