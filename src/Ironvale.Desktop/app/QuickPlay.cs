using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;

namespace Ironvale.Desktop;

/// <summary>
/// Straight into a match from the command line (--level SCENE --players N): connects, joins an open room
/// of that level with a free place or makes one, and the room's master loads the level, which the
/// automatic scene synchronisation brings to everyone who joins. Rooms are named after the level
/// ("Quick DesertLevel 1", "… 2" when that one is full), so two copies started at the same moment still
/// meet: the second one's creation is refused for the taken name, and it joins instead. A room made
/// with bots asks for them in its properties; the bot host fills what is free after its wait.
/// </summary>
public sealed class QuickPlay : WorldSystem
{
    /// <summary>The room property that names the level, shown in the lobby's room list.</summary>
    public const string LevelProperty = "level";
    public const float TimeLimit = 300f;
    public const int ScoreLimit = 10;
    private const int MaxNumber = 50;
    /// <summary>Seconds to wait in the lobby for the first room list.</summary>
    private const float ListWait = 1f;

    private enum Step { Connect, Connecting, Lobby, Choosing, Creating, Joining, InRoom, Failed }

    private readonly string level;
    private readonly int players;
    private readonly BotSkill? bots;
    private Step step = Step.Connect;
    private int number = 1;
    private float lobbySince;
    private IReadOnlyList<RoomInfo>? listAtEntry;
    private string tryingRoom = "";
    private bool joiningListed;
    private string lastReport = "";

    public QuickPlay(string level, int players, BotSkill? bots = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(players, 1);
        this.level = level;
        this.players = players;
        this.bots = bots;
    }

    /// <summary>Runs after the network client's sends, once the frame's callbacks have been taken in.</summary>
    public override int Order => 100;

    public string Level => level;

    public bool Failed => step == Step.Failed;

    public static string RoomName(string level, int number) => $"Quick {level} {number}";

    private RoomQuery LevelQuery => RoomQuery.Open((LevelProperty, level));

    /// <summary>The options of a room made for <paramref name="level"/>: the lobby's first choices of time and score.</summary>
    public static RoomOptions Options(string level, int players, BotSkill? bots = null)
    {
        var options = new RoomOptions
        {
            MaxPlayers = players,
            IsOpen = true,
            CustomRoomProperties = { ["time_limit"] = TimeLimit, ["score_limit"] = ScoreLimit, [LevelProperty] = level },
            CustomRoomPropertiesForLobby = { LevelProperty },
        };
        if (LobbyLevels.TryParseScene(level, out var map, out var mode)) RoomListing.Describe(options, mode, map);
        BotRoomProperties.Ask(options, bots);
        // Quick play is about getting into a fight: its rooms take players while their matches run.
        JoinInProgress.Ask(options, true);
        return options;
    }

    /// <summary>
    /// An open room of the level with a seat for this player, from a lobby room list: a running match with
    /// a bot's seat to take before a room that still waits for its players.
    /// </summary>
    public static RoomInfo? Pick(IEnumerable<RoomInfo> rooms, string level)
        => rooms.Where(r => r.IsOpen && r.CustomProperties.TryGetValue(LevelProperty, out var v) && v is string s && s == level)
            .Select(r => (Room: r, Row: RoomListing.From(r)))
            .Where(c => !c.Row.IsFull && !c.Row.IsOver)
            .OrderByDescending(c => c.Row.BotSeatFree)
            .Select(c => c.Room)
            .FirstOrDefault();

    protected override void Send()
    {
        var client = World.GetSystem<NetworkClient>();
        float now = World.Clock.unscaledTime;
        switch (step)
        {
            case Step.Connect:
                client.Settings.AutomaticallySyncScene = true;
                Say($"Quick play: connecting to {client.Settings.ServerHost}:{client.Settings.ServerPort} as '{client.NickName}' for {level}.");
                step = client.ConnectUsingSettings() || client.IsConnected ? Step.Connecting : Step.Failed;
                break;
            case Step.Connecting:
                // The lobby lists only this level's rooms: they are the ones quick play picks from.
                if (client.State == ClientState.ConnectedToMaster && client.QueryRoomList(LevelQuery) && client.JoinLobby()) step = Step.Lobby;
                else if (client.State == ClientState.Disconnected) Fail(client);
                break;
            case Step.Lobby:
                if (client.State == ClientState.InLobby)
                {
                    lobbySince = now;
                    listAtEntry = client.RoomList;
                    step = Step.Choosing;
                }
                else if (client.State == ClientState.Disconnected) Fail(client);
                break;
            case Step.Choosing:
                if (client.State == ClientState.Disconnected) { Fail(client); break; }
                if (!ReferenceEquals(client.RoomList, listAtEntry) || now - lobbySince >= ListWait)
                {
                    var room = Pick(client.RoomList, level);
                    if (room != null && client.JoinRoom(room.Name))
                    {
                        tryingRoom = room.Name;
                        joiningListed = true;
                        step = Step.Joining;
                    }
                    // Beyond the page the server knows the best room of the whole fleet.
                    else if (client.RoomListTotal > client.RoomList.Count && client.QuickPlay(LevelQuery))
                    {
                        tryingRoom = "";
                        joiningListed = true;
                        step = Step.Joining;
                    }
                    else Create(client);
                }
                break;
            case Step.Creating:
            case Step.Joining:
                if (client.InRoom)
                {
                    step = Step.InRoom;
                    Report(client);
                    // The creator is the master and takes the room into the level; joiners follow it.
                    if (client.IsMasterClient && World.activeSceneName != level) client.LoadLevel(level);
                }
                else if (client.State == ClientState.Disconnected) Fail(client);
                else if (client.State is ClientState.InLobby or ClientState.ConnectedToMaster)
                {
                    // Refused: a taken name means someone made that room first, so join it; a full or
                    // closed room sends us on to the next number.
                    if (step == Step.Creating) Join(client, tryingRoom);
                    else
                    {
                        if (!joiningListed) number++;
                        joiningListed = false;
                        Create(client);
                    }
                }
                break;
            case Step.InRoom:
                if (!client.InRoom)
                {
                    Say($"Quick play: left room '{tryingRoom}'.");
                    step = Step.Failed;
                    break;
                }
                Report(client);
                break;
        }
    }

    private void Create(NetworkClient client)
    {
        if (number > MaxNumber) { Say("Quick play: every quick-play room of this level is full."); step = Step.Failed; return; }
        tryingRoom = RoomName(level, number);
        step = client.CreateRoom(tryingRoom, Options(level, players, bots)) ? Step.Creating : Step.Failed;
    }

    private void Join(NetworkClient client, string name)
    {
        tryingRoom = name;
        step = client.JoinRoom(name) ? Step.Joining : Step.Failed;
    }

    private void Report(NetworkClient client)
    {
        var room = client.CurrentRoom;
        if (room == null) return;
        string line = $"Quick play: in room '{room.Name}' with {room.PlayerCount}/{room.MaxPlayers} participants "
                      + $"(actor #{client.LocalActorNumber}{(client.IsMasterClient ? ", master" : "")}).";
        if (line != lastReport) Say(line);
        lastReport = line;
    }

    private void Fail(NetworkClient client)
    {
        Say($"Quick play: no connection to the room server ({client.LastDisconnectCause}{(client.DisconnectReason.Length > 0 ? ": " + client.DisconnectReason : "")}).");
        step = Step.Failed;
    }

    private void Say(string line) => World.Log.Write(LogLevel.Info, line);
}
