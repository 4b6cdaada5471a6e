namespace Brennic.Ironvale;

/// <summary>
/// What a skill means in numbers. Reaction is the time from first seeing an enemy to starting to turn on
/// it; the aim error (degrees) starts at its first value and shrinks towards its floor while the bot keeps
/// the same enemy in sight; the bot only fires once its crosshair is within the fire cone of where it aims.
/// </summary>
public sealed record BotSkillProfile(
    float ReactionTime,
    float FirstAimError,
    float AimErrorFloor,
    float AimSettleTime,
    float FireCone,
    float SightRange,
    float FieldOfView,
    float HearingRange,
    float ShotPause,
    bool UsesStances,
    bool SeeksCover,
    bool Strafes,
    float TurnRate,
    float TurnResponse)
{
    public static readonly BotSkillProfile Easy = new(
        ReactionTime: 0.9f, FirstAimError: 9f, AimErrorFloor: 3.5f, AimSettleTime: 2.5f, FireCone: 5f,
        SightRange: 35f, FieldOfView: 90f, HearingRange: 20f, ShotPause: 0.45f,
        UsesStances: false, SeeksCover: false, Strafes: false, TurnRate: 160f, TurnResponse: 0.16f);

    public static readonly BotSkillProfile Normal = new(
        ReactionTime: 0.5f, FirstAimError: 6f, AimErrorFloor: 1.6f, AimSettleTime: 1.5f, FireCone: 3.5f,
        SightRange: 55f, FieldOfView: 110f, HearingRange: 30f, ShotPause: 0.25f,
        UsesStances: true, SeeksCover: false, Strafes: true, TurnRate: 220f, TurnResponse: 0.11f);

    public static readonly BotSkillProfile Hard = new(
        ReactionTime: 0.25f, FirstAimError: 3.5f, AimErrorFloor: 0.5f, AimSettleTime: 0.8f, FireCone: 2.5f,
        SightRange: 80f, FieldOfView: 120f, HearingRange: 40f, ShotPause: 0.1f,
        UsesStances: true, SeeksCover: true, Strafes: true, TurnRate: 300f, TurnResponse: 0.08f);
}
