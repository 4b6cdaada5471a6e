/*
 * Ties a weapon id to the model, animators' flag, muzzle flash, barrel and sounds that
 * TPSController uses for it.
 */
using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>One weapon model of a third-person body.</summary>
public sealed class TPSWeaponData
{
    public int weaponID;
    public GameObject? rootObject;
    public Animator? animator;
    public string animVar = "";
    public GameObject? muzzleFlash;
    public Transform? barrel;
    public SoundEffect? seFire;
    public SoundEffect? seReload;
}
