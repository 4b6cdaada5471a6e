namespace Brennic.Ironvale;

/// <summary>What a soldier reads of a bomb site to show its progress: reach, arming progress and state.</summary>
public interface IBombSiteState
{
    float Radius { get; }

    /// <summary>0 to 100.</summary>
    float ArmProgression { get; }

    bool IsArmed { get; }

    bool IsDestroyed { get; }
}
