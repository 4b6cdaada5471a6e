using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// What a bot knows of its enemies, from its own world only, no more than a player in its place: the soldiers
/// it sees (on its own camera's picture, within its range, with nothing of the map, foliage included, between
/// its eyes and theirs) and what it hears. A sound gives what ears give: a direction, off by some degrees, and
/// a rough distance, so an area to search rather than a place. Shots are heard from the tracers that reach its
/// world, footsteps from enemy soldiers walking upright close by.
/// </summary>
public sealed class BotSenses
{
    private const float ScanInterval = 0.15f;
    private const float FootstepInterval = 0.3f;
    /// <summary>Metres a soldier covers between two listens when it walks upright (not when it creeps).</summary>
    private const float FootstepStride = 0.7f;
    private const float FootstepRange = 14f;
    private const float MemoryTime = 8f;
    /// <summary>Degrees a heard direction may be off, either way.</summary>
    public const float HeardDirectionError = 12f;
    /// <summary>Share of the distance a heard distance may be off, either way.</summary>
    public const float HeardDistanceError = 0.3f;

    /// <summary>What stops the eye: the map and its foliage; soldiers' capsules and bodies do not hide one another.</summary>
    public static readonly int SightMask = ~(SoldierLayers.Bit(SoldierLayers.IgnoreRaycast) | SoldierLayers.Bit(SoldierLayers.LocalBody)
                                             | SoldierLayers.Bit(SoldierLayers.Soldier));

    private readonly System.Random random;
    private readonly List<NetworkPlayer> enemies = new();
    private readonly List<NetworkPlayer> friends = new();
    private readonly Dictionary<NetworkPlayer, Vector3> lastPositions = new();
    private readonly HashSet<Projectile> tracers = new();
    private readonly List<Projectile> gone = new();
    private float nextScan;
    private float nextFootsteps;
    private int ownActor;

    public BotSenses(System.Random random) => this.random = random;

    /// <summary>Enemy soldiers in this world (seen or not: the bot only uses those it sees).</summary>
    public IReadOnlyList<NetworkPlayer> Enemies => enemies;

    /// <summary>The other soldiers of its own team.</summary>
    public IReadOnlyList<NetworkPlayer> Friends => friends;

    /// <summary>Where the bot last saw an enemy, or the middle of the area it last heard one in; null when it knows of none lately.</summary>
    public Vector3? LastKnown { get; private set; }

    /// <summary>How far from <see cref="LastKnown"/> the enemy may be: 0 for a sighting, the heard area's radius for a sound.</summary>
    public float LastKnownRadius { get; private set; }
    public float LastKnownTime { get; private set; } = float.NegativeInfinity;

    /// <summary>The last time something was heard (for tests: a bot that heard nothing engages nothing hidden).</summary>
    public float LastHeardTime { get; private set; } = float.NegativeInfinity;
    public int Heard { get; private set; }

    /// <summary>Its own rounds that struck an enemy soldier, as its world showed them (for the record).</summary>
    public int OwnHits { get; private set; }

    public void Forget()
    {
        LastKnown = null;
        LastKnownRadius = 0f;
        LastKnownTime = float.NegativeInfinity;
    }

    /// <summary>Refreshes the list of enemies and listens; call once a frame.</summary>
    public void Update(NetworkPlayer self, int team, int actor, Vector3 ears, float hearingRange, float now)
    {
        ownActor = actor;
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
            if (p.hitData != null && p.hitData.playerID == ownActor)
            {
                // Its own hit: counted for the record, and not heard (it knows where it fired from).
                var victim = p.target != null ? p.target.GetComponentInParent<NetworkPlayer>() : null;
                if (victim != null && enemies.Contains(victim)) OwnHits++;
                continue;
            }
            var at = p.transform.position;
            var back = -p.transform.forward;
            // Rounds that missed everything carry no hit data: its own shots pass right by its ears going away.
            var toEars = ears - at;
            float along = Vector3.Dot(toEars, back);
            if (along > 0f && (toEars - back * along).Length() < 1.5f) continue;
            // Roughly where it came from: back along the line by the flight of half a listening pause.
            var from = at + back * (p.speed * ScanInterval * 0.5f);
            if (Vector3.Distance(from, ears) > range) continue;
            Hear(ears, from, now);
        }
    }

    private void ListenForFootsteps(Vector3 ears, float now)
    {
        foreach (var e in enemies)
        {
            var at = e.transform.position;
            bool walked = lastPositions.TryGetValue(e, out var before) && BotNavigator.Flat(at - before).Length() > FootstepStride;
            lastPositions[e] = at;
            if (walked && Vector3.Distance(at, ears) < FootstepRange) Hear(ears, at, now);
        }
        if (lastPositions.Count > 32) lastPositions.Clear();
    }

    /// <summary>
    /// A sound from <paramref name="source"/>: the bot takes in its direction, turned by up to
    /// <see cref="HeardDirectionError"/> degrees, and its distance, off by up to <see cref="HeardDistanceError"/>;
    /// what it keeps is the area around that guess which holds the source whatever the errors were.
    /// </summary>
    private void Hear(Vector3 ears, Vector3 source, float now)
    {
        Heard++;
        LastHeardTime = now;
        var (centre, radius) = HeardArea(ears, source, (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
        // A sighting is better news than a sound.
        if (LastKnown != null && LastKnownRadius == 0f && now - LastKnownTime < 1f) return;
        LastKnown = centre;
        LastKnownRadius = radius;
        LastKnownTime = now;
    }

    /// <summary>
    /// The area a sound from <paramref name="source"/> points to: the direction turned by
    /// <paramref name="turn"/> × the direction error, the distance scaled by 1 + <paramref name="stretch"/> × the
    /// distance error (both −1 … 1); the radius covers every source that could have given that guess.
    /// </summary>
    public static (Vector3 Centre, float Radius) HeardArea(Vector3 ears, Vector3 source, float turn, float stretch)
    {
        var to = BotNavigator.Flat(source - ears);
        float distance = to.Length();
        if (distance < 1e-3f) return (source, 2f);
        float a = turn * HeardDirectionError * Rotation.Deg2Rad;
        var dir = to / distance;
        var turned = new Vector3(dir.X * MathF.Cos(a) - dir.Z * MathF.Sin(a), 0f, dir.X * MathF.Sin(a) + dir.Z * MathF.Cos(a));
        float guess = distance * (1f + stretch * HeardDistanceError);
        var centre = ears + turned * guess;
        centre.Y = source.Y;
        float across = guess * MathF.Sin(HeardDirectionError * 2f * Rotation.Deg2Rad);
        float radius = MathF.Max(2f, MathF.Max(across, guess * HeardDistanceError * 2f));
        return (centre, radius);
    }

    /// <summary>Saw an enemy there just now.</summary>
    public void Saw(Vector3 at, float now)
    {
        LastKnown = at;
        LastKnownRadius = 0f;
        LastKnownTime = now;
    }

    /// <summary>
    /// Whether <paramref name="enemy"/> is in sight of <paramref name="eye"/>: on its picture (the same field of
    /// view as a player's screen, narrower in the scope), within <paramref name="range"/>, with its chest or head
    /// in clear view past the map and its foliage. Returns the point seen.
    /// </summary>
    public static bool CanSee(Camera eye, NetworkPlayer enemy, float range, out Vector3 seen)
    {
        var from = eye.transform.position;
        var feet = enemy.transform.position;
        seen = feet;
        if ((feet - from).LengthSquared() > range * range) return false;
        // The chest, then the head, where the body is drawn (and can be hit) in its stance.
        var pose = enemy.PlayerController != null ? enemy.PlayerController.bodyPose : null;
        if (pose != null)
        {
            foreach (var aimed in AimedZones)
            {
                var zone = pose.zones.Find(z => z != null && z.zone == aimed);
                if (zone == null) continue;
                var point = zone.transform.position;
                if (!OnPicture(eye, point) || !Clear(from, point)) continue;
                seen = point;
                return true;
            }
            return false;
        }
        float height = BodyHeight(enemy);
        foreach (float part in PartsOfBody)
        {
            var point = feet + new Vector3(0f, height * part, 0f);
            if (!OnPicture(eye, point) || !Clear(from, point)) continue;
            seen = point;
            return true;
        }
        return false;
    }

    /// <summary>The point lies in front of the camera and inside its picture.</summary>
    public static bool OnPicture(Camera eye, Vector3 point)
    {
        var s = eye.WorldToScreenPoint(point);
        return s.Z > eye.nearClipPlane && s.X >= 0f && s.X <= eye.pixelWidth && s.Y >= 0f && s.Y <= eye.pixelHeight;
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

    /// <summary>Nothing of the map or its foliage lies between the two points (soldiers do not hide one another).</summary>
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
