using Ironvale.Platform.UI;
using static Brennic.Ironvale.FrontendUi;

namespace Brennic.Ironvale;

/// <summary>
/// The menu scene: the headquarters column on the left (always shown), and on the right one of the
/// matchmaking, loadout and options screens; the player's card in the top-right corner.
/// </summary>
internal static class MenuLayout
{
    // The screens on the right of the headquarters column.
    private const float AreaX = 430, AreaY = 80, AreaW = 794, AreaH = 480;

    public static void Build(World world)
    {
        FrontendScenes.Backdrop(world);
        var canvas = FrontendUi.Canvas(world, "MenuCanvas");
        var menu = canvas.AddComponent<MainMenu>();
        Box(canvas, "TitleShade", 40, 578, 380, 116, new Color(0.06f, 0.06f, 0.04f, 0.55f));
        FrontendScenes.Title(canvas, 56, 612);
        BuildProfileCard(canvas);
        Label(canvas, "Version", 980, 22, 244, 24, "ROOM PROTOCOL " + MainMenu.AppVersion, 14, Dim, TextAnchor.MiddleRight);

        menu.mainmenu = BuildHeadquarters(canvas, menu);
        menu.login = FrontendUi.Node(canvas, "Login", 0, 0, 10, 10);
        menu.matchmaking = BuildMatchmaking(canvas, menu, out var create, out var join);
        menu.matchCreate = create;
        menu.matchJoin = join;
        menu.loadout = BuildLoadout(canvas, menu);
        menu.options = BuildOptions(canvas, menu);
        menu.soldier = BuildSoldier(world);

        BuildRejoinOffer(canvas, menu);

        var loading = Box(canvas, "Loading", 0, 0, 1280, 720, new Color(0.04f, 0.04f, 0.03f, 0.8f), takesPointer: true);
        Label(loading, "Text", 0, 330, 1280, 60, "LOADING", 30, Khaki, TextAnchor.MiddleCenter, bold: true);
        menu.loading = loading;

        // Screens start closed: the lobby connects and the armoury unlocks the first time they are opened.
        foreach (var screen in new[] { menu.matchmaking, menu.loadout, menu.options, menu.loading, menu.soldier })
            screen!.SetActive(false);
    }

    /// <summary>Beside headquarters, while a dropped player may still take its seat back.</summary>
    private static void BuildRejoinOffer(GameObject canvas, MainMenu menu)
    {
        var offer = Frame(canvas, "RejoinOffer", AreaX, AreaY + AreaH - 150, AreaW, 150, MainMenu.DroppedTitle);
        menu.rejoinTitle = offer.transform.Find("Title")?.GetComponent<Text>();
        menu.rejoinText = Label(offer, "Room", 24, 24, 500, 52, "", 17, Dim);
        menu.rejoinButton = Button(offer, "RejoinButton", 554, 24, 216, 52, "REJOIN", menu.BtnRejoin, ButtonAccent, 22);
        menu.rejoinOffer = offer;
        offer.SetActive(false);
    }

    private static void BuildProfileCard(GameObject canvas)
    {
        var card = Frame(canvas, "ProfileCard", 884, 606, 340, 90);
        var strip = card.AddComponent<ProfileStrip>();
        var badge = Box(card, "Badge", 16, 16, 56, 56, Brass);
        badge.GetComponent<Image>()!.sprite = ShopCatalogue.LevelBadges[0];
        strip.nameText = Label(card, "PlayerName", 88, 46, 236, 30, "", 20, Khaki, bold: true);
        strip.levelText = Label(card, "Level", 88, 14, 110, 28, "", 16, Dim, bold: true);
        strip.moneyText = Label(card, "Money", 200, 14, 124, 28, "", 18, Brass, TextAnchor.MiddleRight, bold: true);
        // As wide as the screens below it: a refusal from the server is a sentence, on a shade of its own.
        strip.refusalShade = Box(canvas, "ConnectionShade", AreaX, 576, 1224 - AreaX, 28, PanelDeep);
        // The strip lies between the screens, which end at y 560, and the profile card, which
        // starts at 606. Text and shade are siblings on the canvas, so both have to be moved
        // together.
        strip.connectionText = Label(canvas, "Connection", AreaX, 578, 1224 - AreaX - 10, 24, "", 14, Dim, TextAnchor.MiddleRight, bold: true);
    }

    private static GameObject BuildHeadquarters(GameObject canvas, MainMenu menu)
    {
        var panel = Frame(canvas, "MainMenu", 56, AreaY, 340, AreaH, "HEADQUARTERS");
        // Next lays the buttons from the top down and lowers the shared y by 64, a height of 52
        // and a gap of 12: 365, 301, 237, 173, 109, 45. A seventh button would land at -19, below
        // the panel.
        float y = 365;
        Button Next(string name, string caption, Action click, Color? face = null)
        {
            var b = Button(panel, name, 20, y, 300, 52, caption, click, face, 20);
            y -= 64;
            return b;
        }
        menu.createButton = Next("CreateButton", "CREATE MATCH", menu.BtnMatchmaking, ButtonAccent);
        menu.joinButton = Next("JoinButton", "FIND MATCH", menu.BtnJoinMatch);
        menu.loadoutButton = Next("LoadoutButton", "LOADOUT & ARMOURY", menu.BtnLoadout);
        // Starts locked. Nothing in this builder unlocks it; menu.loadoutButton is the handle for
        // doing so.
        menu.loadoutButton.interactable = false;
        Next("OptionsButton", "OPTIONS", menu.BtnOptions);
        Next("PrivacyButton", "PRIVACY POLICY", menu.OpenPrivacyPolicy);
        Next("QuitButton", "QUIT GAME", menu.BtnQuit, ButtonDanger);
        return panel;
    }

    private static GameObject BuildMatchmaking(GameObject canvas, MainMenu menu, out GameObject create, out GameObject join)
    {
        var matchmaking = FrontendUi.Node(canvas, "Matchmaking", AreaX, AreaY, AreaW, AreaH);
        var lobby = matchmaking.AddComponent<Lobby>();

        var form = Frame(matchmaking, "MatchCreate", 0, 0, AreaW, AreaH, "CREATE MATCH");
        create = form;
        void Row(string caption, float y) => Label(form, caption + "Label", 24, y, 170, 40, caption, 17, Dim, bold: true);
        Row("ROOM NAME", 360);
        lobby.roomName = FrontendUi.InputField(create, "RoomName", 200, 360, 250, 40, "Room name");
        Row("MODE", 305);
        lobby.ddGameMode = Dropdown(create, "GameMode", 200, 305, 250, 40, "TEAM DEATHMATCH", "ELIMINATION", "SEARCH & DESTROY");
        lobby.ddGameMode.onValueChanged.AddListener(_ => lobby.GameModeChanged());
        Row("PLAYERS", 250);
        lobby.ddPlayerCount = Dropdown(create, "PlayerCount", 200, 250, 250, 40, "2  (1 VS 1)", "4  (2 VS 2)", "6  (3 VS 3)", "8  (4 VS 4)", "10  (5 VS 5)");
        Row("SCORE LIMIT", 195);
        lobby.ddScoreLimit = Dropdown(create, "ScoreLimit", 200, 195, 250, 40, "10", "20", "30", "50");
        Row("TIME LIMIT", 140);
        lobby.ddTimeLimit = Dropdown(create, "TimeLimit", 200, 140, 250, 40, "5 MINUTES", "10 MINUTES", "15 MINUTES", "20 MINUTES");
        Row("BOTS", 85);
        lobby.ddBots = Dropdown(create, "Bots", 200, 85, 250, 40, BotRoomProperties.Choices.Select(c => c.ToUpperInvariant()).ToArray());
        lobby.ddBots.onValueChanged.AddListener(_ => lobby.BotsChanged());
        lobby.ddJoinInProgress = Dropdown(create, "JoinInProgress", 486, 85, 284, 40, Lobby.JoinInProgressChoices);

        Label(create, "MapLabel", 486, 360, 280, 40, "BATTLEFIELD", 17, Dim, bold: true);
        var maps = LobbyLevels.MapTitles;
        var markers = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            int id = i;
            var b = Button(create, "Map" + i, 486, 290 - i * 70, 284, 60, maps[i], () => lobby.SelectMap(id), size: 19);
            var marker = Box(b.gameObject, "MapMarker" + i, 0, 0, 284, 60, new Color(0.84f, 0.67f, 0.3f, 0.22f));
            Box(marker, "Bar", 268, 0, 16, 60, Brass);
            markers[i] = marker;
        }
        lobby.mapMarker0 = markers[0];
        lobby.mapMarker1 = markers[1];
        lobby.mapMarker2 = markers[2];
        Button(create, "Back", 24, 24, 180, 52, "BACK", menu.BtnBack);
        // Between the buttons of both forms: why the server refused a room, or the connection.
        lobby.statusText = Label(matchmaking, "Status", 214, 24, 366, 52, "", 15, Brass, TextAnchor.MiddleCenter);
        lobby.createButton = Button(create, "CreateGame", 554, 24, 216, 52, "DEPLOY", lobby.BtnCreateGame, ButtonAccent, 22);

        join = Frame(matchmaking, "MatchJoin", 0, 0, AreaW, AreaH, "OPEN ROOMS");
        // Filters and pages: the server sends the rooms they pick, a page at a time, and how many match.
        lobby.modeFilterButton = Button(join, "ModeFilter", 24, 376, 230, 28, "MODE: ANY", lobby.BtnFilterMode, size: 14);
        lobby.mapFilterButton = Button(join, "MapFilter", 262, 376, 230, 28, "MAP: ANY", lobby.BtnFilterMap, size: 14);
        lobby.roomCountText = Label(join, "RoomCount", 500, 376, 130, 28, "", 14, Brass, TextAnchor.MiddleCenter, bold: true);
        lobby.prevPageButton = Button(join, "PrevPage", 634, 376, 66, 28, "<", lobby.BtnPrevPage, size: 16);
        lobby.nextPageButton = Button(join, "NextPage", 704, 376, 66, 28, ">", lobby.BtnNextPage, size: 16);
        Label(join, "Hint", 24, 408, 500, 28, "Rooms and matches with a seat to take. Click one to join.", 15, Dim);
        Button(join, "RefreshButton", 650, 408, 120, 28, "REFRESH", lobby.BtnRefreshRoomList, null, 14);
        lobby.pingText = Label(join, "Ping", 540, 408, 100, 28, "", 14, Brass, TextAnchor.MiddleRight, bold: true);
        var viewport = Box(join, "Viewport", 24, 96, 746, 276, new Color(0.05f, 0.06f, 0.04f, 0.55f), takesPointer: true);
        viewport.AddComponent<RectMask>();
        var content = new GameObject(viewport.world, "Content");
        content.transform.SetParent(viewport.transform, false);
        var contentRect = content.AddComponent<UIRect>();
        contentRect.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(746, 0), new Vector2(0, 1));
        var stack = content.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 10;
        stack.paddingLeft = stack.paddingRight = 8;
        stack.paddingTop = 8;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.viewport = viewport.GetComponent<UIRect>();
        scroll.content = contentRect;
        lobby.listContentHolder = contentRect;
        lobby.emptyText = Label(viewport, "NoRooms", 0, 110, 746, 56, "", 20, Khaki, TextAnchor.MiddleCenter, bold: true);
        lobby.roomListItem = Button(content, "RoomListItem", 0, 0, 730, 56, "", size: 19);
        // The name on the upper line, mode and map under it, the seats on the right.
        lobby.roomListItem.transform.Find("Caption")!.gameObject.GetComponent<UIRect>()!
            .Place(Vector2.Zero, new Vector2(16, 22), new Vector2(440, 32), Vector2.Zero);
        var row = lobby.roomListItem.gameObject.AddComponent<RoomListRow>();
        row.title = lobby.roomListItem.transform.Find("Caption")!.gameObject.GetComponent<Text>();
        row.detail = Label(lobby.roomListItem.gameObject, "Detail", 16, 2, 380, 22, "", 14, Dim, bold: true);
        row.seats = Label(lobby.roomListItem.gameObject, "Seats", 470, 22, 244, 34, "", 19, Brass, TextAnchor.MiddleRight, bold: true);
        row.state = Label(lobby.roomListItem.gameObject, "State", 400, 2, 314, 22, "", 14, Khaki, TextAnchor.MiddleRight, bold: true);
        Button(join, "Back", 24, 24, 180, 52, "BACK", menu.BtnBack);
        lobby.joinButton = Button(join, "JoinGame", 590, 24, 180, 52, "JOIN", lobby.BtnJoinGame, ButtonAccent, 22);

        var overlay = Box(matchmaking, "LoadingOverlay", -AreaX, -AreaY, 1280, 720, new Color(0.04f, 0.04f, 0.03f, 0.82f), takesPointer: true);
        var dots = overlay.AddComponent<StatusDots>();
        dots.label = Label(overlay, "Text", 0, 330, 1280, 60, "", 30, Khaki, TextAnchor.MiddleCenter, bold: true);
        dots.message = "MOVING UP TO THE FRONT";
        lobby.loadingOverlay = overlay;
        return matchmaking;
    }

    private static GameObject BuildLoadout(GameObject canvas, MainMenu menu)
    {
        // Narrower than the other screens: the soldier stands in the gap on its left.
        const float x = 650, w = AreaW - (650 - AreaX);
        // w works out at 794 - 220 = 574, so the right edge stays at 1224 like that of the other
        // screens.
        var panel = Frame(canvas, "Loadout", x, AreaY, w, AreaH, "ARMOURY");
        var loadout = panel.AddComponent<Loadout>();
        loadout.levelBadges = ShopCatalogue.LevelBadges.ToList();
        loadout.moneyText = Label(panel, "Money", w - 190, AreaH - 45, 170, 40, "", 22, Brass, TextAnchor.MiddleRight, bold: true);
        loadout.levelText = Label(panel, "Level", w - 330, AreaH - 45, 120, 40, "", 18, Khaki, TextAnchor.MiddleRight, bold: true);
        var badge = Box(panel, "Badge", w - 372, AreaH - 39, 32, 32, Brass);
        loadout.badgeImage = badge.GetComponent<Image>();
        Label(panel, "Hint", 262, 200, w - 282, 60, "Pick a weapon to open its file.", 18, Dim, TextAnchor.MiddleCenter);

        int i = 0;
        foreach (var item in ShopCatalogue.Items)
        {
            // May be null for a weapon missing from the table: the name then falls back to the ID,
            // as in WEAPON 9, and the shop window leaves out its figures.
            var stats = WeaponTable.Get(item.WeaponID);
            // Rows step down by 50 from 380. The seventh sits at 80, clear of the Back button,
            // which ends at 66; an eighth would start at 30 and overlap it.
            var entry = Button(panel, "Weapon" + item.WeaponID, 20, 380 - i * 50, 226, 44, "", size: 17);
            var marker = Box(entry.gameObject, "SelectionMarker", 180, 0, 46, 44, new Color(0.84f, 0.67f, 0.3f, 0.9f));
            Label(marker, "Text", 0, 0, 46, 44, "1ST", 14, new Color(0.1f, 0.1f, 0.06f), TextAnchor.MiddleCenter, bold: true);
            marker.SetActive(false);
            // The fields have to be filled before BuildShopWindow runs, because it writes the name
            // and prices into captions.
            var lb = entry.gameObject.AddComponent<LoadoutButton>();
            lb.weaponID = item.WeaponID;
            lb.autoUnlock = item.AutoUnlock;
            lb.price = item.Price;
            lb.accurracyUpgradePrice = item.AccuracyPrice;
            lb.damageUpgradePrice = item.DamagePrice;
            lb.magazineUpgradePrice = item.MagazinePrice;
            lb.weaponName = (stats?.name ?? "Weapon " + item.WeaponID).ToUpperInvariant();
            lb.nameText = entry.transform.Find("Caption")!.gameObject.GetComponent<Text>();
            lb.selectionMarker = marker;
            lb.loadout = loadout;
            entry.onClick.AddListener(lb.BtnSelect);
            BuildShopWindow(panel, lb, stats, w);
            i++;
        }
        Button(panel, "Back", 20, 20, 160, 46, "BACK", menu.BtnBack);
        return panel;
    }

    private static void BuildShopWindow(GameObject panel, LoadoutButton lb, WeaponStats? stats, float panelWidth)
    {
        float w = panelWidth - 282;
        var window = Box(panel, "ShopWindow" + lb.weaponID, 262, 20, w, 386, PanelDeep, takesPointer: true);
        Box(window, "Rule", 0, 383, w, 3, Brass);
        Label(window, "Name", 16, 338, w - 32, 40, lb.weaponName, 24, Khaki, bold: true);
        if (stats != null)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Label(window, "Stats", 16, 306, w - 32, 28,
                $"DMG {stats.damage.ToString("0", inv)}   ROF {stats.rateOfFire.ToString("0.#", inv)}/S   MAG {stats.magazineCapacity}", 15, Dim, bold: true);
        }
        float y = 246;
        Button Offer(string name, string caption, Action click, out Text note, Color? face = null)
        {
            var b = Button(window, name, 16, y, w - 32, 46, caption, click, face, 16);
            // Why the offer is greyed, on its right end.
            note = Label(b.gameObject, "Note", w - 32 - 176, 0, 166, 46, "", 13, Brass, TextAnchor.MiddleRight, bold: true);
            y -= 54;
            return b;
        }
        lb.selectBtn = Offer("Select", "TAKE AS PRIMARY", lb.BtnSelectWeapon, out lb.selectNote, ButtonAccent);
        lb.buyBtn = Offer("Buy", $"HIRE FOR 7 DAYS  {lb.price}GP", lb.BtnBuy, out lb.buyNote);
        lb.dmgBtn = Offer("Damage", $"DAMAGE +50%  {lb.damageUpgradePrice}GP", lb.BtnUDamage, out lb.dmgNote);
        lb.accBtn = Offer("Accuracy", $"ACCURACY x2  {lb.accurracyUpgradePrice}GP", lb.BtnUAccuracy, out lb.accNote);
        lb.mgBtn = Offer("Magazine", $"MAGAZINE +50%  {lb.magazineUpgradePrice}GP", lb.BtnUMagazine, out lb.mgNote);
        lb.shopWindow = window;
    }

    private static GameObject BuildOptions(GameObject canvas, MainMenu menu)
    {
        var panel = OptionsLayout.Build(canvas, AreaX, AreaY, menu.BtnBack);
        panel.GetComponent<Options>()!.mainMenu = menu;
        return panel;
    }

    /// <summary>A rifleman at ease in front of the camera, beside the loadout screen; moves with the camera.</summary>
    private static GameObject BuildSoldier(World world)
    {
        // Found by name, so the street must already be built. With no such camera the soldier gets
        // no parent, and the offset below counts from the world's origin instead.
        var camera = world.Find("Main Camera");
        var kit = new DemoKit(world, 7);
        // In camera space: 0.95 to the left, 1.25 below the eye and 4.2 ahead.
        var soldier = kit.Group("Soldier", new Vector3(-0.95f, -1.25f, 4.2f), 200f, camera?.transform);
        var t = soldier.transform;
        var drab = new Color(0.36f, 0.35f, 0.22f);
        var webbing = new Color(0.55f, 0.5f, 0.35f);
        var skin = new Color(0.78f, 0.6f, 0.48f);
        var boots = new Color(0.2f, 0.15f, 0.1f);
        // Heights count from the soles at 0, and the parts meet or overlap: legs to 0.9, torso
        // 0.87 to 1.47, neck to 1.54, head to about 1.75, helmet to about 1.8.
        kit.Shape(t, "LegLeft", PrimitiveShape.Capsule, new Vector3(-0.12f, 0.45f, 0), new Vector3(0.17f, 0.9f, 0.17f), drab);
        kit.Shape(t, "LegRight", PrimitiveShape.Capsule, new Vector3(0.12f, 0.45f, 0), new Vector3(0.17f, 0.9f, 0.17f), drab);
        kit.Box(t, "BootLeft", new Vector3(-0.12f, 0.06f, -0.04f), new Vector3(0.16f, 0.12f, 0.28f), boots);
        kit.Box(t, "BootRight", new Vector3(0.12f, 0.06f, -0.04f), new Vector3(0.16f, 0.12f, 0.28f), boots);
        kit.Box(t, "Torso", new Vector3(0, 1.17f, 0), new Vector3(0.46f, 0.6f, 0.26f), drab);
        kit.Box(t, "Belt", new Vector3(0, 0.9f, 0), new Vector3(0.48f, 0.07f, 0.28f), webbing);
        // The torso's face is at -0.13; the strap spans -0.145 to -0.125 and so stands out from
        // it.
        kit.Box(t, "Strap", new Vector3(0, 1.2f, -0.135f), new Vector3(0.07f, 0.62f, 0.02f), webbing, new Vector3(0, 0, 28));
        kit.Shape(t, "ArmLeft", PrimitiveShape.Capsule, new Vector3(-0.3f, 1.12f, 0), new Vector3(0.13f, 0.62f, 0.13f), drab, new Vector3(0, 0, -8));
        kit.Shape(t, "ArmRight", PrimitiveShape.Capsule, new Vector3(0.3f, 1.12f, -0.05f), new Vector3(0.13f, 0.62f, 0.13f), drab, new Vector3(-20, 0, 8));
        kit.Shape(t, "Neck", PrimitiveShape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.1f, 0.08f, 0.1f), skin);
        kit.Shape(t, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.63f, 0), new Vector3(0.21f, 0.25f, 0.23f), skin);
        kit.Shape(t, "Helmet", PrimitiveShape.Sphere, new Vector3(0, 1.71f, 0), new Vector3(0.33f, 0.17f, 0.35f), new Color(0.27f, 0.29f, 0.18f));
        kit.Box(t, "RifleStock", new Vector3(0.36f, 0.8f, -0.1f), new Vector3(0.06f, 0.28f, 0.08f), new Color(0.38f, 0.24f, 0.13f), new Vector3(0, 0, 4));
        kit.Box(t, "RifleBarrel", new Vector3(0.37f, 1.3f, -0.1f), new Vector3(0.035f, 0.75f, 0.035f), new Color(0.12f, 0.12f, 0.12f), new Vector3(0, 0, 4));
        soldier.SetActive(false);
        return soldier;
    }
}
