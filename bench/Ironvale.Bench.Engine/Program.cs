/*
 * Times a world of small behaviours to price the engine's per-frame work. It builds the objects,
 * steps the world to warm up, then measures time and allocation over the same loop. The behaviours
 * do very little, so the result is mostly the engine's own cost. The first argument sets the frame
 * count; if it is missing or unreadable, 2,000 is used.
 */
using System.Diagnostics;
using Ironvale.Platform.Engine;

// One world frame with 1,000 objects of 3 behaviours each: the cost of the engine's Update dispatch.
const int objects = 1000;
const int componentsPerObject = 3;
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;

var world = new World();
world.BeginBuild();
for (int i = 0; i < objects; i++)
{
    var go = world.CreateObject($"obj{i}");
    go.AddComponent<Spinner>();
    go.AddComponent<Counter>();
    go.AddComponent<Drifter>();
}
world.EndBuild();

for (int i = 0; i < 200; i++) world.Step(1f / 60f); // warm up: JIT, start queue, list growth

// Widened before multiplying, as an int would overflow beyond 715,827 frames.
long calls = (long)frames * objects * componentsPerObject;
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) world.Step(1f / 60f);
sw.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

double nsPerFrame = sw.Elapsed.TotalNanoseconds / frames;
// Shares the whole frame among the calls: 150 us over 3,000 calls is 50 ns.
double nsPerCall = sw.Elapsed.TotalNanoseconds / calls;
Console.WriteLine($"objects={objects} components={objects * componentsPerObject} frames={frames}");
Console.WriteLine($"frame: {nsPerFrame / 1000:F1} us");
Console.WriteLine($"per Update call (whole frame / calls): {nsPerCall:F1} ns (target <= 50 ns, ratio {nsPerCall / 50:F2})");
Console.WriteLine($"allocated per frame: {allocated / (double)frames:F0} bytes");

sealed class Spinner : Behaviour
{
    private float angle;
    protected override void Update() => angle += 90f * Time.deltaTime;
}

sealed class Counter : Behaviour
{
    private int n;
    protected override void Update() => n++;
}

/// <summary>
/// Unlike the other two, it reads and writes the transform, so that access is in the figure too.
/// </summary>
sealed class Drifter : Behaviour
{
    protected override void Update()
    {
        var p = transform.localPosition;
        p.X += 0.001f;
        transform.localPosition = p;
    }
}
