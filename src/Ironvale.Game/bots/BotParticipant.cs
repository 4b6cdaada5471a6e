using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

// Stand-in until the AI lands: a headless participant that joins a room and follows its level.
public sealed class BotParticipant : IDisposable
{
    public const string NickPrefix = "[BOT] ";
    private string room = "";
    private bool joinAsked;

    public BotParticipant(GameContent content, string nickname, BotSkill skill, int seed, Func<IClientTransport> transport)
    {
        Skill = skill;
        World = new World(content, seed, nickname);
        Client = World.GetSystem<NetworkClient>();
        Client.TransportFactory = transport;
        Client.NickName = IsBotNick(nickname) ? nickname : NickPrefix + nickname;
        Client.Settings.AutomaticallySyncScene = true;
    }

    public World World { get; }
    public NetworkClient Client { get; }
    public BotSkill Skill { get; }
    public bool InRoom => Client.InRoom;
    public bool Failed { get; private set; }
    public string FailReason { get; private set; } = "";

    public static bool IsBotNick(string? name) => name != null && name.StartsWith(NickPrefix, StringComparison.Ordinal);

    public static bool TryParseSkill(string? text, out BotSkill skill) => Enum.TryParse(text, ignoreCase: true, out skill) && Enum.IsDefined(skill);

    public void JoinRoom(string roomName)
    {
        room = roomName;
        World.Run(() => Client.ConnectUsingSettings());
    }

    public void Step(float dt)
    {
        World.Step(dt);
        if (Failed) return;
        if (Client.State == ClientState.ConnectedToMaster && !joinAsked)
        {
            joinAsked = true;
            World.Run(() => Client.JoinRoom(room));
        }
        else if (joinAsked && !Client.InRoom && Client.State is ClientState.ConnectedToMaster or ClientState.Disconnected)
        {
            Failed = true;
            FailReason = Client.State == ClientState.Disconnected ? "connection lost" : "join refused";
        }
    }

    public void Leave()
    {
        if (Client.InRoom) World.Run(() => Client.LeaveRoom());
        Failed = true;
        FailReason = "left";
    }

    public void Dispose()
    {
        if (Client.IsConnected) World.Run(() => Client.Disconnect());
        World.Dispose();
    }
}
