using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// Two honest players in a room, from an address no attacker uses, sending what a match sends:
/// 20 snapshots a second and an RPC now and then. It records the longest silence either heard.
/// </summary>
public sealed class LegitimateMatch : IDisposable
{
    private readonly Player[] players;
    private readonly Thread traffic;
    private volatile bool running = true;
    private double longestSilence;

    public LegitimateMatch(int serverPort)
    {
        players = [new Player(Loopback.Honest, serverPort), new Player(Loopback.Honest, serverPort)];
        if (!Player.Until(() => players.All(p => p.Connected), 10)) throw new InvalidOperationException("The honest players could not connect.");
        players[0].Hello("Anna").Create("Honest-TDM", 10);
        players[1].Hello("Bert");
        if (!Player.Until(() => players[0].InRoom, 10)) throw new InvalidOperationException("The honest room was not made.");
        players[1].Join("Honest-TDM");
        if (!Player.Until(() => players[1].InRoom, 10)) throw new InvalidOperationException("The honest player could not join.");
        players[0].Send(new InstantiateMessage("Soldier", default, System.Numerics.Quaternion.Identity, [1001]).Write(new PacketWriter()));
        players[1].Send(new InstantiateMessage("Soldier", default, System.Numerics.Quaternion.Identity, [2001]).Write(new PacketWriter()));
        traffic = new Thread(Play) { IsBackground = true, Name = "honest-match" };
        traffic.Start();
    }

    /// <summary>The longest either player went without hearing from the server since the last reset, in seconds.</summary>
    public double LongestSilence => Math.Max(longestSilence, players.Max(p => p.SilentFor));

    public bool StillPlaying => players.All(p => !p.Disconnected);

    public long Received => players.Sum(p => p.Received);

    public void ResetSilence() => longestSilence = 0;

    private void Play()
    {
        int sequence = 0;
        while (running)
        {
            sequence++;
            for (int i = 0; i < players.Length; i++)
            {
                int view = (i + 1) * 1000 + 1;
                players[i].Send(StreamMessage.Write(new PacketWriter(), view, (byte)(sequence), [sequence * 0.1f, 1f, 2f]), DeliveryMethod.Unreliable);
                if (sequence % 10 == 0) players[i].Send(RpcMessage.Write(new PacketWriter(), view, RelayTarget.Others, 0, "RpcFire", [sequence]));
            }
            longestSilence = Math.Max(longestSilence, players.Max(p => p.SilentFor));
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        running = false;
        traffic.Join(1000);
        foreach (var p in players) p.Dispose();
    }
}
