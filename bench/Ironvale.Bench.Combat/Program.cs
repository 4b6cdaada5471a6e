using System.Diagnostics;
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

// Ten soldiers' bodies as a client holds them, changing stance all the time: the cost of posing their hit
// zones each frame, and of one shot's hit test through them (a ray from the eye, past the shooter's body).
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
const int soldiers = 10;

var content = new GameContent();
SoldierContent.Register(content);
var world = new World(content, seed: 1);
var bodies = new List<TPSController>();
world.Run(() =>
{
    var floor = new GameObject("Floor");
    floor.transform.position = new Vector3(0f, -0.5f, 0f);
    floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    for (int i = 0; i < soldiers; i++)
    {
        var go = world.Instantiate(SoldierContent.PlayerPath(1 + i % 2), new Vector3(i * 1.5f - 7f, 0f, 20f), Rotation.Euler(0f, 180f, 0f))!;
        go.GetComponent<NetworkPlayer>()!.enabled = false; // a body driven by its animator only, as the network drives it
        go.transform.Find("CameraHolder")!.gameObject.SetActive(false);
        var tps = go.GetComponent<PlayerController>()!.TPSController!;
        tps.Init(false);
        tps.SelectWeapon(3);
        bodies.Add(tps);
    }
});

void Step(int frame)
{
    // A stance change every half second for one of the ten, round-robin: they are mostly in between.
    if (frame % 30 == 0)
        world.Run(() =>
        {
            var tps = bodies[frame / 30 % soldiers];
            switch (frame / 300 % 3)
            {
                case 0: tps.UpdateCrouchParam(true); break;
                case 1: tps.UpdateProneParam(true); break;
                default: tps.UpdateProneParam(false); break;
            }
        });
    world.Step(1f / 60f);
}

(double Us, double Bytes) Run(bool posing)
{
    world.Run(() => { foreach (var b in bodies) b.GetComponent<BodyPose>()!.enabled = posing; });
    for (int i = 0; i < 300; i++) Step(i); // warm up
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) Step(i);
    sw.Stop();
    return (sw.Elapsed.TotalMicroseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
}

var still = Run(posing: false);
var posed = Run(posing: true);

// The shot's hit test as a projectile makes it: every hit along the ray, nearest first.
const int shots = 20000;
var eye = new Vector3(0f, 1.6f, 0f);
int struck = 0;
var shotWatch = Stopwatch.StartNew();
world.Run(() =>
{
    for (int i = 0; i < shots; i++)
    {
        var target = new Vector3(i % soldiers * 1.5f - 7f, 0.3f + i % 7 * 0.2f, 20f);
        var hits = Physics.RaycastAll(eye, Vector3.Normalize(target - eye), 500f, ~SoldierLayers.ProjectileIgnored);
        if (hits.Length > 0 && hits[0].collider.GetComponent<BodyPart>() != null) struck++;
    }
});
shotWatch.Stop();

Console.WriteLine($"soldiers={soldiers} zones={soldiers * Enum.GetValues<HitZone>().Length} frames={frames}");
Console.WriteLine($"frame without posing: {still.Us:F1} us, {still.Bytes:F0} bytes allocated");
Console.WriteLine($"frame with posing:    {posed.Us:F1} us, {posed.Bytes:F0} bytes allocated");
Console.WriteLine($"posing per soldier:   {(posed.Us - still.Us) / soldiers:F2} us (ratio with/without {posed.Us / still.Us:F2})");
Console.WriteLine($"hit test per shot: {shotWatch.Elapsed.TotalMicroseconds / shots:F2} us ({struck * 100 / shots}% struck a zone)");
