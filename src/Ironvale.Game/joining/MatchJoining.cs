using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// Joining a match that is already running, in rooms made with <see cref="JoinInProgress"/>. The master
/// gives a late joiner its team by the same rule that balances new participants (or the team of the seat
/// it claims back), then the clock of the round as the master counts it and the players who already left;
/// the score, the round, the soldiers and the bomb sites reach it by the streams and the instantiations
/// every joiner gets. A late joiner spawns at once in team deathmatch and watches a teammate until the
/// rules next let the fallen spawn in the other modes. Every participant remembers who played and left,
/// so the scoreboard keeps them, and a participant that lost its connection can claim its seat back.
/// Lives on the rules object and speaks through its view.
/// </summary>
public sealed class MatchJoining : NetworkBehaviour
{
    /// <summary>Seconds after a drop in which a player can claim its seat back.</summary>
    public const float RejoinWindow = 60f;
    /// <summary>
    /// Longest a player back in the room waits for the server to let its old connection go (the server's
    /// timeout, 5 s by default) before it is taken as a newcomer.
    /// </summary>
    public const float OldLineWait = 20f;

    // Bounds of what a participant may say about itself or the master about others.
    private const int MaxKeyHashLength = 64;
    private const int MaxNameLength = 64;
    private const int MaxCount = 100_000;
    /// <summary>Departed players remembered (and sent to a late joiner); beyond it the oldest go.</summary>
    public const int MaxDeparted = 32;
    /// <summary>Deaths accepted here that are remembered by their soldier; beyond it the oldest go.</summary>
    private const int MaxDeaths = 64;
    /// <summary>
    /// Seconds before the master heard of a newcomer in which a death it counted may still have reached the
    /// newcomer itself: the master counts its own death at once, and the announcement is on its way for a
    /// round trip. Far above any round trip a match is played at.
    /// </summary>
    public const float CountsOverlap = 5f;

    public static MatchJoining? Instance => SceneInstance.Get<MatchJoining>();

    private readonly record struct Seen(string Name, int Team, int Kills, int Deaths);

    // Every participant: what each handler showed last, and the seat key hash each participant published.
    private readonly Dictionary<int, Seen> seen = new();
    private readonly Dictionary<int, string> keyHashes = new();
    private readonly List<DepartedPlayer> departed = new();
    // When each participant came into the room: a claim is judged by that, not by how long its level took to load.
    private readonly Dictionary<int, float> enteredAt = new();

    // Deaths this copy accepted, by soldier (a soldier dies once): the victim, the killer it credited (0 for none).
    private readonly record struct Death(int Soldier, int Victim, int Killer, float At);
    private readonly List<Death> deaths = new();
    // A late joiner: the soldiers whose deaths the master's counts already hold.
    private readonly HashSet<int> countedByMaster = new();

    // Master: participants whose team is settled, and seats claimed back, by actor number.
    private readonly HashSet<int> settled = new();
    private bool settledTaken;
    private readonly Dictionary<int, DepartedPlayer> claims = new();
    // Claims whose seat is still held by the same player's old connection, which the server has not let go
    // yet: the key hash, and when the claim came. Settled once the old one leaves.
    private readonly Dictionary<int, (string KeyHash, float Since)> waitingClaims = new();

    private string seatKey = "";
    private string roomName = "";
    private bool roomJoinsInProgress;
    private bool entered;
    private bool spawnWhenAllowed;

    /// <summary>Players who played in this match and left it, oldest first.</summary>
    public IReadOnlyList<DepartedPlayer> Departed => departed;

    private bool IsMaster => IsMine;

    /// <summary>
    /// The local participant enters the level, before its handler is made: it publishes the hash of its
    /// seat key and, coming back after a drop, claims the seat of that key. Both go out before the handler's
    /// instantiation, on the same ordered channel, so the master knows the claim when the handler arrives.
    /// </summary>
    public void Entering()
    {
        if (entered || networkView == null || Network.CurrentRoom is not { } room) return;
        entered = true;
        // A room that closes when its match starts takes nobody back either.
        if (!JoinInProgress.IsOn(room.CustomProperties)) return;
        var ticket = RejoinTicket.Current(Time.unscaledTime);
        bool reclaim = ticket != null && ticket.roomName == room.Name && JoinInProgress.IsOn(room.CustomProperties);
        seatKey = reclaim ? ticket!.seatKey : RejoinTicket.NewSeatKey();
        if (reclaim)
        {
            networkView.RPC(nameof(RpcClaimSeat), RpcTarget.MasterClient, seatKey);
            reportedBefore = (ticket!.reportedKills, ticket.reportedDeaths);
            RejoinTicket.Forget();
        }
        networkView.RPC(nameof(RpcSeatKey), RpcTarget.All, RejoinTicket.HashOf(seatKey));
    }

    // Counts that the report after the drop already gave this player.
    private (int Kills, int Deaths) reportedBefore;

    /// <summary>What this player's report counts of a handler's totals: not what an earlier report already did.</summary>
    public (int Kills, int Deaths) ReportedPart(NetworkPlayerHandler local)
        => (Math.Max(0, local.KillCount - reportedBefore.Kills), Math.Max(0, local.DeathCount - reportedBefore.Deaths));

    protected override void Update()
    {
        var rules = GameMode.Instance;
        if (rules == null || rules.ConnectionLost) return;
        if (Network.CurrentRoom is { } room) (roomName, roomJoinsInProgress) = (room.Name, JoinInProgress.IsOn(room.CustomProperties));
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            int actor = ControllerOf(h);
            if (actor != 0) seen[actor] = new Seen(h.PlayerName, h.Team, h.KillCount, h.DeathCount);
        }
        if (IsMaster && rules.MatchStarted && roomJoinsInProgress && Network.CurrentRoom is { } open)
        {
            SettleLateJoiners(rules);
            // The lobby lists a running room with where its match stands.
            open.ReportStatus(RoomListing.StatusOf(rules));
        }
        if (spawnWhenAllowed && rules.CanSpawn && LocalHandler() is { } own)
        {
            spawnWhenAllowed = false;
            own.SpawnPlayer();
        }
    }

    /// <summary>Master: every handler that came in after the match started gets its team, the clock and the departed.</summary>
    private void SettleLateJoiners(GameMode rules)
    {
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        if (!settledTaken)
        {
            // Those here when the match started got their teams from the rules' own assignment.
            settledTaken = true;
            foreach (var h in handlers) settled.Add(ControllerOf(h));
            return;
        }
        foreach (var h in handlers)
        {
            int actor = ControllerOf(h);
            if (actor == 0 || settled.Contains(actor) || h.networkView?.Owner is not { } owner) continue;
            if (waitingClaims.TryGetValue(actor, out var waiting))
            {
                if (Time.time - waiting.Since < OldLineWait) continue;
                waitingClaims.Remove(actor);
            }
            settled.Add(actor);
            bool back = claims.Remove(actor, out var seat);
            int team = back ? seat!.Team : BalancedTeam(handlers, h);
            // Everyone hears the newcomer's team; the newcomer hears everyone else's, their counts and who left.
            networkView!.RPC("RpcSetTeam", RpcTarget.All, actor, team);
            networkView.RPC(nameof(RpcMatchClock), owner, rules.RemainingTime);
            // The deaths these counts hold that the newcomer may have seen for itself, so that it counts them once.
            float since = enteredAt.TryGetValue(actor, out float came) ? came - CountsOverlap : float.NegativeInfinity;
            foreach (var d in deaths)
                if (d.At >= since) networkView.RPC(nameof(RpcCountedDeath), owner, d.Soldier);
            foreach (var other in handlers)
            {
                int id = ControllerOf(other);
                if (other == h || id == 0 || other.Team is not (1 or 2)) continue;
                networkView.RPC("RpcSetTeam", owner, id, other.Team);
                networkView.RPC(nameof(RpcPlayerCounts), owner, id, other.KillCount, other.DeathCount, "");
            }
            foreach (var d in departed)
                if (!back || d != seat) networkView.RPC(nameof(RpcPlayedHere), owner, d.Name, d.Team, d.Kills, d.Deaths, d.KeyHash);
            if (back) networkView.RPC(nameof(RpcPlayerCounts), RpcTarget.All, actor, seat!.Kills, seat.Deaths, seat.KeyHash);
            Debug.Log(back
                ? $"{h.PlayerName} is back in the match, on team {team}."
                : $"{h.PlayerName} joined the match in progress, on team {team}.");
        }
    }

    /// <summary>
    /// The team a newcomer is given: the rule a first team is chosen by, counted without the newcomer
    /// (team 2 only while team 1 is strictly larger). A bot of that team then makes way for it.
    /// </summary>
    public static int BalancedTeam(IEnumerable<NetworkPlayerHandler> handlers, NetworkPlayerHandler newcomer)
    {
        int a = 0, b = 0;
        foreach (var h in handlers)
        {
            if (h == newcomer) continue;
            if (h.Team == 1) a++;
            else if (h.Team == 2) b++;
        }
        return b < a ? 2 : 1;
    }

    protected override void OnMasterClientSwitched(Participant newMasterClient)
    {
        if (!newMasterClient.IsLocal) return;
        // The old master settled who was here; this one takes them as they are.
        settledTaken = true;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>()) settled.Add(ControllerOf(h));
    }

    protected override void OnPlayerEnteredRoom(Participant newPlayer) => enteredAt[newPlayer.ActorNumber] = Time.time;

    protected override void OnPlayerLeftRoom(Participant otherPlayer)
    {
        int actor = otherPlayer.ActorNumber;
        enteredAt.Remove(actor);
        keyHashes.Remove(actor, out var hash);
        claims.Remove(actor);
        waitingClaims.Remove(actor);
        if (!seen.Remove(actor, out var last) || GameMode.Instance is not { MatchStarted: true } || last.Team is not (1 or 2)) return;
        if (departed.Count >= MaxDeparted) departed.RemoveAt(0);
        var gone = new DepartedPlayer(last.Name, last.Team, last.Kills, last.Deaths, hash ?? "", Time.time);
        departed.Add(gone);
        // Its player is back already on a new connection and waited for this one to go.
        foreach (var (back, claim) in waitingClaims.Where(c => c.Value.KeyHash == gone.KeyHash && gone.KeyHash.Length > 0).ToList())
        {
            waitingClaims.Remove(back);
            claims[back] = gone;
        }
    }

    /// <summary>The connection dropped in a room that can be joined again: the seat's key is kept for a return.</summary>
    protected override void OnDisconnected(DisconnectCause cause)
    {
        // The room is gone from the client by now; what it was is remembered from the frames before.
        // A player that left on purpose first (the program closing leaves, then says goodbye) keeps that ticket:
        // no report was given for it.
        if (!entered || seatKey.Length == 0 || roomName.Length == 0 || !roomJoinsInProgress || seatKept) return;
        var ticket = RejoinTicket.Issue(roomName, seatKey, Time.unscaledTime);
        // The report after the loss gives what the player earned so far; a return does not give it again.
        // The room's objects are on their way out: the own handler is the one the manager made.
        if (NetworkGameManager.Instance?.localNetworkPlayerHandler is { } own && GameMode.Instance is { MatchStarted: true })
        {
            (ticket.reportedKills, ticket.reportedDeaths) = (own.KillCount, own.DeathCount);
            ticket.Keep();
        }
    }

    /// <summary>
    /// Left a running match on purpose (LEAVE, or the program closing): the seat is kept as after a drop.
    /// Nothing was reported for it, so a return brings the whole count back into the report at the end.
    /// </summary>
    public void Leaving()
    {
        if (!entered || seatKey.Length == 0 || roomName.Length == 0 || !roomJoinsInProgress || seatKept) return;
        if (GameMode.Instance is not { MatchStarted: true, MatchOver: false, ConnectionLost: false }) return;
        seatKept = true;
        RejoinTicket.Issue(roomName, seatKey, Time.unscaledTime, dropped: false);
    }

    private bool seatKept;

    protected override void OnLeftRoom() => Leaving();

    /// <summary>A participant publishes the hash of its own seat key, once.</summary>
    [NetworkRpc]
    public void RpcSeatKey(string keyHash, NetworkMessageInfo info)
    {
        if (info.SenderActorNumber == 0 || string.IsNullOrEmpty(keyHash) || keyHash.Length > MaxKeyHashLength) return;
        keyHashes.TryAdd(info.SenderActorNumber, keyHash);
    }

    /// <summary>Master: a participant claims the seat it had before its connection dropped, with that seat's key.</summary>
    [NetworkRpc]
    public void RpcClaimSeat(string seatKey, NetworkMessageInfo info)
    {
        if (!IsMaster || info.SenderActorNumber == 0 || string.IsNullOrEmpty(seatKey) || seatKey.Length > MaxKeyHashLength) return;
        string hash = RejoinTicket.HashOf(seatKey);
        // Back in time is back in the room in time: a slow machine's loading of the level does not count.
        float back = enteredAt.TryGetValue(info.SenderActorNumber, out float t) ? t : Time.time;
        var seat = departed.LastOrDefault(d => d.KeyHash == hash && back - d.LeftAt <= RejoinWindow);
        if (seat != null) claims[info.SenderActorNumber] = seat;
        // The seat's old connection is still here: the server has not timed it out yet.
        else if (keyHashes.Any(k => k.Key != info.SenderActorNumber && k.Value == hash)) waitingClaims[info.SenderActorNumber] = (hash, Time.time);
    }

    /// <summary>The rules accepted a death here (every copy, the master's own included).</summary>
    internal void DeathAccepted(int soldier, int victim, int killer)
    {
        if (deaths.Count >= MaxDeaths) deaths.RemoveAt(0);
        deaths.Add(new Death(soldier, victim, killer, Time.time));
    }

    /// <summary>Master, to a late joiner: the counts on their way hold the death of this soldier.</summary>
    [NetworkRpc]
    public void RpcCountedDeath(int soldier, NetworkMessageInfo info)
    {
        if (!GameMode.IsFromMaster(info) || IsMaster || countedByMaster.Count >= MaxDeaths) return;
        countedByMaster.Add(soldier);
    }

    /// <summary>The master's clock of the round, for a participant that joined while it runs.</summary>
    [NetworkRpc]
    public void RpcMatchClock(float remaining, NetworkMessageInfo info)
    {
        if (!GameMode.IsFromMaster(info) || GameMode.Instance is not { } rules) return;
        rules.TakeMasterClock(remaining);
        // In team deathmatch a newcomer goes straight in; elsewhere it watches until the rules let the fallen spawn.
        spawnWhenAllowed = rules is GameModeTDM;
    }

    /// <summary>Someone who played in this match before this participant joined, as the master saw it leave.</summary>
    [NetworkRpc]
    public void RpcPlayedHere(string name, int team, int kills, int deaths, string keyHash, NetworkMessageInfo info)
    {
        if (!GameMode.IsFromMaster(info) || IsMaster || departed.Count >= MaxDeparted) return;
        if (name == null || name.Length > MaxNameLength || team is not (1 or 2) || !InRange(kills) || !InRange(deaths)) return;
        if (keyHash == null || keyHash.Length > MaxKeyHashLength) return;
        // With its seat key, so that its player coming back is no longer shown as gone here either.
        departed.Add(new DepartedPlayer(name, team, kills, deaths, keyHash, Time.time));
    }

    /// <summary>
    /// The master's counts of a participant: for a late joiner, of everyone already playing, with on top the
    /// deaths it saw itself that these counts do not hold yet (they crossed); for everyone, the counts of the
    /// seat a player took back, whose key then names whom it was, on top of what its new handler counted.
    /// </summary>
    [NetworkRpc]
    public void RpcPlayerCounts(int actor, int kills, int deaths, string keyHash, NetworkMessageInfo info)
    {
        if (!GameMode.IsFromMaster(info) || !InRange(kills) || !InRange(deaths) || keyHash == null || keyHash.Length > MaxKeyHashLength) return;
        // The seat is taken again: its player is no longer among those who left.
        if (keyHash.Length > 0) departed.RemoveAll(d => d.KeyHash == keyHash);
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (ControllerOf(h) != actor) continue;
            if (keyHash.Length > 0) h.TakeCounts(h.KillCount + kills, h.DeathCount + deaths);
            else h.TakeCounts(kills + SeenOnly(d => d.Killer == actor), deaths + SeenOnly(d => d.Victim == actor));
        }
    }

    private int SeenOnly(Func<Death, bool> which)
    {
        int n = 0;
        foreach (var d in this.deaths)
            if (which(d) && !countedByMaster.Contains(d.Soldier)) n++;
        return n;
    }

    private static bool InRange(int count) => count >= 0 && count <= MaxCount;

    private static NetworkPlayerHandler? LocalHandler()
    {
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h.IsMine) return h;
        return null;
    }

    private static int ControllerOf(NetworkPlayerHandler h) => h.networkView != null ? h.networkView.ControllerActorNr : 0;
}
