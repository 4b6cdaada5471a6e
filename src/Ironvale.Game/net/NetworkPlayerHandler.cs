using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// A participant's identity in the match and its channel to the others: team, player ID and the
/// kill and death counts (carried by its stream), spawning, death camera, hit relay and local
/// copies of short-lived objects. Most operations act only on the participant's own copy.
/// </summary>
public partial class NetworkPlayerHandler : NetworkBehaviour, IStreamObserver
{
    // Longest a copy made on request of another participant may live.
    private const float MaxRemoteLifeTime = 60f;

    public Template? deathcamPrefab;
    public float respawnTime = 5.0f;

    public int Team { get; private set; }
    public int PlayerID { get; private set; }
    public int DeathCount { get; private set; }
    public int KillCount { get; private set; }

    /// <summary>
    /// The owner's round trip to the room server in milliseconds, as the owner measures and streams it
    /// (this copy's own measure on its own handler); -1 until it is known. It is the owner's word about its
    /// own link and changes nothing but the scoreboard.
    /// </summary>
    public int PingMs { get; private set; } = -1;

    /// <summary>
    /// The longest round trip a report may claim. A link drops after 5 s without an answer, so no honest
    /// measure comes near a minute; anything beyond it, or below 0, is not a measure and is ignored.
    /// </summary>
    public const int MaxReportedPingMs = 60_000;

    private NetworkPlayer? currentPlayer;

    /// <summary>The nickname of the participant that owns this handler.</summary>
    public string PlayerName => networkView?.Owner?.NickName ?? "";

    private int OwnerActor => networkView != null ? networkView.OwnerActorNr : 0;

    private int ControllerActor => networkView != null ? networkView.ControllerActorNr : 0;

    // One participant has one handler: a second one would be counted as another participant.
    protected override void Awake()
    {
        var view = networkView;
        if (view == null || !view.IsInstantiated) return;
        foreach (var other in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (other == this || other.networkView is not { IsInstantiated: true } v || v.OwnerActorNr != view.OwnerActorNr) continue;
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
    }

    public void Init(int team)
    {
        Team = team;
        PlayerID = ControllerActor;
    }

    /// <summary>The master has given this participant its team: from now on no stream changes it, and neither does a second assignment.</summary>
    public bool TeamAssigned { get; private set; }

    /// <summary>The master's team assignment, on every copy of the handler.</summary>
    internal void AssignTeam(int team)
    {
        if (TeamAssigned) return;
        TeamAssigned = true;
        Init(team);
    }

    public void SpawnPlayer()
    {
        if (!IsMine) return;
        if (GetCurrentPlayer() != null) return;
        var points = FindObjectsOfType<SpawnPoint>();
        if (points.Length == 0) return;

        var rules = GameMode.Instance;
        int team = rules != null ? rules.GetAdjustedTeamNumber(Team) : Team;
        var candidates = points.Where(p => p.team == team).ToList();
        if (candidates.Count == 0) return;

        var point = candidates[Rand.Range(0, candidates.Count)];
        var manager = NetworkGameManager.Instance;
        string path = manager?.PrefabPathCollection?.GetPrefabPath("Player", team) ?? "";
        // A square around the marker; the height stays the marker's.
        float dx = Rand.Range(-point.radius, point.radius);
        float dz = Rand.Range(-point.radius, point.radius);
        var position = point.transform.position + new Vector3(dx, 0f, dz);
        Network.Instantiate(path, position, point.transform.rotation);

        if (manager != null)
        {
            manager.EnablePlayerHUD(true);
            manager.EnableInspectorCamera(false);
        }
        rules?.LocalPlayerSpawned();
    }

    /// <summary>The participant's current soldier, on every copy of the handler.</summary>
    public NetworkPlayer? GetCurrentPlayer()
    {
        if (currentPlayer != null) return currentPlayer;
        currentPlayer = null;
        int owner = OwnerActor;
        foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
        {
            var view = soldier.networkView;
            if (view != null && view.OwnerActorNr == owner)
            {
                currentPlayer = soldier;
                break;
            }
        }
        return currentPlayer;
    }

    /// <summary>
    /// The own soldier died: announced to everyone through the match rules, which count the death on every
    /// participant, this one included (the announcement runs here at once).
    /// </summary>
    public void PlayerDied(int killerPlayerID)
    {
        if (!IsMine) return;
        var rules = GameMode.Instance;
        if (rules != null) rules.PlayerKilled(PlayerID, killerPlayerID);
        else DeathCounted();
    }

    /// <summary>
    /// A death that the rules accepted credits this participant with a kill (the victim's ID is not needed).
    /// Every participant counts it on its own copy of the killer's handler: nobody's stream can raise it.
    /// </summary>
    public void PlayerKilled(int playerID) => KillCount++;

    /// <summary>A death of this participant that the rules accepted, counted on every copy.</summary>
    internal void DeathCounted() => DeathCount++;

    /// <summary>The master's counts of this participant, for a copy that did not see them made (a late joiner's, a seat taken back).</summary>
    internal void TakeCounts(int kills, int deaths)
    {
        KillCount = kills;
        DeathCount = deaths;
    }

    /// <summary>When the death camera of this participant's last death ends (game time), and SPAWN can bring a new soldier.</summary>
    public float deathCameraEnds { get; private set; } = float.NegativeInfinity;

    /// <summary>Seconds the death camera has left; 0 when there is none. Only shown: nothing waits on it.</summary>
    public float DeathCameraRemaining => MathF.Max(0f, deathCameraEnds - Time.time);

    public void SpawnDeathCamera(Vector3 target)
    {
        if (!IsMine) return;
        deathCameraEnds = Time.time + respawnTime;
        NetworkGameManager.Instance?.EnablePlayerHUD(false);
        if (deathcamPrefab != null)
        {
            var cam = Instantiate(deathcamPrefab, target + new Vector3(0f, 3f, -1f), Quaternion.Identity);
            if (cam != null)
            {
                cam.transform.LookAt(target);
                Destroy(cam, respawnTime);
            }
        }
        Invoke(nameof(MoveToRespawn), respawnTime);
    }

    public void DestroyPlayer(NetworkView? view)
    {
        if (view == null || !view.IsMine) return;
        Network.Destroy(view);
    }

    public void MoveToRespawn() => NetworkGameManager.Instance?.EnableInspectorCamera(true);

    public void EndOfRound()
    {
        if (!IsMine) return;
        NetworkGameManager.Instance?.EnablePlayerHUD(false);
        var soldier = GetCurrentPlayer();
        if (soldier != null) DestroyPlayer(soldier.networkView);
        MoveToRespawn();
    }

    public GameObject? SpawnPrefab(string path, Vector3 position, Quaternion rotation)
        => Network.Instantiate(path, position, rotation);

    public void SpawnPrefabWithRPC(string path, Vector3 position, Quaternion rotation, RpcTarget target, float lifeTime, string instanceID, float damageMP)
    {
        if (!IsMine || networkView == null) return;
        networkView.RPC("RpcSpawnPrefabWithRPC", target, path, position, rotation, lifeTime, instanceID, damageMP);
    }

    [NetworkRpc]
    public void RpcSpawnPrefabWithRPC(string path, Vector3 position, Quaternion rotation, float lifeTime, string instanceID, float damageMP, NetworkMessageInfo info)
    {
        // Only the handler's own participant asks for copies, and only of objects the level's
        // registry lists, at a finite place; nobody can make another participant build anything else.
        if (info.SenderActorNumber != ControllerActor) return;
        var name = RegistryName(path);
        if (name == null) return;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        if (!float.IsFinite(lifeTime) || !float.IsFinite(damageMP) || damageMP < 0f || damageMP > Weapon.DamageUpgradeMultiplier) return;
        rotation = rotation.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(rotation);
        // A shot copy is a way to hurt this client's soldier without any relay: it must be a shot the sender could fire.
        if (WeaponTable.ByProjectile(name) is { } weapon && !TakeShot(weapon, name, path, position, rotation, instanceID, damageMP)) return;

        var template = Resources.Load(path);
        if (template == null) return;
        var copy = Instantiate(template, position, rotation);
        if (copy == null) return;
        copy.BroadcastMessage("Init", new InitData(ControllerActor, instanceID ?? "", damageMP) { shooter = GetCurrentPlayer()?.PlayerController });
        // Objects that remove themselves (projectiles) come with no lifetime; the cap catches any that would not.
        Destroy(copy, lifeTime > 0f ? Math.Min(lifeTime, MaxRemoteLifeTime) : MaxRemoteLifeTime);
    }

    // Registry names of networked objects: these come only by networked instantiation.
    private static readonly string[] NetworkedNames = { "NetworkPlayerHandler", "Player" };

    /// <summary>The registry name of a path for a local, short-lived object; none for anything else.</summary>
    private static string? RegistryName(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var registry = NetworkGameManager.Instance?.PrefabPathCollection;
        if (registry == null) return null;
        string? name = null;
        foreach (var row in registry.prefabs)
        {
            if (row.team0Path != path && row.team1Path != path && row.team2Path != path) continue;
            if (NetworkedNames.Contains(row.name)) return null;
            name ??= row.name;
        }
        return name;
    }

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Team);
            stream.SendNext(PlayerID);
            stream.SendNext(DeathCount);
            stream.SendNext(KillCount);
            PingMs = Network.Client.RoundTripMs;
            stream.SendNext(PingMs);
            return;
        }
        int team = stream.ReceiveNext<int>();
        int playerID = stream.ReceiveNext<int>();
        // The counts are the owner's own account; this copy counts the deaths it accepted instead.
        stream.ReceiveNext<int>();
        stream.ReceiveNext<int>();
        int ping = stream.ReceiveNext<int>();
        // The owner speaks for itself only: its player ID is its actor number, or 0 before Init; and its
        // team is its own first choice only until the master has assigned one.
        if (playerID != 0 && playerID != ControllerActor) return;
        if (!TeamAssigned) Team = team;
        PlayerID = playerID;
        if (ping is >= 0 and <= MaxReportedPingMs) PingMs = ping;
    }
}
