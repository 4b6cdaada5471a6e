namespace Brennic.Ironvale;

/// <summary>
/// What a skill means in numbers: every knob of a bot's play, one row per skill in <see cref="Table"/>.
/// <list type="bullet">
/// <item>ReactionTime: seconds from first seeing an enemy to starting to turn on it.</item>
/// <item>DecisionDelay: seconds before it acts on news that asks for a new plan (a sound, a plant, a lost enemy).</item>
/// <item>TurnRate, TurnResponse: its fastest turn in degrees per second, and the time in which its turn closes
///   two thirds of what is left of the angle.</item>
/// <item>FirstAimError, AimErrorFloor, AimSettleTime: the aim drifts around the enemy, not a cone per shot: the
///   drift starts at FirstAimError degrees and settles towards AimErrorFloor (e-fold AimSettleTime) while it
///   keeps the same enemy in sight; DriftSpeed is how fast (radians a second) the drift wanders round.</item>
/// <item>FireCone: degrees between crosshair and aim point within which it pulls the trigger.</item>
/// <item>SpreadControl: degrees the aim climbs away per second of held automatic fire (less is better
///   control); BurstRange: metres beyond which an automatic fires short bursts instead of holding.</item>
/// <item>ShotPause: the least seconds between trigger pulls and between bursts.</item>
/// <item>SightRange, HearingRange: metres; the field of view is the camera's, the same as a player's.</item>
/// <item>UsesStances, SeeksCover, Strafes: what it knows to do in a fight.</item>
/// </list>
/// </summary>
public sealed record BotSkillProfile(
    float ReactionTime,
    float DecisionDelay,
    float TurnRate,
    float TurnResponse,
    float FirstAimError,
    float AimErrorFloor,
    float AimSettleTime,
    float DriftSpeed,
    float FireCone,
    float SpreadControl,
    float BurstRange,
    float ShotPause,
    float SightRange,
    float HearingRange,
    bool UsesStances,
    bool SeeksCover,
    bool Strafes)
{
    //                                         react decide turn  resp  aim0  floor settle drift cone  climb burst pause sight hear  stance cover strafe
    public static readonly BotSkillProfile Easy   = new(0.50f, 0.7f, 160f, 0.15f, 6.5f, 2.3f, 2.0f, 1.5f, 3.8f, 2.6f, 16f, 0.35f, 50f, 25f, false, false, false);
    public static readonly BotSkillProfile Normal = new(0.35f, 0.5f, 235f, 0.105f, 4.7f, 1.45f, 1.35f, 1.25f, 2.85f, 1.6f, 23f, 0.22f, 62f, 30f, true,  false, true);
    public static readonly BotSkillProfile Hard   = new(0.22f, 0.3f, 320f, 0.075f, 3.2f, 0.7f, 0.8f, 1.0f, 3.0f, 0.8f, 30f, 0.12f, 80f, 40f, true,  true,  true);

    /// <summary>Every skill's row, weakest first.</summary>
    public static IReadOnlyList<(BotSkill Skill, BotSkillProfile Profile)> Table { get; } = new[]
    {
        (BotSkill.Easy, Easy), (BotSkill.Normal, Normal), (BotSkill.Hard, Hard),
    };
}
