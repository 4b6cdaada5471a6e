using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>How a soldier's figure stands this frame, read from its body animator (or set by hand for a ragdoll).</summary>
public struct FigurePose
{
    public FigureStance Stance;
    /// <summary>How far crouched and how far lying down (both move while the stance changes); read from the body's pose.</summary>
    public BodyStance Blend;
    /// <summary>Walking direction in the body's frame (x right, y forwards) and how fast, 0 … 1.</summary>
    public Vector2 Move;
    /// <summary>Where in the step cycle the legs are, in cycles.</summary>
    public float Phase;
    /// <summary>Where the soldier looks, degrees in the body's frame: yaw to the right, pitch downwards.</summary>
    public float LookYaw, LookPitch;
    /// <summary>How far the upper body follows the look (the look-at body weight).</summary>
    public float BodyWeight;
    /// <summary>The weapon in hand, none when holstered.</summary>
    public WeaponStats? Weapon;
    /// <summary>Recoil of the latest shot, 1 right after it, fading to 0.</summary>
    public float Kick;
    /// <summary>Progress of a magazine reload 0 … 1, or below 0 when none runs.</summary>
    public float Reload;
    /// <summary>Round-by-round loading: the cycle of the loading hand, or below 0.</summary>
    public float LoadCycle;
    /// <summary>The muzzle flash is showing.</summary>
    public bool Flash;
    public Color Uniform;
}
