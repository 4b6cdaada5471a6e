using Brennic.Ironvale;

namespace Ironvale.Bench.Bots;

/// <summary>What one team's bots did in a match, summed over them: rounds, hits, sight, lock-on, scope and standing.</summary>
public sealed record TeamRecord(
    int Rounds,
    int Hits,
    int RoundsWithoutSight,
    int LockOns,
    float LockOnSeconds,
    int ScopedFrames,
    int ScopedWeaponFrames,
    int OnTargetFrames,
    int HeldForTeammate,
    float IdleSeconds,
    float AliveSeconds,
    float LongestStand,
    string WhereLongestStand)
{
    public static readonly TeamRecord None = new(0, 0, 0, 0, 0f, 0, 0, 0, 0, 0f, 0f, 0f, "");

    public static TeamRecord Of(IEnumerable<BotParticipant> bots)
    {
        var r = None;
        foreach (var b in bots)
        {
            var brain = b.Brain;
            if (brain == null) continue;
            var k = brain.Record;
            bool scoped = WeaponTable.Get(b.PrimaryWeapon)?.isScope == true;
            r = r with
            {
                Rounds = r.Rounds + k.Rounds,
                Hits = r.Hits + brain.Senses.OwnHits,
                RoundsWithoutSight = r.RoundsWithoutSight + k.RoundsWithoutSight,
                LockOns = r.LockOns + k.LockOns,
                LockOnSeconds = r.LockOnSeconds + k.LockOnSeconds,
                ScopedFrames = r.ScopedFrames + (scoped ? k.ScopedFrames : 0),
                ScopedWeaponFrames = r.ScopedWeaponFrames + (scoped ? k.Frames : 0),
                OnTargetFrames = r.OnTargetFrames + k.OnTargetFrames,
                HeldForTeammate = r.HeldForTeammate + k.HeldForTeammate,
                IdleSeconds = r.IdleSeconds + k.IdleSeconds,
                AliveSeconds = r.AliveSeconds + k.AliveSeconds,
            };
            if (k.LongestStand > r.LongestStand) r = r with { LongestStand = k.LongestStand, WhereLongestStand = $"{b.NickName}: {k.WhereLongestStand}" };
        }
        return r;
    }

    public static TeamRecord operator +(TeamRecord a, TeamRecord b) => new(
        a.Rounds + b.Rounds, a.Hits + b.Hits, a.RoundsWithoutSight + b.RoundsWithoutSight, a.LockOns + b.LockOns,
        a.LockOnSeconds + b.LockOnSeconds, a.ScopedFrames + b.ScopedFrames, a.ScopedWeaponFrames + b.ScopedWeaponFrames,
        a.OnTargetFrames + b.OnTargetFrames, a.HeldForTeammate + b.HeldForTeammate, a.IdleSeconds + b.IdleSeconds, a.AliveSeconds + b.AliveSeconds,
        Math.Max(a.LongestStand, b.LongestStand), a.LongestStand >= b.LongestStand ? a.WhereLongestStand : b.WhereLongestStand);

    public double Accuracy => Rounds > 0 ? (double)Hits / Rounds : double.NaN;
    public double MeanLockOn => LockOns > 0 ? LockOnSeconds / LockOns : double.NaN;
    public double IdleShare => AliveSeconds > 0 ? IdleSeconds / AliveSeconds : double.NaN;
    public double HeldShare => OnTargetFrames > 0 ? (double)HeldForTeammate / OnTargetFrames : double.NaN;
    public double ScopedShare => ScopedWeaponFrames > 0 ? (double)ScopedFrames / ScopedWeaponFrames : double.NaN;
}
