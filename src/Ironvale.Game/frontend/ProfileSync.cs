using System.Text.Json;
using Ironvale.Platform.Cloud;

namespace Brennic.Ironvale;

/// <summary>
/// The one road between this device's profile and the cloud. Every change joins a set of unsent values
/// that lives in the local store beside the profile (so a failed request, a run-out session or a closed
/// game loses nothing) until the service has acknowledged it. One request is on its way at a time, so
/// the player's writes land in the order they were made and a read never overtakes a write; a failed
/// write is sent again after a growing pause, and at once when the session is back. A read comes back
/// with the unsent values laid over the cloud's, so an older cloud copy never replaces newer progress.
/// A write is made only if the cloud has not changed since this device last heard from it: another copy
/// of the player (another device) may have written meanwhile, and its awards must not be lost. When it
/// did, the sync reads the cloud again, adds this copy's own change of each added total
/// (<see cref="PlayerProfile.AddedTotals"/>) to what the other wrote, and writes that.
/// </summary>
public sealed class ProfileSync : WorldSystem
{
    /// <summary>Local key of the values the cloud has not acknowledged yet (a JSON object of texts).</summary>
    public const string UnsentKey = "CloudUnsent";

    /// <summary>
    /// Local key of what the cloud held when this device last agreed with it: the data version and the
    /// added totals (a JSON object), the ground from which this copy's own changes are measured.
    /// </summary>
    public const string BasisKey = "CloudBasis";

    /// <summary>Seconds between tries of a failing write; the last pause repeats.</summary>
    public static readonly IReadOnlyList<float> RetryPauses = new[] { 1f, 2f, 5f, 10f, 30f };

    private Dictionary<string, string>? unsent;
    private Dictionary<string, string>? sending;
    private readonly Queue<(Action<GetUserDataResult> Done, Action<CloudError> Failed)> reads = new();
    private bool reading;
    // A read of this sync's own, to learn the version (and what another copy wrote) before a write.
    private bool refreshing;
    private Basis? basis;
    private bool basisRead;
    private bool wasLoggedIn;
    private float retryAt;

    /// <summary>Frames run after the service systems' own delivery, so answers are seen in the frame they arrive.</summary>
    public override int Order => 10;

    /// <summary>True once a profile read of this run has come back; false again while a new one is on its way.</summary>
    public bool IsProfileLoaded { get; private set; }

    /// <summary>Profile keys whose newest value the cloud has not acknowledged.</summary>
    public int UnsentCount => Unsent.Count;

    /// <summary>A write is on its way.</summary>
    public bool IsSending => sending != null;

    /// <summary>Writes that failed in a row since the last acknowledged one.</summary>
    public int Failures { get; private set; }

    /// <summary>Tries the last acknowledged write took (1 when it went through at once).</summary>
    public int LastTries { get; private set; }

    /// <summary>Why the last write failed, while it is still unsent.</summary>
    public CloudError? LastError { get; private set; }

    /// <summary>Seconds until the next try of a failing write (0 when none is waiting).</summary>
    public float SecondsToRetry => UnsentCount > 0 && !IsSending ? MathF.Max(0f, retryAt - World.Clock.unscaledTime) : 0f;

    /// <summary>The sync of the world being stepped.</summary>
    public static ProfileSync Current => World.RequireCurrent().GetSystem<ProfileSync>();

    private Dictionary<string, string> Unsent => unsent ??= ReadUnsent();

    /// <summary>Writes the cloud took after another copy of the player wrote first, and were added to it.</summary>
    public int Rebased { get; private set; }

    /// <summary>The cloud's data version and added totals as this device last agreed with it.</summary>
    private sealed record Basis(long Version, Dictionary<string, string> Totals);

    // The version of a ground that another copy's write has overtaken: read again before writing.
    private const long Stale = -1;

    private Basis? Known
    {
        get
        {
            if (!basisRead)
            {
                basisRead = true;
                basis = ReadBasis();
            }
            return basis;
        }
        set
        {
            basisRead = true;
            basis = value;
        }
    }

    private ICloudService? Cloud => World.FindSystem<ICloudService>();

    private bool LoggedIn => Cloud?.IsClientLoggedIn() == true;

    /// <summary>
    /// Keeps these profile values until the cloud has them, then sends them (with whatever else is unsent, as
    /// one update) as soon as nothing else is on its way. The caller has written them to the local store.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (key, value) in values) Unsent[key] = value;
        Persist();
        Pump();
    }

    /// <summary>
    /// Reads the profile once every earlier write has been answered. <paramref name="done"/> receives the cloud's
    /// data with the unsent values laid over it; <paramref name="failed"/> the error when the read failed.
    /// </summary>
    public void Load(Action<GetUserDataResult> done, Action<CloudError> failed)
    {
        IsProfileLoaded = false;
        reads.Enqueue((done, failed));
        Pump();
    }

    protected override void Deliver()
    {
        bool loggedIn = LoggedIn;
        // A new session: what waited for it goes now, not after the pause of the old one's failures.
        if (loggedIn && !wasLoggedIn) retryAt = 0f;
        wasLoggedIn = loggedIn;
        Pump();
    }

    private void Pump()
    {
        if (sending != null || reading || refreshing) return;
        var cloud = Cloud;
        if (cloud == null || !cloud.IsClientLoggedIn())
        {
            // A read cannot wait for a session that only a new sign-in brings: its caller goes to sign in.
            while (reads.Count > 0) reads.Dequeue().Failed(new CloudError(CloudError.NotLoggedIn, "The cloud client is not logged in."));
            return;
        }
        if (Unsent.Count > 0 && World.Clock.unscaledTime >= retryAt) Send(cloud);
        else if (reads.Count > 0) Read(cloud);
    }

    private void Send(ICloudService cloud)
    {
        if (Known is not { Version: not Stale } known)
        {
            Refresh(cloud);
            return;
        }
        var batch = new Dictionary<string, string>(Unsent, StringComparer.Ordinal);
        sending = batch;
        var update = batch.ToDictionary(kv => kv.Key, kv => (string?)kv.Value, StringComparer.Ordinal);
        cloud.UpdateUserDataIfUnchanged(update, known.Version, result =>
        {
            sending = null;
            // Nothing came between: the cloud now holds exactly what was sent over what was known.
            var totals = new Dictionary<string, string>(known.Totals, StringComparer.Ordinal);
            foreach (var (key, value) in batch)
                if (PlayerProfile.AddedTotals.Contains(key)) totals[key] = value;
            Known = new Basis(result.DataVersion, totals);
            // A key changed again while this was on its way stays unsent with its newer value.
            foreach (var (key, value) in batch)
                if (Unsent.TryGetValue(key, out var now) && now == value) Unsent.Remove(key);
            LastTries = Failures + 1;
            Failures = 0;
            LastError = null;
            Persist();
            World.Log.Write(LogLevel.Info, "Successfully updated user data");
            Pump();
        }, error =>
        {
            sending = null;
            if (error.Error == CloudError.VersionConflict)
            {
                // Another copy of the player wrote first: read what it wrote, add this copy's changes
                // (measured from the same ground as before), write again.
                Known = Known! with { Version = Stale };
                Rebased++;
                Persist();
                Pump();
                return;
            }
            World.Log.Write(LogLevel.Warning, error.ErrorReport);
            if (IsRefusedForGood(error))
            {
                // The service will never take these values; trying forever would hold back everything after them.
                World.Log.Write(LogLevel.Error, "The cloud refused the profile values for good: " + string.Join(", ", batch.Keys));
                foreach (var (key, value) in batch)
                    if (Unsent.TryGetValue(key, out var now) && now == value) Unsent.Remove(key);
                Persist();
            }
            else
            {
                Failures++;
                LastError = error;
                retryAt = World.Clock.unscaledTime + RetryPauses[Math.Min(Failures, RetryPauses.Count) - 1];
            }
            Pump();
        });
    }

    /// <summary>Reads the cloud for the sync itself: what a write must be made against.</summary>
    private void Refresh(ICloudService cloud)
    {
        refreshing = true;
        cloud.GetUserData(result =>
        {
            refreshing = false;
            Rebase(result);
            Pump();
        }, error =>
        {
            refreshing = false;
            World.Log.Write(LogLevel.Warning, error.ErrorReport);
            Failures++;
            LastError = error;
            retryAt = World.Clock.unscaledTime + RetryPauses[Math.Min(Failures, RetryPauses.Count) - 1];
            Pump();
        });
    }

    /// <summary>
    /// Takes the cloud's data as the new ground. Each unsent added total becomes the cloud's value plus
    /// this copy's own change since the last ground (a total with no ground stands as it is); the level is
    /// the higher of the two. The device's totals follow, so that what it adds next is measured from here.
    /// </summary>
    private void Rebase(GetUserDataResult result)
    {
        var data = result.Data ?? new Dictionary<string, UserDataRecord>();
        var was = Known;
        var totals = new Dictionary<string, string>(StringComparer.Ordinal);
        var settings = World.Settings;
        foreach (var (key, fallback) in PlayerProfile.Totals)
        {
            int cloudNow = PlayerProfile.ParseInt(data.TryGetValue(key, out var record) ? record?.Value : null, fallback);
            bool pending = Unsent.TryGetValue(key, out var mine);
            if (key == PlayerProfile.Level)
            {
                int level = Math.Max(cloudNow, PlayerProfile.ParseInt(pending ? mine : null, settings.GetInt(key, fallback)));
                if (pending) Unsent[key] = PlayerProfile.FormatInt(level);
                settings.SetInt(key, level);
                continue;
            }
            if (!PlayerProfile.AddedTotals.Contains(key)) continue;
            totals[key] = PlayerProfile.FormatInt(cloudNow);
            if (!pending) settings.SetInt(key, cloudNow);
            else if (was != null && was.Totals.TryGetValue(key, out var ground))
            {
                int merged = cloudNow + PlayerProfile.ParseInt(mine, 0) - PlayerProfile.ParseInt(ground, 0);
                Unsent[key] = PlayerProfile.FormatInt(merged);
                settings.SetInt(key, merged);
            }
        }
        Known = new Basis(result.DataVersion, totals);
        Persist();
    }

    private void Read(ICloudService cloud)
    {
        var (done, failed) = reads.Dequeue();
        reading = true;
        cloud.GetUserData(result =>
        {
            reading = false;
            IsProfileLoaded = true;
            Rebase(result);
            done(new GetUserDataResult(Overlay(result.Data)));
            Pump();
        }, error =>
        {
            reading = false;
            failed(error);
            Pump();
        });
    }

    /// <summary>The cloud's data with every unsent value in place of the cloud's (newer by construction).</summary>
    private IReadOnlyDictionary<string, UserDataRecord>? Overlay(IReadOnlyDictionary<string, UserDataRecord>? cloud)
    {
        if (cloud == null || Unsent.Count == 0) return cloud;
        var merged = new Dictionary<string, UserDataRecord>(cloud, StringComparer.Ordinal);
        foreach (var (key, value) in Unsent) merged[key] = new UserDataRecord(value, DateTime.UtcNow);
        return merged;
    }

    /// <summary>Bad requests stay bad; a run-out session, a rate limit, a time-out or a server fault pass.</summary>
    private static bool IsRefusedForGood(CloudError error)
        => error.HttpStatus is 400 or 403 or 404 or 413 && error.Error != CloudError.InvalidTicket;

    private Dictionary<string, string> ReadUnsent()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string text = World.Settings.GetString(UnsentKey, "");
        if (text.Length == 0) return map;
        try
        {
            if (JsonSerializer.Deserialize<Dictionary<string, string>>(text) is { } stored)
                foreach (var (key, value) in stored)
                    if (value != null) map[key] = value;
        }
        catch (JsonException e)
        {
            World.Log.Write(LogLevel.Error, $"The unsent profile values could not be read ({e.Message}); they are lost.");
        }
        return map;
    }

    private void Persist()
    {
        if (Unsent.Count == 0) World.Settings.DeleteKey(UnsentKey);
        else World.Settings.SetString(UnsentKey, JsonSerializer.Serialize(Unsent));
        if (Known is { } known) World.Settings.SetString(BasisKey, JsonSerializer.Serialize(known));
        else World.Settings.DeleteKey(BasisKey);
        World.Settings.Save();
    }

    private Basis? ReadBasis()
    {
        string text = World.Settings.GetString(BasisKey, "");
        if (text.Length == 0) return null;
        try { return JsonSerializer.Deserialize<Basis>(text) is { Totals: not null } b ? b : null; }
        catch (JsonException) { return null; }
    }
}
