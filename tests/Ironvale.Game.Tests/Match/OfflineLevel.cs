/*
 * Wraps a single unconnected world for tests that need the level and its manager but no network.
 * The constructor loads the scene, runs the optional setup inside the world and steps one frame,
 * so a test starts with the first frame behind it. The properties search the scene anew at each
 * read and therefore follow objects that come and go.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Match;

/// <summary>One world, not connected, in the scripted test level: every view counts as the local participant's.</summary>
public sealed class OfflineLevel : IDisposable
{
    public const float Dt = MatchFixture.Dt;
    public readonly World World = new(MatchContent.Create(), seed: 7, name: "offline");

    public OfflineLevel(Action<World>? beforeStart = null, string scene = MatchContent.ScriptedLevel)
    {
        World.LoadSceneImmediate(scene);
        // Setup runs after the scene's objects exist but before their first frame, the only moment
        // to change what that frame will read.
        if (beforeStart != null) World.Run(() => beforeStart(World));
        Step();
    }

    public void Step(int frames = 1) => World.Step(Dt, frames);

    public T Run<T>(Func<T> f) => World.Run(f);

    public void Run(Action a) => World.Run(a);

    public ScriptedRules Rules => World.FindObjectOfType<ScriptedRules>()!;

    public NetworkGameManager Manager => World.FindObjectOfType<NetworkGameManager>()!;

    public NetworkPlayerHandler Local => Manager.localNetworkPlayerHandler!;

    public GameObject Inspector => Manager.inspectorCamera!;

    public NetworkPlayer? Soldier => World.FindObjectOfType<NetworkPlayer>();

    /// <summary>A further handler placed in the scene with a team and a number of kills.</summary>
    public NetworkPlayerHandler AddHandler(int team, int kills = 0)
        => World.Run(() => MakeHandler(World, team, kills));

    /// <summary>
    /// Does not enter the world by itself: call it from code already running there, such as the
    /// beforeStart callback, or use AddHandler, which wraps it in World.Run.
    /// </summary>
    public static NetworkPlayerHandler MakeHandler(World w, int team, int kills = 0)
    {
        var h = w.Instantiate(TestLevels.HandlerPath, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.GetComponent<NetworkPlayerHandler>()!;
        h.Init(team);
        // Kills are added through the game's own method, one call each, so kills = 3 makes three
        // calls; 0 makes none.
        for (int i = 0; i < kills; i++) h.PlayerKilled(0);
        return h;
    }

    public void Dispose() => World.Dispose();
}
