using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The level's HUD layout on a 1280 × 720 reference screen: the left half moves, the right half looks,
/// the buttons sit over the look half on the right. Readouts, crosshairs and the joystick graphics take
/// no touches, so only the buttons and the two panels answer the pointer query.
/// </summary>
public static class PlayerHUDLayout
{
    public static PlayerHUD Build(World world, Transform? parent = null)
    {
        var root = world.CreateObject("PlayerHUD");
        if (parent != null) root.transform.SetParent(parent, false);
        root.AddComponent<Canvas>().sortingOrder = 10;
        var hud = root.AddComponent<PlayerHUD>();

        // Panels, sticks and buttons under one node, which the desktop scheme hides while it is in use.
        var touch = new GameObject(world, "TouchControls");
        touch.transform.SetParent(root.transform, false);
        touch.AddComponent<UIRect>().Stretch();
        hud.touchControls = touch;
        var controlsRoot = root;
        root = touch;

        var move = Box(root, "MovePanel", Vector2.Zero, Vector2.Zero, new Vector2(640, 720), new Color(1, 1, 1, 0));
        var look = Box(root, "LookPanel", Vector2.Zero, new Vector2(640, 0), new Vector2(640, 720), new Color(1, 1, 1, 0));
        hud.movePanel = move.GetComponent<UIRect>();
        hud.lookPanel = look.GetComponent<UIRect>();
        var moveEvents = move.AddComponent<PointerEvents>();
        moveEvents.onPointerDown.AddListener(_ => hud.MoveTouch(true));
        moveEvents.onPointerUp.AddListener(_ => hud.MoveTouch(false));
        var lookEvents = look.AddComponent<PointerEvents>();
        lookEvents.onPointerDown.AddListener(_ => hud.LookTouch(true));
        lookEvents.onPointerUp.AddListener(_ => hud.LookTouch(false));

        hud.moveJoystick = Joystick(root, "MoveJoystick", new Vector2(170, 170));
        hud.lookJoystick = Joystick(root, "LookJoystick", new Vector2(1010, 400));

        var fire = Button(root, "FireButton", new Vector2(1100, 90), 130, "FIRE");
        fire.onPress.AddListener(() => { hud.BtnFireState(true); hud.BtnFire(); });
        fire.onRelease.AddListener(() => hud.BtnFireState(false));
        Button(root, "ReloadButton", new Vector2(980, 40), 90, "RELOAD").onPress.AddListener(hud.BtnReload);
        Button(root, "SwitchButton", new Vector2(1160, 250), 90, "SWITCH").onPress.AddListener(hud.BtnSwitchWeapon);
        var aim = Button(root, "AimButton", new Vector2(980, 170), 90, "AIM");
        aim.onPress.AddListener(hud.BtnAim);
        hud.aimButton = aim.gameObject;
        Button(root, "CrouchButton", new Vector2(1160, 360), 90, "CROUCH").onPress.AddListener(hud.BtnCrouch);
        Button(root, "ProneButton", new Vector2(1160, 470), 90, "PRONE").onPress.AddListener(hud.BtnProne);
        root = controlsRoot;

        var crosshairRoot = new GameObject(world, "Crosshairs");
        crosshairRoot.transform.SetParent(root.transform, false);
        crosshairRoot.AddComponent<UIRect>().Stretch();
        hud.crosshairRoot = crosshairRoot;
        hud.crosshairs = new List<CrosshairData>
        {
            Crosshair(crosshairRoot, "Default", 24),
            Crosshair(crosshairRoot, "Wide", 56),
            Crosshair(crosshairRoot, "Sniper", 8),
        };
        // The flash of a hit tints the screen's edges, not the view in the middle the player is aiming through.
        var damage = Box(root, "DamageIndicator", Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), new Color(0.8f, 0, 0, 0.45f));
        damage.GetComponent<UIRect>()!.Stretch();
        damage.GetComponent<Image>()!.raycastTarget = false;
        damage.GetComponent<Image>()!.sprite = "vignette";
        hud.damageIndicator = damage;

        var healthBack = Box(root, "HealthBack", Vector2.Zero, new Vector2(20, 624), new Vector2(260, 18), new Color(0, 0, 0, 0.5f));
        healthBack.GetComponent<Image>()!.raycastTarget = false;
        var health = Box(healthBack, "HealthBar", Vector2.Zero, Vector2.Zero, new Vector2(260, 18), new Color(0.8f, 0.15f, 0.15f));
        var healthImage = health.GetComponent<Image>()!;
        healthImage.raycastTarget = false;
        healthImage.type = ImageType.Filled;
        hud.healthBar = healthImage;

        var site = Box(root, "BombSite", Vector2.Zero, new Vector2(490, 600), new Vector2(300, 24), new Color(0, 0, 0, 0.5f));
        var siteImage = site.GetComponent<Image>()!;
        siteImage.raycastTarget = false;
        hud.bombSite = siteImage;
        var prog = Box(site, "Progress", Vector2.Zero, Vector2.Zero, new Vector2(300, 24), Color.green);
        var progImage = prog.GetComponent<Image>()!;
        progImage.raycastTarget = false;
        progImage.type = ImageType.Filled;
        hud.bombSiteProg = progImage;

        hud.ammoText = Label(root, "AmmoText", new Vector2(1080, 604), new Vector2(180, 40), 30);
        hud.timeText = Label(root, "TimeText", new Vector2(590, 670), new Vector2(100, 36), 26);
        hud.team1ScoreText = Label(root, "Team1Score", new Vector2(520, 670), new Vector2(60, 36), 26);
        hud.team1ScoreText.color = new Color(0.4f, 0.55f, 1f);
        hud.team2ScoreText = Label(root, "Team2Score", new Vector2(700, 670), new Vector2(60, 36), 26);
        hud.team2ScoreText.color = new Color(1f, 0.4f, 0.35f);
        return hud;
    }

    /// <summary>
    /// The position is the box's corner, not its middle. The Image stays a pointer target unless
    /// the caller turns that off, as display-only elements must.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(anchor, position, size, Vector2.Zero);
        go.AddComponent<Image>().color = color;
        return go;
    }

    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(Vector2.Zero, position, size, Vector2.Zero);
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.raycastTarget = false;
        text.alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>
    /// The caption takes no touches, so the press reaches the circle. That circle also counts as a
    /// hit above the look panel, which keeps a finger on a button from turning the view.
    /// </summary>
    private static Button Button(GameObject parent, string name, Vector2 position, float size, string caption)
    {
        var go = Box(parent, name, Vector2.Zero, position, new Vector2(size, size), new Color(1, 1, 1, 0.22f));
        go.GetComponent<Image>()!.sprite = "circle";
        var label = Label(go, "Label", Vector2.Zero, new Vector2(size, size), 16);
        label.text = caption;
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Takes the middle and subtracts half of 120, so (170, 170) puts the corner at (110, 110). The
    /// 50-unit handle starts at 35 to sit in the centre.
    /// </summary>
    private static VirtualJoystick Joystick(GameObject parent, string name, Vector2 centre)
    {
        // Drawn only: its graphics take no touches, so the panel below gets the finger.
        var go = Box(parent, name, Vector2.Zero, centre - new Vector2(60, 60), new Vector2(120, 120), new Color(1, 1, 1, 0.12f));
        go.GetComponent<Image>()!.raycastTarget = false;
        go.GetComponent<Image>()!.sprite = "ring";
        var knob = Box(go, "Handle", Vector2.Zero, new Vector2(35, 35), new Vector2(50, 50), new Color(1, 1, 1, 0.25f));
        knob.GetComponent<Image>()!.raycastTarget = false;
        knob.GetComponent<Image>()!.sprite = "knob";
        var stick = go.AddComponent<VirtualJoystick>();
        stick.handle = knob.GetComponent<UIRect>();
        return stick;
    }

    /// <summary>
    /// Centres the picture on (640, 360): size 24 starts at (628, 348). The sprite name comes from
    /// the lower-cased name, so "Wide" needs "crosshair_wide".
    /// </summary>
    private static CrosshairData Crosshair(GameObject parent, string name, float size)
    {
        var go = Box(parent, "Crosshair " + name, Vector2.Zero, new Vector2(640 - size / 2, 360 - size / 2), new Vector2(size, size), new Color(1, 1, 1, 0.8f));
        var image = go.GetComponent<Image>()!;
        image.raycastTarget = false;
        image.sprite = "crosshair_" + name.ToLowerInvariant();
        return new CrosshairData { name = name, crosshair = go };
    }
}
