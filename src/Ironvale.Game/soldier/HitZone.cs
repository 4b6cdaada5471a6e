namespace Brennic.Ironvale;

/// <summary>The hit zones of a soldier's body: head, torso, and each limb in two parts, as the figure is drawn.</summary>
public enum HitZone
{
    Head,
    Torso,
    LeftUpperArm,
    LeftForearm,
    RightUpperArm,
    RightForearm,
    LeftThigh,
    LeftShin,
    RightThigh,
    RightShin,
}
