using Ironvale.Platform.Audio;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// What a fight tells the player, from what this copy of the game saw or accepted itself: a hit marker
/// when its own shot strikes an enemy (a head hit in red, with a sharper tick), the kill feed of the
/// deaths the match rules credited, a marker towards whoever hurt the local soldier, a red edge while
/// its health is low, "KILLED BY" after it fell, and the weapon's name and reload beside the ammunition.
/// Nothing here comes from what another participant says about itself.
/// </summary>
public class FightFeedback : Behaviour
{
    public const float HitMarkerTime = 0.25f;
    public const float KillFeedTime = 6f;
    public const int KillFeedRows = 4;
    public const float DamageMarkerTime = 1.6f;
    public const float DamageMarkerRadius = 120f;
    public const int LowHealth = 30;

    public Image? hitMarker;
    public List<Text> killFeedRows = new();
    public List<Image> damageMarkers = new();
    public Image? lowHealthEdge;
    public Text? deathText;
    public Text? weaponText;
    public Image? reloadBar;
    /// <summary>
    /// The marker's tick plays its one clip as it is, on a source of its own: a tick must not draw on the
    /// world's random numbers, which the shots' spread draws on too (a bot's aim would change with it).
    /// </summary>
    public AudioSource? audioSource;
    public AudioClip? hitClip;
    public float hitPitch = 1.5f;
    public float headHitPitch = 2.4f;

    public static readonly Color BodyHitColour = new(1f, 1f, 1f, 0.95f);
    public static readonly Color HeadHitColour = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>One line of the kill feed, as it reads on the screen.</summary>
    public readonly record struct Kill(string Killer, string Weapon, string Victim, bool Head, int KillerTeam, float At)
    {
        public string Line => Weapon.Length > 0
            ? $"{Killer}  ({Weapon})  {Victim}{(Head ? "  HEAD" : "")}"
            : $"{Killer}  >  {Victim}{(Head ? "  HEAD" : "")}";
    }

    private readonly record struct Shooter(int Actor, Vector3 LastSeen, float At);

    private readonly List<Kill> kills = new();
    private readonly List<Shooter> shooters = new();
    // Per victim, the last hit this copy saw land on it: who fired, and whether it struck the head.
    private readonly Dictionary<int, (int Shooter, bool Head, float At)> lastHits = new();
    private float hitMarkerUntil = float.NegativeInfinity;
    private string deathLine = "";

    public static FightFeedback? Instance => SceneInstance.Get<FightFeedback>();

    public IReadOnlyList<Kill> Kills => kills;

    /// <summary>The "KILLED BY" line while the local participant has no soldier after a death, else empty.</summary>
    public string DeathLine => deathLine;

    public bool HitMarkerShown => hitMarker != null && hitMarker.gameObject.activeSelf;

    /// <summary>The last hit marker was a head hit.</summary>
    public bool LastHitWasHead { get; private set; }

    /// <summary>Shooters whose marker shows, as actor numbers.</summary>
    public IEnumerable<int> ShooterMarks => shooters.Select(s => s.Actor);

    protected override void Start()
    {
        if (hitMarker != null) hitMarker.gameObject.SetActive(false);
        foreach (var m in damageMarkers) m.gameObject.SetActive(false);
        foreach (var r in killFeedRows) r.text = "";
        if (deathText != null) deathText.text = "";
    }

    /// <summary>A projectile's hit on a soldier, as this copy saw it land (every copy simulates every shot).</summary>
    public void HitSeen(PlayerController victim, HitData hit, bool mayDamage)
    {
        int victimActor = ActorOf(victim);
        if (victimActor != 0 && mayDamage) lastHits[victimActor] = (hit.playerID, hit.zone == HitZone.Head, Time.time);
        // Our own shot on someone else's soldier: the hit we relay to its owner.
        if (!victim.IsLocalPlayer && mayDamage && hit.playerID != 0 && hit.playerID == Network.Client.LocalActorNumber)
            ShotLanded(hit.zone == HitZone.Head);
    }

    public void ShotLanded(bool head)
    {
        hitMarkerUntil = Time.time + HitMarkerTime;
        LastHitWasHead = head;
        if (hitMarker != null)
        {
            hitMarker.color = head ? HeadHitColour : BodyHitColour;
            hitMarker.sprite = head ? "hitmarker_head" : "hitmarker";
            hitMarker.gameObject.SetActive(true);
        }
        if (audioSource != null && hitClip != null)
        {
            audioSource.clip = hitClip;
            audioSource.pitch = head ? headHitPitch : hitPitch;
            audioSource.volume = head ? 1f : 0.7f;
            audioSource.Play();
        }
    }

    /// <summary>The local soldier took damage it accepted from <paramref name="shooterActor"/>.</summary>
    public void Hurt(int shooterActor)
    {
        if (shooterActor == 0 || shooterActor == Network.Client.LocalActorNumber) return;
        var soldier = SoldierOf(shooterActor);
        shooters.RemoveAll(s => s.Actor == shooterActor);
        shooters.Add(new Shooter(shooterActor, soldier != null ? soldier.transform.position : Vector3.Zero, Time.time));
        if (shooters.Count > damageMarkers.Count && shooters.Count > 0) shooters.RemoveAt(0);
    }

    /// <summary>The local soldier fell to <paramref name="killerActor"/>'s shot.</summary>
    public void LocalDied(int killerActor)
    {
        var killer = HandlerOf(killerActor);
        if (killer == null || killerActor == Network.Client.LocalActorNumber)
        {
            deathLine = "KILLED IN ACTION";
            return;
        }
        string weapon = WeaponName(killerActor);
        deathLine = weapon.Length > 0 ? $"KILLED BY {killer.PlayerName} ({weapon})" : $"KILLED BY {killer.PlayerName}";
    }

    /// <summary>A death the match rules credited to <paramref name="killer"/>: a line of the kill feed.</summary>
    public void KillCredited(NetworkPlayerHandler killer, int victimActor)
    {
        var victim = HandlerOf(victimActor);
        int killerActor = killer.networkView != null ? killer.networkView.ControllerActorNr : 0;
        bool head = lastHits.TryGetValue(victimActor, out var h) && h.Shooter == killerActor && h.Head && Time.time - h.At < 2f;
        lastHits.Remove(victimActor);
        kills.Add(new Kill(killer.PlayerName, WeaponName(killerActor), victim?.PlayerName ?? "?", head, killer.Team, Time.time));
        while (kills.Count > KillFeedRows) kills.RemoveAt(0);
    }

    protected override void Update()
    {
        float now = Time.time;
        if (hitMarker != null && hitMarker.gameObject.activeSelf && now >= hitMarkerUntil) hitMarker.gameObject.SetActive(false);
        kills.RemoveAll(k => now - k.At > KillFeedTime);
        for (int i = 0; i < killFeedRows.Count; i++)
        {
            var row = killFeedRows[i];
            if (i < kills.Count)
            {
                var k = kills[kills.Count - 1 - i];
                row.text = k.Line;
                row.color = k.KillerTeam == 2 ? new Color(1f, 0.55f, 0.5f) : k.KillerTeam == 1 ? new Color(0.6f, 0.72f, 1f) : Color.white;
            }
            else row.text = "";
            ShowBand(row, row.text.Length > 0);
        }

        var local = LocalSoldier();
        if (local != null) deathLine = "";
        if (deathText != null)
        {
            deathText.text = deathLine;
            ShowBand(deathText, deathLine.Length > 0);
        }
        UpdateDamageMarkers(local, now);
        UpdateHealthEdge(local, now);
        UpdateWeapon(local);
    }

    /// <summary>The dark band a line sits on shows exactly while the line has something to say.</summary>
    private static void ShowBand(Text line, bool show)
    {
        var band = line.transform.parent?.gameObject;
        if (band != null && band.GetComponent<Image>() != null && band.activeSelf != show) band.SetActive(show);
    }

    private void UpdateDamageMarkers(PlayerController? local, float now)
    {
        shooters.RemoveAll(s => now - s.At > DamageMarkerTime);
        if (local == null) shooters.Clear();
        for (int i = 0; i < damageMarkers.Count; i++)
        {
            var marker = damageMarkers[i];
            bool show = i < shooters.Count && local != null;
            if (marker.gameObject.activeSelf != show) marker.gameObject.SetActive(show);
            if (!show) continue;
            var s = shooters[i];
            var from = SoldierOf(s.Actor)?.transform.position ?? s.LastSeen;
            float angle = DirectionTo(local!.transform.position, local.transform.forward, from);
            var rect = marker.GetComponent<UIRect>();
            if (rect != null)
                rect.anchoredPosition = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * DamageMarkerRadius;
            var c = marker.color;
            marker.color = new Color(c.r, c.g, c.b, 0.9f * (1f - (now - s.At) / DamageMarkerTime));
        }
    }

    /// <summary>
    /// Where <paramref name="from"/> lies seen from a soldier at <paramref name="at"/> facing
    /// <paramref name="forward"/>: radians clockwise from straight ahead (0 ahead, π/2 to the right),
    /// as a marker on a ring around the crosshair is placed (up on the screen is ahead).
    /// </summary>
    public static float DirectionTo(Vector3 at, Vector3 forward, Vector3 from)
    {
        var to = from - at;
        float wanted = MathF.Atan2(to.X, to.Z), facing = MathF.Atan2(forward.X, forward.Z);
        float a = wanted - facing;
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private void UpdateHealthEdge(PlayerController? local, float now)
    {
        if (lowHealthEdge == null) return;
        bool low = local != null && local.Health > 0 && local.Health <= LowHealth;
        if (lowHealthEdge.gameObject.activeSelf != low) lowHealthEdge.gameObject.SetActive(low);
        if (!low) return;
        // Deeper and quicker the lower it gets.
        float depth = 1f - local!.Health / (float)LowHealth;
        float pulse = 0.5f + 0.5f * MathF.Sin(now * (4f + 4f * depth));
        lowHealthEdge.color = new Color(0.75f, 0f, 0f, 0.35f + 0.3f * depth + 0.15f * pulse);
    }

    private void UpdateWeapon(PlayerController? local)
    {
        var weapon = local?.CurrentWeapon;
        if (weaponText != null) weaponText.text = weapon != null ? WeaponTable.Get(weapon.weaponID)?.name.ToUpperInvariant() ?? "" : "";
        if (reloadBar == null) return;
        float progress = weapon?.ReloadProgress ?? -1f;
        bool show = progress >= 0f;
        if (reloadBar.gameObject.activeSelf != show) reloadBar.gameObject.SetActive(show);
        if (show) reloadBar.fillAmount = Math.Clamp(progress, 0f, 1f);
    }

    private static PlayerController? LocalSoldier()
    {
        var handler = NetworkGameManager.Instance?.localNetworkPlayerHandler;
        var pc = handler?.GetCurrentPlayer()?.PlayerController;
        return pc != null && pc.IsLocalPlayer && pc.Health > 0 ? pc : null;
    }

    private static int ActorOf(PlayerController pc)
        => pc.NetworkPlayer?.networkView is { } view ? view.OwnerActorNr : 0;

    private static NetworkPlayerHandler? HandlerOf(int actor)
    {
        if (actor == 0) return null;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h.networkView != null && h.networkView.ControllerActorNr == actor) return h;
        return null;
    }

    private static NetworkPlayer? SoldierOf(int actor)
        => HandlerOf(actor)?.GetCurrentPlayer();

    /// <summary>The weapon the participant's soldier holds as this copy last heard, by name.</summary>
    private static string WeaponName(int actor)
    {
        var soldier = SoldierOf(actor);
        int id = soldier == null ? 0 : soldier.IsMine && soldier.PlayerController?.CurrentWeapon is { } w ? w.weaponID : soldier.currentWeaponID;
        return WeaponTable.Get(id)?.name ?? "";
    }
}
