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
    public sealed record Built(UIProc Ui, GameUI Hud, WndExit Exit, GameObject Canvas);

    public static Built Build(App app)
    {
        var canvasObj = app.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ReferenceWidth = 1080;
        canvas.ReferenceHeight = 1920;
        var root = canvasObj.Transform;
        var ui = canvasObj.AddComponent<UIProc>();

        // The play area: presses that no control takes drive the ball.
        var touch = Full(app, "TouchArea", root);
        touch.AddComponent<UIImage>().Color = Color.Clear;
        touch.AddComponent<UITouchArea>().Pointer += down => Game.InstanceOrNull?.onClick(down);

        var hud = Hud(app, root);
        ui.m_gameUI = hud;

        ui.m_mainMenu = MainMenu(app, root, out ui.coinText);
        ui.m_wndGameOver = GameOver(app, root, ui, out ui.coinTextForLoos);
        ui.m_wndGameWin = GameWin(app, root, ui, out ui.coinTextForWin);
        ui.m_wndRateUS = RateUs(app, root);
        ui.m_msg = Message(app, root);
        var exit = ExitPanel(app, root);
        ui.m_loadingPanel = Loading(app, root);
        Toast(app, root);
        PauseCover(app, root);

        var debug = Text(app, "DebugLog", root, r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.OffsetMin = new Vector2(24, 420); r.OffsetMax = new Vector2(-24, 1400); },
            "", 24, new Color(1, 1, 1, 0.9f), bold: false, shadow: true, align: TextAlign.Left);
        debug.GameObject.SetActive(false);
        ui.m_txtDebug = debug;
        return new Built(ui, hud, exit, canvasObj);
    }

    private static GameUI Hud(App app, Transform root)
    {
        var hudObj = Full(app, "HUD", root);
        var hud = hudObj.AddComponent<GameUI>();
        var core = Full(app, "Decor", hudObj.Transform);
        hud.m_core = core;

        Box(app, "BarBack", hudObj.Transform, At(0.5f, 0, 560, 34, 0, 150), new Color(1, 1, 1, 0.35f), ImageShape.Rounded, 17);
        var bar = Box(app, "Bar", hudObj.Transform, At(0.5f, 0, 552, 26, 0, 150), Color.White, ImageShape.Rounded, 13);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        hud.m_imgBar = bar;

        Box(app, "LevelL", core.Transform, At(0.5f, 0, 118, 118, -340, 150), Color.White, ImageShape.Circle);
        Box(app, "LevelR", core.Transform, At(0.5f, 0, 118, 118, 340, 150), Color.White, ImageShape.Circle);
        hud.m_txtNumL = Text(app, "NumL", hudObj.Transform, At(0.5f, 0, 118, 118, -340, 150), "1", 54);
        hud.m_txtNumR = Text(app, "NumR", hudObj.Transform, At(0.5f, 0, 118, 118, 340, 150), "2", 54);

        hud.m_txtScore = Text(app, "Score", hudObj.Transform, At(0.5f, 0, 700, 150, 0, 320), "0", 132, shadow: true);

        var circle = Node(app, "FireBar", hudObj.Transform, At(1, 0, 150, 150, -120, 330));
        var ringBack = circle.AddComponent<UIImage>();
        ringBack.Shape = ImageShape.Ring; ringBack.RingThickness = 16; ringBack.Color = new Color(1, 1, 1, 0.25f); ringBack.RaycastTarget = false;
        var ring = Box(app, "Fill", circle.Transform, r => r.Stretch(), Color.White, ImageShape.Ring);
        ring.RingThickness = 16;
        ring.Fill = FillMethod.Radial360;
        ring.FillAmount = 0;
        Text(app, "Flame", circle.Transform, r => r.Stretch(), "FIRE", 30);
        hud.m_circleBar = circle;
        hud.m_imgCircleBar = ring;

        var warn = Text(app, "Warning", hudObj.Transform, At(1, 0, 150, 60, -120, 440), "HURRY!", 34, Color.FromHex("#FF4D4D"), shadow: true);
        warn.GameObject.SetActive(false);
        hud.m_objWarning = warn.GameObject;
        return hud;
    }

    private static UIText Coins(App app, Transform parent)
    {
        var pill = Box(app, "Coins", parent, At(1, 0, 230, 84, -150, 70), new Color(0, 0, 0, 0.28f), ImageShape.Rounded, 42);
        Box(app, "Coin", pill.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(58, 58), new Vector2(44, 0)), Accent, ImageShape.Circle);
        return Text(app, "Value", pill.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(80, 0); }, "0", 46);
    }

    private static WndMainMenu MainMenu(App app, Transform root, out UIText? coins)
    {
        var wnd = Full(app, "MainMenu", root);
        var menu = wnd.AddComponent<WndMainMenu>();
        var t = wnd.Transform;
        Text(app, "Title", t, At(0.5f, 0, 1000, 190, 0, 520), "QUENZEL", 168, shadow: true);
        Text(app, "Title3D", t, At(0.5f, 0, 300, 130, 0, 665), "3D", 120, Accent, shadow: true);
        Text(app, "Hint", t, At(0.5f, 1, 900, 70, 0, -470), "HOLD TO SMASH  -  RELEASE TO STOP", 38, new Color(1, 1, 1, 0.95f), shadow: true);
        Button(app, "Play", t, At(0.5f, 1, 600, 160, 0, -320), "PLAY", 76, Accent, menu.playmenu, Ink).IsDefault = true;
        coins = Coins(app, t);

        float y = -140;
        Button(app, "Settings", t, At(0.5f, 1, 230, 100, -360, y), "SETTINGS", 30, Panel, menu.onClickSettings);
        Button(app, "Share", t, At(0.5f, 1, 230, 100, -120, y), "SHARE", 34, Panel, menu.onClickNoAds);
        Button(app, "Rate", t, At(0.5f, 1, 230, 100, 120, y), "RATE", 34, Panel, menu.onClickRateUS);
        Button(app, "More", t, At(0.5f, 1, 230, 100, 360, y), "MORE", 34, Panel, menu.OnClickMoreGameButton);

        // Settings popup with the music and vibration switches.
        var (settings, panel) = Dialog(app, "SettingUi", t, 800, 1040);
        Text(app, "Title", panel.Transform, At(0.5f, 0, 700, 100, 0, 90), "SETTINGS", 64);
        var music = Button(app, "Music", panel.Transform, At(0.5f, 0, 620, 130, 0, 250), "", 48, new Color(1, 1, 1, 0.12f), menu.onClickMute);
        menu.MusicOn = Text(app, "On", music.Transform, r => r.Stretch(), "SOUND: ON", 50, Good).GameObject;
        menu.MusicOff = Text(app, "Off", music.Transform, r => r.Stretch(), "SOUND: OFF", 50, new Color(1, 1, 1, 0.5f)).GameObject;
        // The volume row beside the sound switch: quieter, the level, louder.
        var volume = Node(app, "Volume", panel.Transform, At(0.5f, 0, 620, 130, 0, 410));
        Button(app, "VolumeDown", volume.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(65, 0)), "-", 64, new Color(1, 1, 1, 0.12f), menu.onClickVolumeDown);
        menu.m_txtVolume = Text(app, "Level", volume.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(140, 0); r.OffsetMax = new Vector2(-140, 0); }, "VOLUME 100%", 44);
        Button(app, "VolumeUp", volume.Transform, r => r.Place(new Vector2(1, 0.5f), new Vector2(130, 130), new Vector2(-65, 0)), "+", 64, new Color(1, 1, 1, 0.12f), menu.onClickVolumeUp);
        var rate = Button(app, "FrameRate", panel.Transform, At(0.5f, 0, 620, 130, 0, 570), "", 40, new Color(1, 1, 1, 0.12f), menu.onClickFrameRate);
        menu.m_txtFrameRate = Text(app, "Label", rate.Transform, r => r.Stretch(), WndMainMenu.FrameRateGame, 40);
        var vibro = Button(app, "Vibration", panel.Transform, At(0.5f, 0, 620, 130, 0, 730), "", 48, new Color(1, 1, 1, 0.12f), menu.onClickVibro);
        menu.m_btnVibro = vibro.GameObject;
        menu.VibroOn = Text(app, "On", vibro.Transform, r => r.Stretch(), "VIBRATION: ON", 50, Good).GameObject;
        menu.VibroOff = Text(app, "Off", vibro.Transform, r => r.Stretch(), "VIBRATION: OFF", 50, new Color(1, 1, 1, 0.5f)).GameObject;
        var close = Button(app, "Close", panel.Transform, At(0.5f, 1, 360, 110, 0, -100), "CLOSE", 48, Accent, menu.SettingHide, Ink);
        close.IsDefault = true;
        close.IsCancel = true;
        settings.SetActive(false);
        menu.SettingUi = settings;
        menu.m_settings = settings;

        var (more, mp) = Dialog(app, "MoreGameUi", t, 800, 820);
        Text(app, "Title", mp.Transform, At(0.5f, 0, 700, 100, 0, 90), "MORE GAMES", 64);
        Button(app, "Game1", mp.Transform, At(0.5f, 0, 620, 120, 0, 240), "BLOCK GARDEN", 46, new Color(1, 1, 1, 0.12f), menu.OpenMoreGame1);
        Button(app, "Game2", mp.Transform, At(0.5f, 0, 620, 120, 0, 390), "TINY ORBIT", 46, new Color(1, 1, 1, 0.12f), menu.OpenMoreGame2);
        Button(app, "Game3", mp.Transform, At(0.5f, 0, 620, 120, 0, 540), "PAPER HARBOR", 46, new Color(1, 1, 1, 0.12f), menu.OpenMoreGame3);
        var closeMore = Button(app, "Close", mp.Transform, At(0.5f, 1, 360, 110, 0, -90), "CLOSE", 48, Accent, menu.OnCloseMoregame, Ink);
        closeMore.IsDefault = true;
        closeMore.IsCancel = true;
        more.SetActive(false);
        menu.MoreGameUi = more;

        wnd.SetActive(false);
        return menu;
    }

    private static WndGameOver GameOver(App app, Transform root, UIProc ui, out UIText? coins)
    {
        var wnd = Full(app, "GameOver", root);
        wnd.AddComponent<UIImage>().Color = Dim; // blocks the play area while open
        var w = wnd.AddComponent<WndGameOver>();
        var t = wnd.Transform;
        Text(app, "Title", t, At(0.5f, 0, 900, 120, 0, 470), "SO CLOSE!", 96, shadow: true);
        Text(app, "ScoreLabel", t, At(0.5f, 0, 600, 60, 0, 610), "SCORE", 44, new Color(1, 1, 1, 0.8f));
        var score = Text(app, "Score", t, At(0.5f, 0, 800, 200, 0, 730), "0", 190, shadow: true);
        score.GameObject.AddComponent<Quenzel.Fx.EffectProc>();
        w.m_txtScores = score;
        var bestBox = Box(app, "BestBox", t, At(0.5f, 0, 420, 90, 0, 880), new Color(0, 0, 0, 0.3f), ImageShape.Rounded, 45);
        Text(app, "BestLabel", bestBox.Transform, r => { r.Stretch(); r.OffsetMax = new Vector2(-200, 0); }, "BEST", 40, Accent);
        w.m_txtBest = Text(app, "Best", bestBox.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(170, 0); }, "0", 52);

        var cont = Button(app, "Continue", t, At(0.5f, 1, 640, 170, 0, -560), "CONTINUE", 64, Good, w.onClickContinue);
        cont.IsDefault = true;
        var timerRing = Box(app, "TimerRing", cont.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(-90, 0)), Color.White, ImageShape.Ring);
        timerRing.RingThickness = 10;
        w.m_txtTimer = Text(app, "Timer", timerRing.Transform, r => r.Stretch(), "6", 60);
        w.m_continue = cont.GameObject;
        var noThanks = Node(app, "NoThanks", t, At(0.5f, 1, 420, 90, 0, -400));
        noThanks.AddComponent<UIImage>().Color = Color.Clear;
        noThanks.AddComponent<UIButton>().Click += w.onClickContinueCancel;
        Text(app, "label", noThanks.Transform, r => r.Stretch(), "No thanks", 44, new Color(1, 1, 1, 0.85f), bold: false);
        w.m_noThanks = noThanks;
        var restart = Button(app, "Restart", t, At(0.5f, 1, 600, 170, 0, -560), "RESTART", 70, Accent, ui.onClickRestart, Ink);
        restart.IsDefault = true;
        w.m_restart = restart.GameObject;
        coins = Coins(app, t);
        wnd.SetActive(false);
        return w;
    }

    private static wndGameWin GameWin(App app, Transform root, UIProc ui, out UIText? coins)
    {
        var wnd = Full(app, "GameWin", root);
        wnd.AddComponent<UIImage>().Color = new Color(0.03f, 0.03f, 0.08f, 0.35f);
        var w = wnd.AddComponent<wndGameWin>();
        var t = wnd.Transform;
        w.m_txtComplete = Text(app, "Complete", t, At(0.5f, 0, 1000, 300, 0, 620), "Level 1\nCOMPLETED!", 110, shadow: true);
        var reward = Box(app, "Reward", t, At(0.5f, 0, 300, 90, 0, 860), new Color(0, 0, 0, 0.3f), ImageShape.Rounded, 45);
        Box(app, "Coin", reward.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(58, 58), new Vector2(60, 0)), Accent, ImageShape.Circle);
        Text(app, "Plus", reward.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(80, 0); }, "+5", 50);
        Button(app, "Next", t, At(0.5f, 1, 600, 170, 0, -520), "NEXT LEVEL", 66, Good, ui.onClickNext).IsDefault = true;
        w.m_instagram = Button(app, "Social", t, At(0.5f, 1, 460, 110, 0, -340), "FOLLOW US", 44, Panel, w.onClickInstagram).GameObject;
        coins = Coins(app, t);
        wnd.SetActive(false);
        return w;
    }

    private static WndRateUS RateUs(App app, Transform root)
    {
        var (wnd, panel) = Dialog(app, "RateUs", root, 860, 720);
        var w = wnd.AddComponent<WndRateUS>();
        Text(app, "Title", panel.Transform, At(0.5f, 0, 780, 90, 0, 100), "ENJOYING IT?", 66);
        Text(app, "Sub", panel.Transform, At(0.5f, 0, 780, 60, 0, 180), "Tap a star to rate the game", 38, new Color(1, 1, 1, 0.8f), bold: false);
        var stars = Node(app, "Stars", panel.Transform, At(0.5f, 0, 760, 150, 0, 320));
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            var star = Box(app, "Star" + i, stars.Transform, r => r.Place(new Vector2((i - 0.5f) / 5f, 0.5f), new Vector2(130, 130)),
                new Color(1, 1, 1, 0.36f), ImageShape.Star, 0, raycast: true);
            star.GameObject.AddComponent<UIButton>().Click += () => w.onClickRate(n);
        }
        w.m_stars = stars;
        var rate = Button(app, "Rate", panel.Transform, At(0.5f, 1, 520, 130, 0, -200), "RATE", 60, Accent, w.onClickRateUS, Ink);
        rate.Interactable = false;
        w.m_btnRateUs = rate;
        var later = Node(app, "Later", panel.Transform, At(0.5f, 1, 360, 90, 0, -70));
        later.AddComponent<UIImage>().Color = Color.Clear;
        var laterButton = later.AddComponent<UIButton>();
        laterButton.Click += w.onClickClose;
        laterButton.IsDefault = true;
        laterButton.IsCancel = true;
        Text(app, "label", later.Transform, r => r.Stretch(), "Later", 42, new Color(1, 1, 1, 0.8f), bold: false);
        wnd.SetActive(false);
        return w;
    }

    private static wndMessage Message(App app, Transform root)
    {
        var (wnd, panel) = Dialog(app, "Message", root, 820, 480);
        var w = wnd.AddComponent<wndMessage>();
        w.m_text = Text(app, "Text", panel.Transform, At(0.5f, 0, 740, 220, 0, 160), "", 48, bold: false);
        var ok = Button(app, "OK", panel.Transform, At(0.5f, 1, 320, 110, 0, -90), "OK", 54, Accent, w.onClickOK, Ink);
        ok.IsDefault = true;
        ok.IsCancel = true;
        wnd.SetActive(false);
        return w;
    }

    private static WndExit ExitPanel(App app, Transform root)
    {
        var (wnd, panel) = Dialog(app, "ExitPanel", root, 820, 460);
        var w = wnd.AddComponent<WndExit>();
        Text(app, "Text", panel.Transform, At(0.5f, 0, 740, 120, 0, 130), "QUIT THE GAME?", 64);
        Button(app, "Yes", panel.Transform, At(0.5f, 1, 300, 120, -170, -100), "QUIT", 52, Color.FromHex("#FF5A5F"), w.onClickYes);
        var no = Button(app, "No", panel.Transform, At(0.5f, 1, 300, 120, 170, -100), "PLAY ON", 46, Good, w.onClickNo);
        no.IsDefault = true;
        no.IsCancel = true;
        wnd.SetActive(false);
        return w;
    }

    private static GameObject Loading(App app, Transform root)
    {
        var cover = Full(app, "LoadingPanel", root);
        cover.AddComponent<UIImage>().Color = new Color(0.06f, 0.07f, 0.13f, 0.94f);
        var ring = Box(app, "Spinner", cover.Transform, At(0.5f, 0.5f, 150, 150, 0, -40), Accent, ImageShape.Ring);
        ring.RingThickness = 14;
        ring.Fill = FillMethod.Radial360;
        cover.AddComponent<LoadingSpinner>().m_ring = ring;
        Text(app, "Text", cover.Transform, At(0.5f, 0.5f, 600, 80, 0, 110), "LOADING", 52);
        cover.SetActive(false);
        return cover;
    }

    /// <summary>The cover of a paused game: it says how to go on and blocks the play area beneath.</summary>
    private static void PauseCover(App app, Transform root)
    {
        var holder = Full(app, "Pause", root);
        var overlay = holder.AddComponent<PauseOverlay>();
        var cover = Full(app, "Cover", holder.Transform);
        cover.AddComponent<UIImage>().Color = new Color(0.03f, 0.03f, 0.08f, 0.6f);
        Text(app, "Title", cover.Transform, At(0.5f, 0.5f, 900, 160, 0, -80), "PAUSED", 120, shadow: true);
        Text(app, "Hint", cover.Transform, At(0.5f, 0.5f, 960, 70, 0, 60), "PRESS ANY KEY OR CLICK TO GO ON", 40, new Color(1, 1, 1, 0.9f), shadow: true);
        overlay.m_cover = cover;
        cover.SetActive(false);
    }

    private static void Toast(App app, Transform root)
    {
        var holder = Full(app, "Toast", root);
        var toast = holder.AddComponent<ToastOverlay>();
        var box = Box(app, "Box", holder.Transform, At(0.5f, 1, 900, 110, 0, -260), new Color(0.1f, 0.1f, 0.12f, 0.9f), ImageShape.Rounded, 55);
        toast.m_text = Text(app, "Text", box.Transform, r => r.Stretch(20), "", 40, bold: false);
        toast.m_box = box.GameObject;
        box.GameObject.SetActive(false);
    }
}
