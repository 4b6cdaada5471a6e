using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// A participant's identity in the match and its channel to the others: team, player ID and the
/// kill and death counts (carried by its stream), spawning, death camera, hit relay and local
/// copies of short-lived objects. Most operations act only on the participant's own copy.
/// </summary>
public class NetworkPlayerHandler : NetworkBehaviour, IStreamObserver
{
    // Longest a copy made on request of another participant may live.
    private const float MaxRemoteLifeTime = 60f;
    private const int MaxDamageIdLength = 64;

    public Template? deathcamPrefab;
    public float respawnTime = 5.0f;

    public int Team { get; private set; }
    public int PlayerID { get; private set; }
    public int DeathCount { get; private set; }
    public int KillCount { get; private set; }

    /// <summary>Game time at which the death camera of the last death ends: the spawn button waits for it.</summary>
    public float RespawnAt { get; private set; } = float.NegativeInfinity;

    private NetworkPlayer? currentPlayer;

    /// <summary>Game time at which this participant's last soldier vanished here; its shots may still be landing.</summary>
    internal float SoldierLostAt = float.NegativeInfinity;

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

    /// <summary>The own soldier died: counted here, announced to everyone through the match rules.</summary>
    public void PlayerDied(int killerPlayerID)
    {
        if (!IsMine) return;
        DeathCount++;
        GameMode.Instance?.PlayerKilled(PlayerID, killerPlayerID);
    }

    /// <summary>The master's counts of this participant, for a copy that did not see them made (a late joiner's, a seat taken back).</summary>
    internal void TakeCounts(int kills, int deaths)
    {
        KillCount = kills;
        DeathCount = deaths;
    }

    /// <summary>This participant killed someone (the victim's ID is not needed).</summary>
    public void PlayerKilled(int playerID)
    {
        if (!IsMine) return;
        KillCount++;
    }

    public void SpawnDeathCamera(Vector3 target)
    {
        if (!IsMine) return;
        NetworkGameManager.Instance?.EnablePlayerHUD(false);
        RespawnAt = Time.time + respawnTime;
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
        RespawnAt = float.NegativeInfinity;
        var soldier = GetCurrentPlayer();
        if (soldier != null) DestroyPlayer(soldier.networkView);
        MoveToRespawn();
    }

    /// <summary>Tells the owner of a soldier that this client saw it hit.</summary>
    public void PlayerHit(Participant? targetPlayer, int playerID, float damage, string damageID)
    {
        if (!IsMine || targetPlayer == null || networkView == null) return;
        networkView.RPC("RpcPlayerHit", targetPlayer, playerID, damage, damageID);
    }

    /// <summary>
    /// A hit that the relaying participant's shot made on this participant's soldier. It comes through
    /// the relayer's own handler and is the relayer's own shot, so the kill can only be the relayer's;
    /// it is taken only from an enemy that has a soldier (or lost it so recently that its shot may still
    /// have been in flight), with no more damage than one shot of any weapon can do.
    /// </summary>
    [NetworkRpc]
    public void RpcPlayerHit(int playerID, float damage, string damageID, NetworkMessageInfo info)
    {
        if (info.SenderActorNumber != ControllerActor || playerID != ControllerActor) return;
        if (!float.IsFinite(damage) || damage < 0f || damage > WeaponTable.MaxOneShotDamage) return;
        if (string.IsNullOrEmpty(damageID) || damageID.Length > MaxDamageIdLength) return;
        if (GetCurrentPlayer() == null && Time.time - SoldierLostAt > WeaponTable.MaxShotFlightTime + ShotCrossingMargin) return;
        foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
        {
            if (!soldier.IsMine) continue;
            var own = soldier.PlayerHandler;
            if (own != null && own.Team != 0 && own.Team == Team) return;
            soldier.GetComponent<IDamageReceiver>()?.GetDamage(playerID, damage, damageID);
            return;
        }
    }

    // The relay and the shooter's fall travel separately from the shooter; a second covers their crossing.
    private const float ShotCrossingMargin = 1f;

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
        if (!IsRegistered(path)) return;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        if (!float.IsFinite(lifeTime) || !float.IsFinite(damageMP) || damageMP < 0f || damageMP > Weapon.DamageUpgradeMultiplier) return;
        rotation = rotation.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(rotation);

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

    /// <summary>A path of the level's registry for a local, short-lived object.</summary>
    private static bool IsRegistered(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var registry = NetworkGameManager.Instance?.PrefabPathCollection;
        if (registry == null) return false;
        bool listed = false;
        foreach (var row in registry.prefabs)
        {
            if (row.team0Path != path && row.team1Path != path && row.team2Path != path) continue;
            if (NetworkedNames.Contains(row.name)) return false;
            listed = true;
        }
        return listed;
    }

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Team);
            stream.SendNext(PlayerID);
            stream.SendNext(DeathCount);
            stream.SendNext(KillCount);
            return;
        }
        int team = stream.ReceiveNext<int>();
        int playerID = stream.ReceiveNext<int>();
        int deaths = stream.ReceiveNext<int>();
        int kills = stream.ReceiveNext<int>();
        // The owner speaks for itself only: its player ID is its actor number, or 0 before Init.
        if (playerID != 0 && playerID != ControllerActor) return;
        Team = team;
        PlayerID = playerID;
        DeathCount = Math.Max(0, deaths);
        KillCount = Math.Max(0, kills);
    }
}
