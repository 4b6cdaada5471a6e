using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The HUD of the level. The network game manager shows and hides its object: on while the local
/// participant has a soldier, off otherwise. It turns touches into the soldier's movement and look
/// input and six button events, and shows health, ammunition, crosshair, bomb-site progress, the
/// damage flash, the clock and the scores. It steps before the soldier, so the soldier reads this
/// frame's input.
/// </summary>
[ExecutionOrder(-100)]
public class PlayerHUD : Behaviour
{
    public VirtualJoystick? moveJoystick;
    public VirtualJoystick? lookJoystick;
    public GameObject? damageIndicator;
    public List<CrosshairData>? crosshairs;
    public Image? healthBar;
    public Image? bombSite;
    public Image? bombSiteProg;
    public Text? ammoText;
    public UIRect? movePanel;
    public UIRect? lookPanel;
    public GameObject? aimButton;
    /// <summary>The touch panels, sticks and buttons, hidden while the keyboard-and-mouse scheme is in use.</summary>
    public GameObject? touchControls;
    /// <summary>Parent of the crosshairs, hidden while a scope's own reticle shows.</summary>
    public GameObject? crosshairRoot;
    public Text? timeText;
    public Text? team1ScoreText;
    public Text? team2ScoreText;

    public Vector2 MoveInput { get; private set; }
    /// <summary>Look input of this frame from a finger dragged over the look panel: how far it moved, × 0.1 per pixel.</summary>
    public Vector2 LookInput { get; private set; }

    /// <summary>Turn of this frame in degrees from the mouse (sensitivity applied): a delta, whatever the frame time.</summary>
    public Vector2 LookDegrees { get; private set; }

    /// <summary>Turn rate in degrees per second from a look stick or a bot's hand (sensitivity applied).</summary>
    public Vector2 LookRate { get; private set; }

    public event Action? OnReloadBtnPressed;
    public event Action? OnWeaponSwitchPressed;
    public event Action? OnFireBtnPressed;
    public event Action? OnAimBtnPressed;
    public event Action? OnCrouchBtnPressed;
    public event Action? OnProneBtnPressed;

    public bool IsFire { get; private set; }

    public Vector2 moveTouchPos;
    public Vector2 lookTouchPos;

    private readonly List<UIHit> hits = new();

    public VirtualJoystick? MoveJoystick => moveJoystick;
    public VirtualJoystick? LookJoystick => lookJoystick;

    protected override void Awake()
    {
        MoveInput = Vector2.Zero;
        LookInput = Vector2.Zero;
        moveTouchPos = Vector2.Zero;
        lookTouchPos = Vector2.Zero;
        // The buttons and panels hear the pointer from the first touch on, also in a world without a window.
        gameObject.world.GetSystem<InputSystem>();
        gameObject.world.GetSystem<UISystem>();
    }

    protected override void OnCloned()
    {
        // A copied layout gets its own subscribers.
        OnReloadBtnPressed = OnWeaponSwitchPressed = OnFireBtnPressed = null;
        OnAimBtnPressed = OnCrouchBtnPressed = OnProneBtnPressed = null;
    }

    protected override void OnEnable() => IsFire = false;

    protected override void Start()
    {
        SetCrosshair("Default");
        if (aimButton != null) aimButton.SetActive(false);
        SetBombSite(0f, 0);
        if (damageIndicator != null) damageIndicator.SetActive(false);
    }

    protected override void Update()
    {
        UpdateMatchReadouts();
        UpdateTouchLayout();
        UpdateScreenInput();
        UpdateDesktopInput();
    }

    /// <summary>
    /// The keyboard-and-mouse scheme, when the desktop program runs it: its actions become the same inputs
    /// and button events as the touch controls, so the soldier cannot tell the two apart. Mouse motion
    /// turns the view by the degrees the controls read from it; the look stick turns it at a rate.
    /// </summary>
    private void UpdateDesktopInput()
    {
        var controls = gameObject.world.FindSystem<DesktopControls>();
        if (controls == null || !controls.active) return;
        if (controls.move != Vector2.Zero) MoveInput = controls.move;
        LookDegrees = controls.look;
        LookRate = controls.lookRate;
        if (controls.firePressed) { BtnFireState(true); BtnFire(); }
        if (controls.fireReleased) BtnFireState(false);
        // The right button does what the aim button does, and only where there is one: a scoped weapon.
        if (controls.aimPressed && aimButton != null && aimButton.activeSelf) BtnAim();
        if (controls.reloadPressed) BtnReload();
        if (controls.switchWeapon != 0) BtnSwitchWeapon();
        if (controls.crouchPressed) BtnCrouch();
        if (controls.pronePressed) BtnProne();
    }

    /// <summary>
    /// The touch layout shows unless the keyboard-and-mouse scheme is in use; its invisible panels go with
    /// the sticks, so a click on the open screen reaches the world. Settled before the touches are read,
    /// so the first frame of a finger that brought the layout back already counts.
    /// </summary>
    private void UpdateTouchLayout()
    {
        var controls = gameObject.world.FindSystem<DesktopControls>();
        bool show = controls is not { desktopScheme: true };
        if (touchControls != null && touchControls.activeSelf != show) touchControls.SetActive(show);
    }

    private void UpdateMatchReadouts()
    {
        var mode = GameMode.Instance;
        if (mode == null) return;
        float t = MathF.Max(0f, mode.RemainingTime);
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t) % 60;
        if (timeText != null) timeText.text = FormatClock(minutes, seconds);
        if (mode.DisableScoreDiplay)
        {
            if (team1ScoreText != null) team1ScoreText.text = "";
            if (team2ScoreText != null) team2ScoreText.text = "";
        }
        else
        {
            if (team1ScoreText != null) team1ScoreText.text = mode.Team1Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (team2ScoreText != null) team2ScoreText.text = mode.Team2Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The clock's text: minutes and seconds with at least two digits each.</summary>
    public static string FormatClock(int minutes, int seconds)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);

    private void UpdateScreenInput()
    {
        MoveInput = Vector2.Zero;
        LookInput = LookDegrees = LookRate = Vector2.Zero;
        var input = gameObject.world.GetSystem<InputSystem>();
        if (input.touchCount == 0) return;
        var ui = gameObject.world.GetSystem<UISystem>();
        for (int i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pos = touch.position;
            ui.RaycastAll(pos, hits);
            if (hits.Count == 0) continue;
            if (AllAre(movePanel))
            {
                if (moveTouchPos == Vector2.Zero) moveTouchPos = pos;
                else MoveInput = (pos - moveTouchPos) * 0.005f;
            }
            else if (AllAre(lookPanel))
            {
                // A finger that lands starts from where it landed: measured against the last finger's place,
                // lifting and putting it down elsewhere would jump the view.
                if (touch.phase == TouchPhase.Began) lookTouchPos = Vector2.Zero;
                if (lookTouchPos != Vector2.Zero)
                {
                    var d = pos - lookTouchPos;
                    LookInput = d.Length() < 2.0f ? Vector2.Zero : d * 0.1f;
                }
                lookTouchPos = pos;
            }
        }
        hits.Clear();
    }

    private bool AllAre(UIRect? panel)
    {
        if (panel == null) return false;
        foreach (var h in hits)
            if (h.gameObject != panel.gameObject) return false;
        return true;
    }

    public void SetHealth(int hp)
    {
        if (healthBar != null) healthBar.fillAmount = hp / 100f;
    }

    public void SetAmmo(int ammo, int magazine)
    {
        if (ammoText != null)
            ammoText.text = magazine.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + ammo.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCrosshair(string name)
    {
        if (crosshairs == null || crosshairs.Count == 0) return;
        foreach (var c in crosshairs)
            if (c.crosshair != null) c.crosshair.SetActive(string.Equals(c.name, name, StringComparison.Ordinal));
    }

    /// <summary>Shows or hides every crosshair at once, leaving the choice of crosshair as it is.</summary>
    public void ShowCrosshairs(bool show)
    {
        if (crosshairRoot != null && crosshairRoot.activeSelf != show) crosshairRoot.SetActive(show);
    }

    /// <summary>Whether <paramref name="go"/> is one of the two invisible touch panels.</summary>
    public bool IsTouchPanel(GameObject go)
        => (movePanel != null && movePanel.gameObject == go) || (lookPanel != null && lookPanel.gameObject == go);

    public void SetAimBtn(bool enable)
    {
        if (aimButton != null) aimButton.SetActive(enable);
    }

    public void SetBombSite(float progression, int type)
    {
        if (bombSiteProg != null)
        {
            bombSiteProg.color = type != 0 ? Color.red : Color.green;
            bombSiteProg.fillAmount = progression / 100f;
        }
        if (bombSite != null) bombSite.gameObject.SetActive(progression > 0f);
    }

    public void GetDamage()
    {
        if (damageIndicator != null) damageIndicator.SetActive(true);
        Invoke(nameof(DisableDamageIndicator), 0.2f);
    }

    public void DisableDamageIndicator()
    {
        if (damageIndicator != null) damageIndicator.SetActive(false);
    }

    public void BtnReload()
    {
        lookTouchPos = Vector2.Zero;
        OnReloadBtnPressed?.Invoke();
    }

    public void BtnSwitchWeapon()
    {
        lookTouchPos = Vector2.Zero;
        OnWeaponSwitchPressed?.Invoke();
    }

    public void BtnFire()
    {
        lookTouchPos = Vector2.Zero;
        OnFireBtnPressed?.Invoke();
    }

    public void BtnFireState(bool isFire)
    {
        lookTouchPos = Vector2.Zero;
        IsFire = isFire;
    }

    public void BtnAim()
    {
        lookTouchPos = Vector2.Zero;
        OnAimBtnPressed?.Invoke();
    }

    public void BtnCrouch() => OnCrouchBtnPressed?.Invoke();

    public void BtnProne() => OnProneBtnPressed?.Invoke();

    public void MoveTouch(bool down) => moveTouchPos = Vector2.Zero;

    public void LookTouch(bool down) => lookTouchPos = Vector2.Zero;
}
