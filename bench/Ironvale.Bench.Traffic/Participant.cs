using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;

namespace Ironvale.Bench.Traffic;

/// <summary>
/// One headless player of the measured match: its own world and UDP client, and a restless soldier
/// driven through the desktop controls as a person at the keyboard would: walking and strafing,
/// turning and looking up and down, firing bursts and reloading, spawning again after each death.
/// </summary>
internal sealed class Participant : IDisposable
{
    private readonly System.Random random;
    private readonly InputSystem input;
    private double nextStrafe, nextBurst, burstEnd, nextReload;
    private Key strafe = Key.A;
    private float turnSpeed;

    public Participant(GameContent content, string nick, int port, int seed)
    {
        random = new System.Random(seed);
        World = new World(content, seed: seed, name: nick);
        Client = World.GetSystem<NetworkClient>();
        Client.NickName = nick;
        Client.Settings.AppVersion = "bench";
        Client.Settings.AutomaticallySyncScene = true;
        Client.TransportFactory = () => new UdpClientTransport("127.0.0.1", port);
        var controls = World.GetSystem<DesktopControls>();
        controls.active = true;
        controls.mouseCaptured = true;
        input = World.GetSystem<InputSystem>();
        turnSpeed = (float)(random.NextDouble() * 2 - 1) * 120f;
    }

    public World World { get; }

    public NetworkClient Client { get; }

    public NetworkPlayer? Soldier => World.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(p => p.IsMine);

    public GameMode? Rules => World.FindObjectOfType<GameMode>();

    public NetworkPlayerHandler? Handler
        => World.FindObjectsOfType<NetworkPlayerHandler>().FirstOrDefault(h => h.IsMine && h.networkView != null && h.networkView.IsInstantiated);

    /// <summary>Presses what a player would press this frame; spawns when the rules let it.</summary>
    public void Play(double now, float dt)
    {
        var rules = Rules;
        if (rules == null || rules.RoundPhase != RoundPhase.InProgress || Handler == null) return;
        if (Soldier == null)
        {
            ReleaseAll();
            if (rules.CanSpawn) World.Run(() => Handler!.SpawnPlayer());
            return;
        }
        input.SetKey(Key.W, true);
        if (now >= nextStrafe)
        {
            input.SetKey(strafe, false);
            strafe = random.Next(3) switch { 0 => Key.A, 1 => Key.D, _ => Key.S };
            input.SetKey(strafe, true);
            nextStrafe = now + 0.5 + random.NextDouble() * 1.5;
            turnSpeed = (float)(random.NextDouble() * 2 - 1) * 120f;
        }
        // Mouse motion in pixels: a steady turn with a slow nod up and down.
        float degrees = turnSpeed * dt;
        float nod = MathF.Sin((float)now * 1.3f) * 15f * dt;
        input.AddPointerMotion(new System.Numerics.Vector2(degrees, nod) / (DesktopControls.DegreesPerPixel * DesktopControls.DefaultLookSensitivity));
        if (now >= nextBurst)
        {
            input.SetPointerButton(PointerButton.Left, true);
            burstEnd = now + 0.2 + random.NextDouble() * 0.6;
            nextBurst = burstEnd + 0.5 + random.NextDouble() * 1.5;
        }
        else if (now >= burstEnd) input.SetPointerButton(PointerButton.Left, false);
        if (now >= nextReload)
        {
            input.SetKey(Key.R, true);
            nextReload = now + 6 + random.NextDouble() * 4;
        }
        else input.SetKey(Key.R, false);
    }

    private void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.R }) input.SetKey(k, false);
        input.SetPointerButton(PointerButton.Left, false);
    }

    public void Dispose() => World.Dispose();
}
