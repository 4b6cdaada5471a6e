using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// What a bot knows of its enemies, from its own world only: the soldiers it sees (in its field of view,
/// within its range, with nothing of the map between its eyes and theirs) and what it hears. Shots are
/// heard from the tracers that reach its world, roughly back along their line; footsteps from enemy
/// soldiers walking close by. A heard place is rough: it is off by a few metres.
/// </summary>
public sealed class BotSenses
{
    private const float ScanInterval = 0.15f;
    private const float FootstepInterval = 0.3f;
    /// <summary>Metres a soldier covers between two listens when it walks upright (not when it creeps).</summary>
    private const float FootstepStride = 0.7f;
    private const float FootstepRange = 14f;
    private const float MemoryTime = 8f;

    private static readonly int SightMask = ~(SoldierLayers.Bit(SoldierLayers.IgnoreRaycast) | SoldierLayers.Bit(SoldierLayers.LocalBody)
                                              | SoldierLayers.Bit(SoldierLayers.Soldier));

    private readonly System.Random random;
    private readonly List<NetworkPlayer> enemies = new();
    private readonly List<NetworkPlayer> friends = new();
    private readonly Dictionary<NetworkPlayer, Vector3> lastPositions = new();
    private readonly HashSet<Projectile> tracers = new();
    private readonly List<Projectile> gone = new();
    private float nextScan;
    private float nextFootsteps;

    public BotSenses(System.Random random) => this.random = random;

    /// <summary>Enemy soldiers in this world (seen or not: the bot only uses those it sees).</summary>
    public IReadOnlyList<NetworkPlayer> Enemies => enemies;

    /// <summary>The other soldiers of its own team.</summary>
    public IReadOnlyList<NetworkPlayer> Friends => friends;

    /// <summary>Where the bot last heard or saw an enemy, and when; null when it knows of none lately.</summary>
    public Vector3? LastKnown { get; private set; }
    public float LastKnownTime { get; private set; } = float.NegativeInfinity;

    /// <summary>The last time something was heard (for tests: a bot that heard nothing engages nothing hidden).</summary>
    public float LastHeardTime { get; private set; } = float.NegativeInfinity;
    public int Heard { get; private set; }

    public void Forget()
    {
        LastKnown = null;
        LastKnownTime = float.NegativeInfinity;
    }

    /// <summary>Refreshes the list of enemies and listens; call once a frame.</summary>
    public void Update(NetworkPlayer self, int team, Vector3 ears, float hearingRange, float now)
    {
        if (LastKnown != null && now - LastKnownTime > MemoryTime) Forget();
        if (now >= nextScan)
        {
            nextScan = now + ScanInterval;
            FindEnemies(self, team);
            ListenForShots(ears, hearingRange, now);
        }
        if (now >= nextFootsteps)
        {
            nextFootsteps = now + FootstepInterval;
            ListenForFootsteps(ears, now);
        }
    }

    private void FindEnemies(NetworkPlayer self, int team)
    {
        enemies.Clear();
        friends.Clear();
        foreach (var p in Behaviour.FindObjectsOfType<NetworkPlayer>())
        {
            if (p == self || p.IsMine) continue;
            var h = p.PlayerHandler;
            if (h == null || h.Team == 0) continue;
            (h.Team == team ? friends : enemies).Add(p);
        }
    }

    private void ListenForShots(Vector3 ears, float range, float now)
    {
        foreach (var t in tracers)
            if (t == null) gone.Add(t!);
        foreach (var t in gone) tracers.Remove(t);
        gone.Clear();
        foreach (var p in Behaviour.FindObjectsOfType<Projectile>())
        {
            if (!tracers.Add(p) || !p.inited) continue;
            var at = p.transform.position;
            var back = -p.transform.forward;
            // The bot's own shots pass right by its ears going away: those it knows already.
            var toEars = ears - at;
            float along = Vector3.Dot(toEars, back);
            if (along > 0f && (toEars - back * along).Length() < 1.5f) continue;
            // Roughly where it came from: back along the line by the flight of half a listening pause.
            var from = at + back * (p.speed * ScanInterval * 0.5f);
            if (Vector3.Distance(from, ears) > range) continue;
            Hear(from, 4f, now);
        }
    }

    private void ListenForFootsteps(Vector3 ears, float now)
    {
        foreach (var e in enemies)
        {
            var at = e.transform.position;
            bool walked = lastPositions.TryGetValue(e, out var before) && BotNavigator.Flat(at - before).Length() > FootstepStride;
            lastPositions[e] = at;
            if (walked && Vector3.Distance(at, ears) < FootstepRange) Hear(at, 2f, now);
        }
        if (lastPositions.Count > 32) lastPositions.Clear();
    }

    private void Hear(Vector3 at, float roughness, float now)
    {
        Heard++;
        LastHeardTime = now;
        var off = new Vector3((float)(random.NextDouble() * 2 - 1), 0f, (float)(random.NextDouble() * 2 - 1)) * roughness;
        LastKnown = at + off;
        LastKnownTime = now;
    }

    /// <summary>Saw an enemy there just now.</summary>
    public void Saw(Vector3 at, float now)
    {
        LastKnown = at;
        LastKnownTime = now;
    }

    /// <summary>
    /// Whether <paramref name="enemy"/> is in sight from <paramref name="eye"/> looking along
    /// <paramref name="forward"/>: within the range and the field of view, with its head or chest in
    /// clear view past the map. Returns the point seen.
    /// </summary>
    public static bool CanSee(Vector3 eye, Vector3 forward, NetworkPlayer enemy, float range, float fieldOfView, out Vector3 seen)
    {
        var feet = enemy.transform.position;
        seen = feet;
        var toFeet = feet - eye;
        if (toFeet.LengthSquared() > range * range) return false;
        float cosHalf = MathF.Cos(fieldOfView * 0.5f * Rotation.Deg2Rad);
        var flatTo = BotNavigator.Flat(toFeet);
        var flatFwd = BotNavigator.Flat(forward);
        if (flatTo.LengthSquared() > 1f && flatFwd.LengthSquared() > 1e-6f
            && Vector3.Dot(Vector3.Normalize(flatTo), Vector3.Normalize(flatFwd)) < cosHalf) return false;
        // The chest, then the head, where the body is drawn (and can be hit) in its stance.
        var pose = enemy.PlayerController != null ? enemy.PlayerController.bodyPose : null;
        if (pose != null)
        {
            foreach (var aimed in AimedZones)
            {
                var zone = pose.zones.Find(z => z != null && z.zone == aimed);
                if (zone == null) continue;
                var point = zone.transform.position;
                if (!Clear(eye, point)) continue;
                seen = point;
                return true;
            }
            return false;
        }
        float height = BodyHeight(enemy);
        foreach (float part in PartsOfBody)
        {
            var point = feet + new Vector3(0f, height * part, 0f);
            if (!Clear(eye, point)) continue;
            seen = point;
            return true;
        }
        return false;
    }

    private static readonly HitZone[] AimedZones = { HitZone.Torso, HitZone.Head };

    // Of a body without hit zones (a stand-in): the chest and the head of its height.
    private static readonly float[] PartsOfBody = { 0.72f, 0.9f };

    /// <summary>How tall the soldier stands now: standing, crouching and lying show different heights.</summary>
    public static float BodyHeight(NetworkPlayer soldier)
    {
        var cc = soldier.GetComponent<CharacterController>();
        return cc != null && cc.height > 0.3f ? cc.height : 1.8f;
    }

    /// <summary>Nothing of the map lies between the two points (soldiers do not hide one another).</summary>
    public static bool Clear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float distance = d.Length();
        if (distance < 1e-3f) return true;
        if (!Physics.Raycast(from, d / distance, out var hit, distance, SightMask)) return true;
        if (hit.distance >= distance - 0.25f) return true;
        var owner = hit.collider.GetComponentInParent<NetworkPlayer>();
        return owner != null;
    }
}
