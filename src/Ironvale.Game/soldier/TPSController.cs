/*
 * Shows the selected weapon's model on the body and passes movement, stance and weapon actions on
 * to the animators. SelectWeapon sets or clears currentWeaponData, and the weapon actions and the
 * shot and reload events do nothing while it is null. An action only sets animation parameters, on
 * the model and the body alike; flash and sound come from the Anim methods.
 */
using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>
/// The soldier's third-person body: the weapon model in its hands, the body's and the model's animation
/// parameters, and the muzzle flash and sounds of its animation events.
/// </summary>
public class TPSController : Behaviour
{
    public Animator? animator;
    public TPSIKHandler? ikHandler;
    public List<TPSWeaponData> tpsWeaponDatas = new();
    public CustomAudioSource? audioSource;
    public SoundEffect? seFootstep;
    /// <summary>
    /// Null means empty hands.
    /// </summary>
    public TPSWeaponData? currentWeaponData;
    public bool IsLocalPlayer { get; private set; }

    /// <summary>
    /// Hides all models unless a weapon is already selected, so a selection made before Init stays
    /// visible.
    /// </summary>
    public void Init(bool isLocalPlayer)
    {
        IsLocalPlayer = isLocalPlayer;
        if (currentWeaponData != null) return;
        foreach (var d in tpsWeaponDatas)
            if (d.rootObject != null) d.rootObject.SetActive(false);
    }

    /// <summary>
    /// Id 0 empties the hands. Selecting the weapon already held returns early, so its muzzle flash
    /// is not cut off.
    /// </summary>
    public void SelectWeapon(int id)
    {
        if (currentWeaponData != null && currentWeaponData.weaponID == id) return;
        if (id == 0)
        {
            if (currentWeaponData == null) return;
            currentWeaponData = null;
            foreach (var d in tpsWeaponDatas)
            {
                if (d.rootObject != null) d.rootObject.SetActive(false);
                SetBodyBool(d.animVar, false);
                if (d.muzzleFlash != null) d.muzzleFlash.SetActive(false);
            }
            return;
        }
        // Checked before anything is touched: an id with no entry leaves the present weapon in
        // place instead of hiding every model.
        bool known = false;
        foreach (var d in tpsWeaponDatas)
            if (d.weaponID == id) { known = true; break; }
        if (!known) return;
        foreach (var d in tpsWeaponDatas)
        {
            bool selected = d.weaponID == id;
            if (selected) currentWeaponData = d;
            if (d.rootObject != null) d.rootObject.SetActive(selected);
            SetBodyBool(d.animVar, selected);
            if (d.muzzleFlash != null) d.muzzleFlash.SetActive(false);
        }
    }

    /// <summary>
    /// Only stores the point; the handler turns the body towards it in its own look-at pass.
    /// </summary>
    public void SetIKTarget(Vector3 target)
    {
        if (ikHandler != null) ikHandler.ikTarget = target;
    }

    public void UpdateMovementParams(Vector2 v)
    {
        if (animator == null) return;
        animator.SetFloat("Horizontal", v.X);
        animator.SetFloat("Vertical", v.Y);
    }

    /// <summary>
    /// Clears the other stance first, so Prone and Crouch are not both set. PlayerController relies
    /// on this, as going from prone to crouch makes only this one call.
    /// </summary>
    public void UpdateCrouchParam(bool crouch)
    {
        SetBodyBool("Prone", false);
        SetBodyBool("Crouch", crouch);
    }

    public void UpdateProneParam(bool prone)
    {
        SetBodyBool("Crouch", false);
        SetBodyBool("Prone", prone);
    }

    public void Fire()
    {
        var d = currentWeaponData;
        if (d == null) return;
        if (d.animator != null) d.animator.SetTrigger("Fire");
        if (animator != null) animator.SetTrigger("Fire");
    }

    /// <summary>
    /// A lasting flag, unlike the trigger in Fire: it stays set until a call with false.
    /// </summary>
    public void AutoFire(bool value)
    {
        var d = currentWeaponData;
        if (d == null) return;
        if (d.animator != null) d.animator.SetBool("AutoFire", value);
        SetBodyBool("AutoFire", value);
    }

    public void Reload()
    {
        var d = currentWeaponData;
        if (d == null) return;
        if (d.animator != null) d.animator.SetTrigger("Reload");
        if (animator != null) animator.SetTrigger("Reload");
    }

    public void LongReload(bool value)
    {
        var d = currentWeaponData;
        if (d == null) return;
        if (d.animator != null) d.animator.SetBool("LongReload", value);
        SetBodyBool("LongReload", value);
    }

    /// <summary>Animation event of the body: the shot. The local soldier hears its first-person weapon instead.</summary>
    public void AnimFire()
    {
        var d = currentWeaponData;
        if (d == null) return;
        if (d.muzzleFlash != null)
        {
            // Switching off and on again restarts the flash when the previous shot left it active.
            d.muzzleFlash.SetActive(false);
            d.muzzleFlash.SetActive(true);
        }
        if (!IsLocalPlayer && audioSource != null && d.seFire != null) audioSource.Play(d.seFire, 0f, 1f);
    }

    public void AnimReload()
    {
        var d = currentWeaponData;
        if (d == null || IsLocalPlayer) return;
        if (audioSource != null && d.seReload != null) audioSource.Play(d.seReload, 0f, 1f);
    }

    /// <summary>
    /// Unlike shots and reloads, footsteps are also played for the local soldier.
    /// </summary>
    public void AnimFootstep()
    {
        if (audioSource != null && seFootstep != null) audioSource.Play(seFootstep, 0f, 1f);
    }

    public Transform? GetBarrel() => currentWeaponData?.barrel;

    /// <summary>
    /// Does nothing without an animator or a parameter name, so a weapon entry may leave its name
    /// out.
    /// </summary>
    private void SetBodyBool(string name, bool value)
    {
        if (animator != null && !string.IsNullOrEmpty(name)) animator.SetBool(name, value);
    }
}
