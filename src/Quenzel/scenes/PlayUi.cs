/*
 * Builds the whole interface as one tree of objects under a single canvas. Build calls one helper
 * per window; a helper creates the objects, ties the buttons to methods of the window's component,
 * stores in that component the parts it changes later, and switches the window off. Build then
 * hands the windows and coin texts to the UIProc hub, which must happen after the helpers have
 * returned them. Links to the Game object are not made here: handlers look it up when pressed, and
 * the scene sets the hub's own reference afterwards.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Session;
using Quenzel.Ui;
using static Quenzel.Scenes.UiKit;

namespace Quenzel.Scenes;

/// <summary>The play scene's interface: the touch area, the HUD and every window, wired to the session.</summary>
public static class PlayUi
{
    /// <summary>
    /// What the scene needs back after building: it links Ui with the game in both directions and
    /// gives the game Exit's object as its exit panel.
    /// </summary>
    public sealed record Built(UIProc Ui, GameUI Hud, WndExit Exit, GameObject Canvas);

    /// <summary>
    /// Runs while the scene is being built, before any Awake and before the Game object exists, so
    /// nothing in here may rely on either.
    /// </summary>
    public static Built Build(App app)
    {
        var canvasObj = app.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        // Sizes and offsets in this class are in these units, with y growing downwards, so offsets
        // from Bottom are negative. The shop's centring repeats the 1080 as a plain number; change
        // the two together.
        canvas.ReferenceWidth = 1080;
        canvas.ReferenceHeight = 1920;
        var root = canvasObj.Transform;
        var ui = canvasObj.AddComponent<UIProc>();

        // The play area: presses that no control takes drive the ball.
        var touch = Full(app, "TouchArea", root);
        // A clear colour keeps the full-screen image in place without showing it.
        touch.AddComponent<UIImage>().Color = Color.Clear;
        // The game is looked up on each event, not captured, because it is created after the
        // interface. While there is none, the press is dropped.
        touch.AddComponent<UITouchArea>().Pointer += down => Game.InstanceOrNull?.onClick(down);

        var hud = Hud(app, root);
        var bannerCover = Cover(app, root, canvas);
        // The main menu, game over and game win each have their own coin pill, and the text comes
        // back through an out parameter so that the hub can refresh it. The shop keeps its pill's
        // text to itself.
        var menu = MainMenu(app, root, out var menuCoins);
        var gameOver = GameOver(app, root, ui, out var gameOverCoins);
        var gameWin = GameWin(app, root, ui, out var gameWinCoins);
        var rateUs = RateUs(app, root);
        var shop = Shop(app, root, ui);
        var message = Message(app, root);
        var exit = ExitPanel(app, root);
        var loading = Loading(app, root);
        // The toast and the pause cover return nothing: their components hold what they need, so
        // the hub has no field for them.
        Toast(app, root);
        PauseCover(app, root);

        // The log draws over a translucent backing on its own object (the image draws before the text).
        var debugObj = Node(app, "DebugLog", root, r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 1); r.OffsetMin = new Vector2(24, 160); r.OffsetMax = new Vector2(-24, -300); });
        var debugBack = debugObj.AddComponent<UIImage>();
        debugBack.Color = new Color(0.02f, 0.02f, 0.06f, 0.62f);
        debugBack.Shape = ImageShape.Rounded;
        debugBack.CornerRadius = 24;
        // The backing lies over most of the screen, so it must not take the presses meant for what
        // is beneath it.
        debugBack.RaycastTarget = false;
        var debug = debugObj.AddComponent<UIText>();
        debug.FontSize = 32;
        debug.Color = new Color(1, 1, 1, 0.95f);
        debug.Bold = false;
        debug.Align = TextAlign.Left;
        // Hidden at first; the hub gets the text component below and can reach the object through
        // it.
        debugObj.SetActive(false);

        // The interface's hub reaches every window and the texts it keeps up to date.
        ui.m_gameUI = hud;
        ui.m_bannerCover = bannerCover;
        ui.m_mainMenu = menu;
        ui.coinText = menuCoins;
        ui.m_wndGameOver = gameOver;
        ui.coinTextForLoos = gameOverCoins;
        ui.m_wndGameWin = gameWin;
        ui.coinTextForWin = gameWinCoins;
        ui.m_wndRateUS = rateUs;
        ui.m_wndShop = shop;
        ui.m_msg = message;
        ui.m_loadingPanel = loading;
        ui.m_txtDebug = debug;
        return new Built(ui, hud, exit, canvasObj);
    }

    /// <summary>The height of the HUD's meter row (level badges and progress bar), below the coin pill.</summary>
    private const float HudRow = 190;

    /// <summary>
    /// Builds the level badges, progress bar, score, fire ring and warning, and gives GameUI the
    /// parts that change in play. Unlike the windows, the HUD is left switched on.
    /// </summary>
    private static GameUI Hud(App app, Transform root)
    {
        var hudObj = Full(app, "HUD", root);
        var hud = hudObj.AddComponent<GameUI>();
        var core = Full(app, "Decor", hudObj.Transform);
        // Decor holds just the two badge circles. The numbers, bar and score hang on the HUD
        // itself, so switching Decor off leaves them showing.
        hud.m_core = core;

        Box(app, "BarBack", hudObj.Transform, At(Top, width: 540, height: 40, y: HudRow), Backing, ImageShape.Rounded, 20);
        // Twelve units smaller than its backing both ways, which leaves an even rim of 6. The
        // backing stays whole while this one fills from empty.
        var bar = Box(app, "Bar", hudObj.Transform, At(Top, width: 528, height: 28, y: HudRow), Color.White, ImageShape.Rounded, 14);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        hud.m_imgBar = bar;

        Box(app, "LevelL", core.Transform, At(Top, width: 118, height: 118, x: -340, y: HudRow), Color.White, ImageShape.Circle);
        Box(app, "LevelR", core.Transform, At(Top, width: 118, height: 118, x: 340, y: HudRow), Color.White, ImageShape.Circle);
        // The numbers repeat the badges' size and offsets (340 to either side) because they are
        // not their children; move a badge and its number together.
        hud.m_txtNumL = Text(app, "NumL", hudObj.Transform, At(Top, width: 118, height: 118, x: -340, y: HudRow), "1", 54, outline: true);
        hud.m_txtNumR = Text(app, "NumR", hudObj.Transform, At(Top, width: 118, height: 118, x: 340, y: HudRow), "2", 54, outline: true);

        hud.m_txtScore = Text(app, "Score", hudObj.Transform, At(Top, width: 600, height: 130, y: 350), "0", 116, shadow: true, outline: true, display: true);

        var circle = Node(app, "FireBar", hudObj.Transform, At(TopRight, width: 160, height: 160, x: -115, y: 360));
        var disc = circle.AddComponent<UIImage>();
        disc.Shape = ImageShape.Circle; disc.Color = Backing; disc.RaycastTarget = false;
        // Starts with alpha 0, so the glow is there but unseen until its colour is changed through
        // m_imgCircleGlow.
        var glow = Box(app, "Glow", circle.Transform, r => r.Stretch(-10), Fire.WithAlpha(0), ImageShape.Ring);
        glow.RingThickness = 12;
        var ringBack = Box(app, "Track", circle.Transform, r => r.Stretch(8), new Color(1, 1, 1, 0.1f), ImageShape.Ring);
        ringBack.RingThickness = 16;
        // Same stretch and thickness as the track, so the filled part covers it exactly; keep the
        // two equal.
        var ring = Box(app, "Fill", circle.Transform, r => r.Stretch(8), Color.White, ImageShape.Ring);
        ring.RingThickness = 16;
        ring.Fill = FillMethod.Radial360;
        ring.FillAmount = 0;
        Text(app, "Flame", circle.Transform, r => r.Stretch(), "FIRE", 34, outline: true);
        hud.m_circleBar = circle;
        hud.m_imgCircleBar = ring;
        hud.m_imgCircleGlow = glow;

        // Sits right under the fire ring: the ring is centred at 360 and 160 high, so it ends at
        // 440, and this text begins at 450.
        var warn = Text(app, "Warning", hudObj.Transform, At(TopRight, width: 200, height: 60, x: -115, y: 480), "HURRY!", 38, Color.FromHex("#FF4D4D"), outline: true);
        warn.GameObject.SetActive(false);
        hud.m_objWarning = warn.GameObject;
        return hud;
    }

    /// <summary>
    /// Makes the coin pill and returns its number. The text must stay a direct child of the pill,
    /// because the shop reaches the pill through the text's parent to move it.
    /// </summary>
    private static UIText Coins(App app, Transform parent)
    {
        var pill = Box(app, "Coins", parent, At(TopRight, width: 230, height: 80, x: -140, y: 62), new Color(0.05f, 0.05f, 0.1f, 0.55f), ImageShape.Rounded, 40);
        Coin(app, pill.Transform, At(Left, width: 58, height: 58, x: 42));
        // The left inset of 80 keeps the number clear of the coin, whose right edge is at 42 + 29
        // = 71.
        return Text(app, "Value", pill.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(80, 0); }, "0", 46, outline: true);
    }

    /// <summary>
    /// Builds the menu with its settings and more-games popups, both children of the menu, so they
    /// disappear with it. The popups are switched off separately, so showing the menu does not open
    /// them.
    /// </summary>
    private static WndMainMenu MainMenu(App app, Transform root, out UIText? coins)
    {
        var wnd = Full(app, "MainMenu", root);
        var menu = wnd.AddComponent<WndMainMenu>();
        var t = wnd.Transform;
        // Between the HUD's score and the top of the ball's bounce.
        Text(app, "Title", t, At(Top, width: 1000, height: 150, y: 482), "QUENZEL", 140, shadow: true, outline: true, display: true);
        Text(app, "Title3D", t, At(Top, width: 300, height: 100, y: 602), "3D", 90, Accent, shadow: true, outline: true, display: true);
        Text(app, "Hint", t, At(Bottom, width: 900, height: 70, y: -470), "HOLD TO SMASH  -  RELEASE TO STOP", 38, Color.White, outline: true);
        Button(app, "Play", t, At(Bottom, width: 600, height: 160, y: -320), "PLAY", 76, Accent, menu.playmenu, Ink).IsDefault = true;
        coins = Coins(app, t);
        // One press runs two handlers in order: the menu's own, then the hub's. The hub is looked
        // up at press time and skipped if there is none.
        var shop = Button(app, "Shop", t, At(TopLeft, width: 230, height: 84, x: 150, y: 70), "SHOP", 40, Accent, () => { menu.onClickShop(); UIProc.Instance?.onClickShop(); }, Ink);
        // The small dot, not the shop button, goes into m_btnShopIcon, so hiding that object
        // leaves the button usable.
        var badge = Box(app, "Badge", shop.Transform, At(TopRight, width: 34, height: 34, x: -8, y: 8), Color.FromHex("#FF4D6D"), ImageShape.Circle);
        menu.m_btnShopIcon = badge.GameObject;

        // One height for the four small buttons, which stand 240 apart at a width of 230, leaving
        // gaps of 10.
        float y = -140;
        // One label size for the row, set by its longest word.
        Button(app, "Settings", t, At(Bottom, width: 230, height: 100, x: -360, y: y), "SETTINGS", 34, Panel, menu.onClickSettings);
        Button(app, "Share", t, At(Bottom, width: 230, height: 100, x: -120, y: y), "SHARE", 34, Panel, menu.onClickNoAds);
        Button(app, "Rate", t, At(Bottom, width: 230, height: 100, x: 120, y: y), "RATE", 34, Panel, menu.onClickRateUS);
        Button(app, "More", t, At(Bottom, width: 230, height: 100, x: 360, y: y), "MORE", 34, Panel, menu.OnClickMoreGameButton);

        // Settings popup with the music and vibration switches.
        var (settings, panel) = Dialog(app, "SettingUi", t, 800, 1200);
        // Dialog gives an outer object and an inner panel. Content goes on the panel, whose
        // rectangle is stored here; opening and closing act on the outer object, stored below.
        menu.m_settingsPanel = panel.GetComponent<UIRect>();
        Text(app, "Title", panel.Transform, At(Top, width: 700, height: 100, y: 90), "SETTINGS", 64);
        // The switch has an empty label of its own; two texts lie over each other on it, and the
        // menu gets both so that it can show the one that fits the state.
        var music = Button(app, "Music", panel.Transform, At(Top, width: 620, height: 130, y: 250), "", 48, new Color(1, 1, 1, 0.12f), menu.onClickMute);
        menu.MusicOn = Text(app, "On", music.Transform, r => r.Stretch(), "SOUND: ON", 50, Good).GameObject;
        menu.MusicOff = Text(app, "Off", music.Transform, r => r.Stretch(), "SOUND: OFF", 50, new Color(1, 1, 1, 0.6f)).GameObject;
        // The volume row beside the sound switch: quieter, the level, louder.
        var volume = Node(app, "Volume", panel.Transform, At(Top, width: 620, height: 130, y: 410));
        Button(app, "VolumeDown", volume.Transform, At(Left, width: 130, height: 130, x: 65), "-", 64, new Color(1, 1, 1, 0.12f), menu.onClickVolumeDown);
        // Insets of 140 keep the level clear of the 130-wide buttons at both ends of the row.
        menu.m_txtVolume = Text(app, "Level", volume.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(140, 0); r.OffsetMax = new Vector2(-140, 0); }, "VOLUME 100%", 44);
        Button(app, "VolumeUp", volume.Transform, At(Right, width: 130, height: 130, x: -65), "+", 64, new Color(1, 1, 1, 0.12f), menu.onClickVolumeUp);
        // Rows are placed by y, not by order in the code: they stand at 250, 410, 570, 730 and
        // 890. A sixth at 1050 would run to 1115 and hit CLOSE, which begins at 1055 on this
        // 1200-high panel.
        var rate = Button(app, "FrameRate", panel.Transform, At(Top, width: 620, height: 130, y: 730), "", 40, new Color(1, 1, 1, 0.12f), menu.onClickFrameRate);
        menu.m_txtFrameRate = Text(app, "Label", rate.Transform, r => r.Stretch(), WndMainMenu.FrameRateGame, 40);
        var vibro = Button(app, "Vibration", panel.Transform, At(Top, width: 620, height: 130, y: 890), "", 48, new Color(1, 1, 1, 0.12f), menu.onClickVibro);
        menu.m_btnVibro = vibro.GameObject;
        menu.VibroOn = Text(app, "On", vibro.Transform, r => r.Stretch(), "VIBRATION: ON", 50, Good).GameObject;
        menu.VibroOff = Text(app, "Off", vibro.Transform, r => r.Stretch(), "VIBRATION: OFF", 50, new Color(1, 1, 1, 0.6f)).GameObject;
        var flash = Button(app, "ReducedFlash", panel.Transform, At(Top, width: 620, height: 130, y: 570), "", 44, new Color(1, 1, 1, 0.12f), menu.onClickReducedFlash);
        menu.FlashOn = Text(app, "On", flash.Transform, r => r.Stretch(), "REDUCED FLASH: ON", 44, Good).GameObject;
        menu.FlashOff = Text(app, "Off", flash.Transform, r => r.Stretch(), "REDUCED FLASH: OFF", 44, new Color(1, 1, 1, 0.6f)).GameObject;
        // Of the two stacked labels only the OFF one shows at first.
        menu.FlashOn.SetActive(false);
        var close = Button(app, "Close", panel.Transform, At(Bottom, width: 360, height: 110, y: -90), "CLOSE", 48, Accent, menu.SettingHide, Ink);
        // CLOSE answers for both the default and the cancel action, so either one leaves the
        // settings.
        close.IsDefault = true;
        close.IsCancel = true;
        settings.SetActive(false);
        // The same outer object goes into two fields of the menu; if the popup is ever rebuilt or
        // replaced, set both.
        menu.SettingUi = settings;
        menu.m_settings = settings;

        var (more, mp) = Dialog(app, "MoreGameUi", t, 800, 820);
        Text(app, "Title", mp.Transform, At(Top, width: 700, height: 100, y: 90), "MORE GAMES", 64);
        Button(app, "Game1", mp.Transform, At(Top, width: 620, height: 120, y: 240), "BLOCK GARDEN", 46, new Color(1, 1, 1, 0.12f), menu.OpenMoreGame1);
        Button(app, "Game2", mp.Transform, At(Top, width: 620, height: 120, y: 390), "TINY ORBIT", 46, new Color(1, 1, 1, 0.12f), menu.OpenMoreGame2);
        Button(app, "Game3", mp.Transform, At(Top, width: 620, height: 120, y: 540), "PAPER HARBOR", 46, new Color(1, 1, 1, 0.12f), menu.OpenMoreGame3);
        var closeMore = Button(app, "Close", mp.Transform, At(Bottom, width: 360, height: 110, y: -90), "CLOSE", 48, Accent, menu.OnCloseMoregame, Ink);
        closeMore.IsDefault = true;
        closeMore.IsCancel = true;
        more.SetActive(false);
        menu.MoreGameUi = more;

        // Switched off last, when the menu is complete; it stays hidden until something shows it.
        wnd.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Builds the window for a lost run. It offers either to continue, with a countdown and a way
    /// to decline, or to restart, and hands WndGameOver each of these controls to switch.
    /// </summary>
    private static WndGameOver GameOver(App app, Transform root, UIProc ui, out UIText? coins)
    {
        var wnd = Full(app, "GameOver", root);
        wnd.AddComponent<UIImage>().Color = Dim; // blocks the play area while open
        var w = wnd.AddComponent<WndGameOver>();
        var t = wnd.Transform;
        Text(app, "Title", t, At(Top, width: 900, height: 120, y: 500), "SO CLOSE!", 96, shadow: true, outline: true, display: true);
        Text(app, "ScoreLabel", t, At(Top, width: 600, height: 60, y: 620), "SCORE", 44, Color.White, outline: true);
        var score = Text(app, "Score", t, At(Top, width: 800, height: 200, y: 740), "0", 180, shadow: true, outline: true, display: true);
        score.GameObject.AddComponent<Quenzel.Fx.EffectProc>();
        w.m_txtScores = score;
        // Label and number share the 420-wide pill through insets: the label has the left 220
        // units, the number the right 250. The 50 they overlap matters only if a text grows long.
        var bestBox = Box(app, "BestBox", t, At(Top, width: 420, height: 90, y: 890), new Color(0.05f, 0.05f, 0.1f, 0.6f), ImageShape.Rounded, 45);
        Text(app, "BestLabel", bestBox.Transform, r => { r.Stretch(); r.OffsetMax = new Vector2(-200, 0); }, "BEST", 40, Accent);
        w.m_txtBest = Text(app, "Best", bestBox.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(170, 0); }, "0", 52);

        var cont = Button(app, "Continue", t, At(Bottom, width: 640, height: 170, y: -560), "CONTINUE", 64, Good, w.onClickContinue);
        cont.IsDefault = true;
        // A child of the button, so the countdown vanishes with it, yet placed outside: it spans
        // 150 to 30 units left of the button's edge.
        var timerRing = Box(app, "TimerRing", cont.Transform, At(Left, width: 120, height: 120, x: -90), Color.White, ImageShape.Ring);
        timerRing.RingThickness = 10;
        w.m_txtTimer = Text(app, "Timer", timerRing.Transform, r => r.Stretch(), "6", 60);
        w.m_continue = cont.GameObject;
        var noThanks = Node(app, "NoThanks", t, At(Bottom, width: 420, height: 90, y: -400));
        // Built by hand instead of with Button, so that it shows as bare text while the clear
        // image gives it the full 420 by 90 area.
        noThanks.AddComponent<UIImage>().Color = Color.Clear;
        noThanks.AddComponent<UIButton>().Click += w.onClickContinueCancel;
        Text(app, "label", noThanks.Transform, r => r.Stretch(), "No thanks", 44, Color.White, bold: false, outline: true);
        w.m_noThanks = noThanks;
        // Takes the same place as CONTINUE and is a default button too, so the two must not be
        // shown together.
        var restart = Button(app, "Restart", t, At(Bottom, width: 600, height: 170, y: -560), "RESTART", 70, Accent, ui.onClickRestart, Ink);
        restart.IsDefault = true;
        w.m_restart = restart.GameObject;
        w.m_watch = Button(app, "Watch", t, At(Bottom, width: 460, height: 100, y: -260), "WATCH RUN", 42, Panel, w.onClickWatch).GameObject;
        // Hidden until the window has a run to offer; its object is already stored above for that.
        w.m_watch.SetActive(false);
        coins = Coins(app, t);
        wnd.SetActive(false);
        // Comes after the window's fields are filled. The window is switched off here and has not
        // had its Awake, so MakeAhead must not depend on that.
        w.MakeAhead();
        return w;
    }

    private static wndGameWin GameWin(App app, Transform root, UIProc ui, out UIText? coins)
    {
        var wnd = Full(app, "GameWin", root);
        // Much lighter than a solid backdrop, so the finish stays visible behind the window.
        wnd.AddComponent<UIImage>().Color = new Color(0.03f, 0.03f, 0.08f, 0.35f);
        var w = wnd.AddComponent<wndGameWin>();
        var t = wnd.Transform;
        // Two lines of sample text; the field lets the window put in the real level number.
        w.m_txtComplete = Text(app, "Complete", t, At(Top, width: 1000, height: 260, y: 600), "Level 1\nCOMPLETED!", 104, shadow: true, outline: true, display: true);
        var reward = Box(app, "Reward", t, At(Top, width: 300, height: 90, y: 830), new Color(0.05f, 0.05f, 0.1f, 0.6f), ImageShape.Rounded, 45);
        Coin(app, reward.Transform, At(Left, width: 58, height: 58, x: 60));
        // The amount is fixed text that the window gets no reference to. If the reward changes,
        // change it here as well.
        Text(app, "Plus", reward.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(80, 0); }, "+5", 50, outline: true);
        // Low on the screen: the ball lands on the finish platform in the middle and must stay in view.
        Button(app, "Next", t, At(Bottom, width: 600, height: 160, y: -330), "NEXT LEVEL", 64, Good, ui.onClickNext).IsDefault = true;
        // The buttons stack up from the bottom edge: this one covers 120 to 220 above it, the one
        // below 15 to 105, and NEXT LEVEL begins at 250.
        w.m_instagram = Button(app, "Social", t, At(Bottom, width: 460, height: 100, y: -170), "FOLLOW US", 44, Panel, w.onClickInstagram).GameObject;
        w.m_watch = Button(app, "Watch", t, At(Bottom, width: 420, height: 90, y: -60), "WATCH RUN", 40, Panel, w.onClickWatch).GameObject;
        w.m_watch.SetActive(false);
        coins = Coins(app, t);
        wnd.SetActive(false);
        return w;
    }

    /// <summary>
    /// Builds the rating window: five stars, a RATE button that stays disabled until a star is
    /// chosen, and a way out.
    /// </summary>
    private static WndRateUS RateUs(App app, Transform root)
    {
        var (wnd, panel) = Dialog(app, "RateUs", root, 860, 720);
        var w = wnd.AddComponent<WndRateUS>();
        Text(app, "Title", panel.Transform, At(Top, width: 780, height: 90, y: 100), "ENJOYING IT?", 66);
        Text(app, "Sub", panel.Transform, At(Top, width: 780, height: 60, y: 180), "Tap a star to rate the game", 38, new Color(1, 1, 1, 0.85f), bold: false);
        var stars = Node(app, "Stars", panel.Transform, At(Top, width: 760, height: 150, y: 320));
        for (int i = 1; i <= 5; i++)
        {
            // A for loop has one i for all its rounds, so a handler using i directly would see 6
            // for every star. The copy gives each star its own number.
            int n = i;
            // Puts each star in the middle of a fifth of the row: star 1 at 0.1, star 5 at 0.9. On
            // 760 units that is 152 apart, with 22 between stars 130 wide.
            var star = Box(app, "Star" + i, stars.Transform, At(new((i - 0.5f) / 5f, 0.5f), width: 130, height: 130),
                new Color(1, 1, 1, 0.36f), ImageShape.Star, 0, raycast: true);
            star.GameObject.AddComponent<UIButton>().Click += () => w.onClickRate(n);
        }
        // The window gets the holder, not a list, and the stars are its children in order from 1
        // to 5; keep other objects out of it.
        w.m_stars = stars;
        var rate = Button(app, "Rate", panel.Transform, At(Bottom, width: 520, height: 130, y: -200), "RATE", 60, Accent, w.onClickRateUS, Ink);
        rate.Interactable = false;
        w.m_btnRateUs = rate;
        var later = Node(app, "Later", panel.Transform, At(Bottom, width: 360, height: 90, y: -70));
        later.AddComponent<UIImage>().Color = Color.Clear;
        var laterButton = later.AddComponent<UIButton>();
        laterButton.Click += w.onClickClose;
        // Later is the default and the cancel button, so neither action sends a rating.
        laterButton.IsDefault = true;
        laterButton.IsCancel = true;
        Text(app, "label", later.Transform, r => r.Stretch(), "Later", 42, new Color(1, 1, 1, 0.8f), bold: false);
        wnd.SetActive(false);
        return w;
    }

    /// <summary>Prices of the skins by index, rising with rarity; the first is everyone's.</summary>
    public static readonly IReadOnlyList<int> SkinPrices = Array.AsReadOnly([0, 75, 100, 150, 150, 200, 200, 250, 300, 350, 400, 450, 500, 600, 750]);

    /// <summary>Width of one page of the shop's pager: the item in the middle, its neighbours peeking in.</summary>
    public const float ShopPageWidth = 640;

    private static BannerCover Cover(App app, Transform root, Canvas canvas)
    {
        // With both anchors at y = 1 and an offset of -150, this is a full-width strip 150 high
        // along the bottom edge.
        var img = Box(app, "BannerCover", root, r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.OffsetMin = new Vector2(0, -150); r.OffsetMax = Vector2.Zero; },
            new Color(0.03f, 0.03f, 0.08f, 0.45f), ImageShape.Rectangle, 0);
        var cover = img.GameObject.AddComponent<BannerCover>();
        cover.m_canvas = canvas;
        // Only the image is turned off. The object stays active, so BannerCover keeps working and
        // can turn the image on.
        img.Enabled = false;
        return cover;
    }

    /// <summary>
    /// Builds the shop: a tab with a pager of ball skins, a tab for coins, and the panel shown
    /// after a purchase. The tabs' contents share one area, so one of them is off at a time.
    /// </summary>
    private static wndShop Shop(App app, Transform root, UIProc ui)
    {
        var wnd = Full(app, "Shop", root);
        // Fully opaque, unlike the other windows' backdrops, so nothing of the scene shows
        // through.
        wnd.AddComponent<UIImage>().Color = new Color(0.06f, 0.07f, 0.13f, 1f);
        var shop = wnd.AddComponent<wndShop>();
        var t = wnd.Transform;
        Text(app, "Title", t, At(Top, width: 560, height: 110, y: 110), "SHOP", 84, shadow: true);
        var shopClose = Button(app, "Close", t, At(TopRight, width: 200, height: 90, x: -130, y: 110), "CLOSE", 38, Panel, shop.onClickClose);
        shopClose.IsDefault = true;
        shopClose.IsCancel = true;
        var coins = Coins(app, t);
        // Coins places its pill at the top right, where the shop has CLOSE. The text's parent, the
        // pill itself, is therefore moved to the top left.
        coins.Transform.Parent!.GameObject.GetComponent<UIRect>()!.Place(TopLeft, size: new Vector2(230, 84), offset: new Vector2(150, 110));
        shop.m_txtCoins = coins;

        var ballTab = Button(app, "BallTab", t, At(Top, width: 420, height: 110, x: -220, y: 250), "BALLS", 50, Soft, shop.OnBallMenu);
        shop.BallButtonText = ballTab.GetComponentInChildren<UIText>();
        var coinTab = Button(app, "CoinTab", t, At(Top, width: 420, height: 110, x: 220, y: 250), "COINS", 50, Soft, shop.OnCoinMenu);
        shop.CoinButtonText = coinTab.GetComponentInChildren<UIText>();
        // The shop opens on the ball tab, so the coin tab starts in the colour of an unselected
        // one; the coin content is switched off further down to match.
        shop.CoinButtonText!.Color = wndShop.TabOff;

        // Ball tab: one skin per page; the pager snaps the row and enlarges the page in the middle.
        var balls = Node(app, "BallMenu", t, r => { r.Stretch(); r.OffsetMin = new Vector2(0, 330); r.OffsetMax = new Vector2(0, -120); });
        shop.BallMenu = balls;
        var viewport = Full(app, "Pager", balls.Transform);
        var scroll = viewport.AddComponent<UIScrollbar>();
        scroll.m_pageWidth = ShopPageWidth;
        int n = BallContent.SkinCount;
        // The row is as wide as its pages together, n times 640, and slides inside the full-width
        // viewport.
        var row = Node(app, "Pages", viewport.Transform, r =>
        {
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 1);
            r.OffsetMin = new Vector2(0, 0); r.OffsetMax = new Vector2(ShopPageWidth * n, 0);
        });
        scroll.m_content = row.GetComponent<UIRect>();
        var pager = row.AddComponent<Swipe_menu>();
        // The pager sits on the row and points to the viewport, while the viewport's scrollbar
        // points to the row. Both links are needed for scrolling and snapping to work on the same
        // row.
        pager.scrollbar = viewport;
        shop.m_pager = pager;
        shop.m_grSkins = row;
        // The three arrays need their full length before the cards are made, since each card
        // writes its own slot by index.
        shop.PriceTag = new int[n];
        shop.BuyTag = new GameObject[n];
        shop.HidePrice = new GameObject[n];
        // Centres the first page: (1080 - 640) / 2 = 220. Card 1 then starts at 860, plus its
        // margin of 30, so 190 units of it peek in at the right.
        float lead = (1080 - ShopPageWidth) / 2;
        for (int i = 0; i < n; i++) ShopItemCard(app, row.Transform, shop, i, lead + i * ShopPageWidth);
        // The arrows pass the direction to the pager, which the handlers capture; -1 is a page
        // back and 1 a page on.
        Round(app, "Prev", balls.Transform, Bottom, offset: new Vector2(-330, -90), diameter: 120, "<", 60, Soft, () => pager.TurnPage(-1));
        Round(app, "Next", balls.Transform, Bottom, offset: new Vector2(330, -90), diameter: 120, ">", 60, Soft, () => pager.TurnPage(1));
        shop.m_txtPage = Text(app, "Page", balls.Transform, At(Bottom, width: 400, height: 70, y: -90), "1 / " + n, 40, new Color(1, 1, 1, 0.7f), bold: false);

        // Coin tab: the balance and a video for coins.
        var coinMenu = Node(app, "CoinMenu", t, r => { r.Stretch(); r.OffsetMin = new Vector2(0, 330); r.OffsetMax = new Vector2(0, -120); });
        shop.CoinMenu = coinMenu;
        var c = coinMenu.Transform;
        // The large coin is two circles with one centre, the lighter one 190 wide on the 260-wide
        // one, which leaves a rim of 35.
        Box(app, "Coin", c, At(Top, width: 260, height: 260, y: 220), Accent, ImageShape.Circle);
        Box(app, "CoinInner", c, At(Top, width: 190, height: 190, y: 220), Color.FromHex("#FFD35C"), ImageShape.Circle);
        shop.m_txtBalance = Text(app, "Balance", c, At(Top, width: 800, height: 150, y: 460), "0", 130, shadow: true);
        Text(app, "BalanceLabel", c, At(Top, width: 800, height: 60, y: 560), "COINS", 44, new Color(1, 1, 1, 0.7f));
        // The 15 is written here and again in the note below; both must match the amount the video
        // pays.
        var video = Button(app, "Video", c, At(Top, width: 760, height: 170, y: 760), "WATCH A VIDEO  +15", 54, Good, ui.OnClickWatchRewaredToEarnCoin, Ink);
        shop.m_btnVideo = video;
        Text(app, "VideoNote", c, At(Top, width: 900, height: 60, y: 890), "Watch it to the end to earn 15 coins", 38, new Color(1, 1, 1, 0.75f), bold: false);
        coinMenu.SetActive(false);

        // The congratulation panel after a purchase; its no-thanks control comes 3 s later.
        var (congo, panel) = Dialog(app, "CongoMenu", t, 860, 820);
        Text(app, "Title", panel.Transform, At(Top, width: 780, height: 110, y: 110), "NEW BALL!", 84, Accent, shadow: true);
        Text(app, "Text", panel.Transform, At(Top, width: 780, height: 160, y: 290), "It is yours now.\nTap it in the shop to play with it.", 42, bold: false);
        Box(app, "Star", panel.Transform, At(Top, width: 200, height: 200, y: 500), Accent, ImageShape.Star);
        var noThanks = Node(app, "NoThamksPanel", panel.Transform, At(Bottom, width: 460, height: 120, y: -90));
        var noThanksButton = Button(app, "NoThanks", noThanks.Transform, r => r.Stretch(), "No thanks", 46, Soft, shop.CongoNothanks);
        noThanksButton.IsDefault = true;
        noThanksButton.IsCancel = true;
        // The panel's only button sits in this holder, so until the holder is shown the panel
        // cannot be closed with a control of its own.
        noThanks.SetActive(false);
        congo.SetActive(false);
        shop.CongoMenu = congo;
        shop.NoThamksPanel = noThanks;

        wnd.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Builds the card of skin i on the page whose left edge is x, and fills slot i of the shop's
    /// price, tag and cover arrays. The arrays must already be long enough.
    /// </summary>
    private static void ShopItemCard(App app, Transform row, wndShop shop, int i, float x)
    {
        var card = Box(app, "Item" + i, row, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0);
            // Margins of 30 at each side make the card 580 wide on its 640 page, so neighbouring
            // cards stand 60 apart.
            r.OffsetMin = new Vector2(x + 30, 30);
            r.OffsetMax = new Vector2(x + ShopPageWidth - 30, 1180);
        }, new Color(1, 1, 1, 0.10f), ImageShape.Rounded, 56, raycast: true);
        var go = card.GameObject;
        // Here i is a parameter, so each card's handler keeps its own number without an extra
        // copy.
        go.AddComponent<UIButton>().Click += () => shop.UnlockItem(i);
        var item = go.AddComponent<ShopItem>();
        var ct = go.Transform;

        var selected = Box(app, "Selected", ct, At(Top, width: 300, height: 76, y: 80), Good, ImageShape.Rounded, 38);
        Text(app, "label", selected.Transform, r => r.Stretch(), "IN PLAY", 38, Ink);
        item.m_selected = selected.GameObject;
        // Shares the place of the IN PLAY badge. The item gets both, so that it can show one of
        // them.
        var notSelected = Text(app, "NotSelected", ct, At(Top, width: 400, height: 76, y: 80), "TAP TO PLAY", 34, new Color(1, 1, 1, 0.6f), bold: false);
        item.m_notSelected = notSelected.GameObject;

        var ball = Node(app, "Ball", ct, At(Top, width: 380, height: 380, y: 350)).AddComponent<UIBall>();
        // The pattern fails on null, so a skin without a look leaves the ball with UIBall's own
        // colour and pattern.
        if (BallContent.Look(i) is var (colour, pattern)) { ball.Color = colour; ball.Pattern = pattern; }
        Text(app, "Name", ct, At(Top, width: 520, height: 80, y: 620), BallContent.SkinName(i), 56, shadow: true);

        // Price and tag share a place: the price until the item is owned, then the tag.
        var price = Box(app, "Price", ct, At(Top, width: 300, height: 96, y: 750), new Color(0, 0, 0, 0.3f), ImageShape.Rounded, 48);
        Box(app, "Coin", price.Transform, At(Left, width: 58, height: 58, x: 52), Accent, ImageShape.Circle);
        Text(app, "Value", price.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(70, 0); }, PlayUiPrice(i), 48);
        var tag = Box(app, "Tag", ct, At(Top, width: 300, height: 96, y: 750), Accent, ImageShape.Rounded, 48);
        Text(app, "label", tag.Transform, r => r.Stretch(), "Buy", 48, Ink);
        // An index past the end of the price list takes the last price: with 15 prices, skin 15
        // and later cost 750. The shown price uses the same rule, so the two agree.
        shop.PriceTag[i] = SkinPrices[Math.Min(i, SkinPrices.Count - 1)];
        shop.HidePrice[i] = price.GameObject;
        shop.BuyTag[i] = tag.GameObject;
        // Everyone owns the first skin.
        price.GameObject.SetActive(i != 0);
        // The opposite condition to the price above, so exactly one of the two shows: the tag for
        // skin 0, the price for the others.
        tag.GameObject.SetActive(i == 0);

        var progress = Node(app, "Progress", ct, At(Top, width: 500, height: 260, y: 960));
        Box(app, "BarBack", progress.Transform, At(Top, width: 460, height: 30, y: 30), new Color(1, 1, 1, 0.2f), ImageShape.Rounded, 15);
        // Lies exactly on the bar's backing and is filled from one side, so the uncovered backing
        // shows what is left.
        var bar = Box(app, "Bar", progress.Transform, At(Top, width: 460, height: 30, y: 30), Good, ImageShape.Rounded, 15);
        bar.Fill = FillMethod.Horizontal;
        item.m_progressImg = bar;
        item.m_progressText = Text(app, "Text", progress.Transform, At(Top, width: 500, height: 150, y: 135), "", 34, new Color(1, 1, 1, 0.85f), bold: false);
        item.m_progress = progress;
        // Hidden with its bar and text as one group; the item gets the group to show it when there
        // is progress to tell.
        progress.SetActive(false);
    }

    /// <summary>
    /// The invariant culture keeps the number's form independent of the player's system settings.
    /// </summary>
    private static string PlayUiPrice(int i) => SkinPrices[Math.Min(i, SkinPrices.Count - 1)].ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A general message window: the text starts empty and is set through m_text before showing.
    /// Its one button serves as both default and cancel.
    /// </summary>
    private static wndMessage Message(App app, Transform root)
    {
        var (wnd, panel) = Dialog(app, "Message", root, 820, 480);
        var w = wnd.AddComponent<wndMessage>();
        w.m_text = Text(app, "Text", panel.Transform, At(Top, width: 740, height: 220, y: 160), "", 48, bold: false);
        var ok = Button(app, "OK", panel.Transform, At(Bottom, width: 320, height: 110, y: -90), "OK", 54, Accent, w.onClickOK, Ink);
        ok.IsDefault = true;
        ok.IsCancel = true;
        wnd.SetActive(false);
        return w;
    }

    /// <summary>
    /// Builds the quit question. Its component is returned to the scene through Built, not stored
    /// in the hub.
    /// </summary>
    private static WndExit ExitPanel(App app, Transform root)
    {
        var (wnd, panel) = Dialog(app, "ExitPanel", root, 820, 460);
        var w = wnd.AddComponent<WndExit>();
        Text(app, "Text", panel.Transform, At(Top, width: 740, height: 120, y: 130), "QUIT THE GAME?", 64);
        Button(app, "Yes", panel.Transform, At(Bottom, width: 300, height: 120, x: -170, y: -100), "QUIT", 50, Color.FromHex("#FF5A5F"), w.onClickYes);
        var no = Button(app, "No", panel.Transform, At(Bottom, width: 300, height: 120, x: 170, y: -100), "PLAY ON", 50, Good, w.onClickNo);
        // Default and cancel both mean playing on, so quitting takes a deliberate choice of the
        // other button.
        no.IsDefault = true;
        no.IsCancel = true;
        wnd.SetActive(false);
        return w;
    }

    /// <summary>
    /// Returns the plain object, not a component, since the hub only has a cover to show or hide.
    /// </summary>
    private static GameObject Loading(App app, Transform root)
    {
        var cover = Full(app, "LoadingPanel", root);
        cover.AddComponent<UIImage>().Color = new Color(0.06f, 0.07f, 0.13f, 0.94f);
        // Ring and text are set around the middle: the ring ends 35 below the centre and the text
        // begins at 70, which leaves a gap of 35.
        var ring = Box(app, "Spinner", cover.Transform, At(Centre, width: 150, height: 150, y: -40), Accent, ImageShape.Ring);
        ring.RingThickness = 14;
        ring.Fill = FillMethod.Radial360;
        // The spinner sits on the cover and animates the ring it is given, so it stops and starts
        // with the cover.
        cover.AddComponent<LoadingSpinner>().m_ring = ring;
        Text(app, "Text", cover.Transform, At(Centre, width: 600, height: 80, y: 110), "LOADING", 52);
        cover.AddComponent<CoverFade>();
        cover.SetActive(false);
        return cover;
    }

    /// <summary>The cover of a paused game: it says how to go on and blocks the play area beneath.</summary>
    private static void PauseCover(App app, Transform root)
    {
        var holder = Full(app, "Pause", root);
        // The component sits on the holder, which stays active; only the child cover is switched.
        // On the cover itself it would be switched off along with it.
        var overlay = holder.AddComponent<PauseOverlay>();
        var cover = Full(app, "Cover", holder.Transform);
        cover.AddComponent<UIImage>().Color = new Color(0.03f, 0.03f, 0.08f, 0.6f);
        Text(app, "Title", cover.Transform, At(Centre, width: 900, height: 160, y: -80), "PAUSED", 120, shadow: true);
        Text(app, "Hint", cover.Transform, At(Centre, width: 960, height: 70, y: 60), "PRESS ANY KEY OR CLICK TO GO ON", 40, new Color(1, 1, 1, 0.9f), shadow: true);
        overlay.m_cover = cover;
        cover.SetActive(false);
    }

    private static void Toast(App app, Transform root)
    {
        var holder = Full(app, "Toast", root);
        // As with the pause cover, the component is on the active holder and the visible box is a
        // child that starts hidden.
        var toast = holder.AddComponent<ToastOverlay>();
        // Above the menu's hint, clear of PLAY and the row of small buttons under it.
        var box = Box(app, "Box", holder.Transform, At(Bottom, width: 900, height: 110, y: -600), new Color(0.1f, 0.1f, 0.12f, 0.94f), ImageShape.Rounded, 55);
        toast.m_text = Text(app, "Text", box.Transform, r => r.Stretch(20), "", 40, bold: false);
        toast.m_box = box.GameObject;
        box.GameObject.SetActive(false);
        // The save notice shares the holder and speaks through this toast, so it must be given the
        // toast made above.
        holder.AddComponent<SaveNotice>().m_toast = toast;
    }
}
