using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// One bot in a match: a headless world of its own with its own network client, connected to the room
/// server by the normal protocol like any player. It joins a room that exists, receives the room's level
/// by the automatic scene synchronisation, and then puts its <see cref="BotBrain"/> into the level, which
/// plays the soldier through the HUD's inputs. Many participants may be stepped one after another on one
/// thread: everything it has lives in its world.
/// </summary>
public sealed class BotParticipant : IDisposable
{
    /// <summary>Every bot's nickname starts with this, so players can tell bots from people.</summary>
    public const string NickPrefix = global::Ironvale.Protocol.NameRules.BotMark;

    /// <summary>How long a join is tried again while the room is not there or not ready.</summary>
    public const float JoinPatience = 10f;
    private const float JoinRetryInterval = 0.5f;
    private const float LeavePatience = 2f;

    private string? roomName;
    private float joinDeadline;
    private float nextJoinAttempt;
    private bool wasInRoom;
    private bool leaving;
    private float leaveDeadline;
    private int brainGeneration = -1;
    private bool disposed;

    /// <param name="botKey">
    /// The key the room server knows its bots by (see <see cref="BotHost.BotKey"/>). Without it the server
    /// takes the bot for a player and refuses it the bot mark, so it plays under its plain name.
    /// </param>
    public BotParticipant(GameContent content, string nickname, BotSkill skill, int seed, Func<IClientTransport> transport, string botKey = "")
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(transport);
        Skill = skill;
        Seed = seed;
        string plain = IsBotNick(nickname) ? nickname![NickPrefix.Length..] : nickname ?? "";
        string nick = botKey.Length > 0 ? NickPrefix + plain : plain;
        World = new World(content, seed, nick);
        PrimaryWeapon = ChooseWeapon(seed);
        World.Settings.SetInt(PlayerProfile.PrimaryWeapon, PrimaryWeapon);
        // A bot sets its own look sensitivity as a player would: full stick turns the view at the stick's full rate.
        World.Settings.SetFloat(PlayerProfile.LookSensitivity, 1f);
        Client = World.GetSystem<NetworkClient>();
        Client.TransportFactory = transport;
        Client.NickName = nick;
        Client.Settings.AppVersion = MainMenu.AppVersion;
        Client.Settings.AutomaticallySyncScene = true;
        Client.Settings.BotKey = botKey;
        Hands = new BotHands(World);
    }

    public World World { get; }
    public NetworkClient Client { get; }
    public BotSkill Skill { get; }
    public int Seed { get; }
    public string NickName => Client.NickName;

    /// <summary>The primary weapon this bot takes into its matches, chosen from its seed.</summary>
    public int PrimaryWeapon { get; }

    /// <summary>The brain in the current level, once the level has arrived.</summary>
    public BotBrain? Brain { get; private set; }

    internal BotHands Hands { get; }

    public bool InRoom => Client.InRoom;

    /// <summary>The bot gave up: it could not join, lost its connection, or its world failed.</summary>
    public bool Failed { get; private set; }
    public string? FailReason { get; private set; }

    /// <summary>After <see cref="Leave"/>: the connection is closed.</summary>
    public bool HasLeft => leaving && Client.State == ClientState.Disconnected;

    public static bool IsBotNick(string? nickname) => nickname != null && nickname.StartsWith(NickPrefix, StringComparison.Ordinal);

    /// <summary>One of the seven weapons, the same for the same seed.</summary>
    public static int ChooseWeapon(int seed)
    {
        var all = WeaponTable.All;
        return all[(int)((uint)Mix(seed) % (uint)all.Count)].weaponID;
    }

    private static int Mix(int seed)
    {
        unchecked
        {
            uint x = (uint)seed * 0x9E3779B1u;
            x ^= x >> 15;
            x *= 0x85EBCA77u;
            x ^= x >> 13;
            return (int)x;
        }
    }

    /// <summary>Connects when needed, then joins <paramref name="name"/>; tries again for a short while if it is not there yet. Never creates a room.</summary>
    public void JoinRoom(string name)
    {
        if (disposed || Failed) return;
        roomName = name;
        leaving = false;
        joinDeadline = World.Clock.time + JoinPatience;
        nextJoinAttempt = 0f;
        if (Client.State == ClientState.Disconnected) Client.ConnectUsingSettings();
    }

    /// <summary>Steps the bot's world by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (disposed) return;
        try
        {
            World.Step(dt);
            if (!Failed) FollowConnection();
            InstallBrain();
        }
        catch (Exception e)
        {
            Fail($"the bot's world failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void FollowConnection()
    {
        float now = World.Clock.time;
        if (leaving)
        {
            if (Client.State == ClientState.ConnectedToMaster || (now > leaveDeadline && Client.IsConnected)) Client.Disconnect();
            return;
        }
        if (roomName == null) return;
        if (Client.InRoom)
        {
            wasInRoom = true;
            return;
        }
        if (wasInRoom || Client.State == ClientState.Disconnected && now > 0.5f && Client.LastDisconnectCause != DisconnectCause.None)
        {
            Fail(wasInRoom ? $"lost the room {roomName}: {Client.DisconnectReason}" : $"could not connect: {Client.DisconnectReason}");
            return;
        }
        if (now > joinDeadline)
        {
            Fail($"could not join the room {roomName} within {JoinPatience:0} s");
            return;
        }
        if (Client.State is ClientState.ConnectedToMaster or ClientState.InLobby && now >= nextJoinAttempt)
        {
            nextJoinAttempt = now + JoinRetryInterval;
            Client.JoinRoom(roomName);
        }
    }

    /// <summary>When a level has arrived, its brain goes in; a new level gets a new one.</summary>
    private void InstallBrain()
    {
        if (brainGeneration == World.SceneGeneration || leaving) return;
        if (World.IsSceneLoadPending || World.FindObjectOfType<NetworkGameManager>() == null) return;
        brainGeneration = World.SceneGeneration;
        Brain = World.Run(() =>
        {
            var go = new GameObject(World, "Bot");
            var brain = go.AddComponent<BotBrain>();
            brain.Setup(BotSkills.Profile(Skill), Hands, Seed);
            return brain;
        });
    }

    /// <summary>Leaves the room and then closes the connection; keep stepping until <see cref="HasLeft"/>.</summary>
    public void Leave()
    {
        if (disposed || leaving) return;
        leaving = true;
        roomName = null;
        leaveDeadline = World.Clock.time + LeavePatience;
        Hands.ReleaseAll();
        if (Client.InRoom) Client.LeaveRoom();
        else if (Client.IsConnected) Client.Disconnect();
    }

    private void Fail(string reason)
    {
        if (Failed) return;
        Failed = true;
        FailReason = reason;
        World.Log.Write(LogLevel.Warning, $"{NickName}: {reason}");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Client.IsConnected) Client.Disconnect();
        World.Dispose();
    }
}
