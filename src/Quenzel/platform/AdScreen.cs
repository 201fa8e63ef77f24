using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using static Quenzel.Scenes.UiKit;

namespace Quenzel.Platform;

/// <summary>
/// Moves the simulated ad network on every frame and shows what it puts on screen, over the
/// game: a full-screen card promoting one of the maker's titles (an interstitial with a close
/// control after a few seconds, or a video with its countdown, progress bar and early close),
/// and a full-width banner strip at the top or bottom. While a card is up, it takes every
/// press and the confirm key.
/// </summary>
public sealed class AdScreen : Component
{
    public const int FullScreenOrder = 100;
    public const int BannerOrder = 90;

    private static readonly Color[] TitleColours = [Color.FromHex("#3BB273"), Color.FromHex("#5E60CE"), Color.FromHex("#E07A5F")];

    public AdSimulator? m_simulator;

    private GameObject? _card, _banner, _progress;
    private UIImage? _cardBack, _bannerBack, _bar;
    private UIText? _title, _tagline, _countdown, _bannerTitle, _bannerTagline, _closeLabel;
    private UIButton? _close;
    private UIRect? _bannerRect;
    private AdSimulator.Showing? _shown;
    private int _shownSerial;
    private int _shownSecond = -1;
    private bool _closeShown;
    private int _bannerTitleShown = -1;
    private float _bannerHeight = -1;
    private BannerPosition _bannerPlace;
    private readonly string[] _seconds = new string[121];
    private readonly WaitRealtime _nextFrame = new(0f);

    /// <summary>The close control of the card on screen (tests and the bot press it).</summary>
    public UIButton? CloseButton => _close;
    public GameObject? Card => _card;
    public GameObject? Banner => _banner;
    public UIText? Countdown => _countdown;
    public UIImage? ProgressBar => _bar;

    protected override void Awake()
    {
        // The countdown's texts are made once: a video on screen allocates nothing per frame.
        for (int i = 0; i < _seconds.Length; i++) _seconds[i] = "Reward in " + i + " s";
        var app = Engine;
        var fullCanvas = app.CreateObject("AdCanvas", Transform);
        var canvas = fullCanvas.AddComponent<Canvas>();
        canvas.SortOrder = FullScreenOrder;
        canvas.Modal = true;
        _card = Node(app, "AdCard", fullCanvas.Transform, r => r.Stretch());
        _cardBack = _card.AddComponent<UIImage>(); // catches every press
        var t = _card.Transform;
        Box(app, "Glow1", t, At(new(0.5f, 0.42f), width: 900, height: 900), new Color(1, 1, 1, 0.10f), ImageShape.Circle, radius: 24);
        Box(app, "Glow2", t, At(new(0.5f, 0.42f), width: 560, height: 560), new Color(1, 1, 1, 0.14f), ImageShape.Circle, radius: 24);
        Box(app, "Star", t, At(new(0.5f, 0.42f), width: 300, height: 300), new Color(1, 1, 1, 0.9f), ImageShape.Star, radius: 24);
        var tag = Box(app, "AdTag", t, At(new(0, 0), width: 110, height: 60, x: 95, y: 70), new Color(0, 0, 0, 0.35f), ImageShape.Rounded, 14);
        Text(app, "label", tag.Transform, r => r.Stretch(), "AD", 36, Color.White, true);
        _title = Text(app, "Title", t, At(new(0.5f, 0.62f), width: 1000, height: 150), "", 104, Color.White, true);
        _tagline = Text(app, "Tagline", t, At(new(0.5f, 0.70f), width: 960, height: 80), "", 46, new Color(1, 1, 1, 0.9f), false);
        var install = Box(app, "Install", t, At(new(0.5f, 0.80f), width: 560, height: 150), Color.White, ImageShape.Rounded, 75);
        Text(app, "label", install.Transform, r => r.Stretch(), "PLAY FREE", 60, Color.FromHex("#1F2233"), true);
        _countdown = Text(app, "Countdown", t, At(new(0.5f, 1), width: 900, height: 80, y: -230), "", 48, Color.White, true);
        _progress = Node(app, "Progress", t, At(new(0.5f, 1), width: 900, height: 30, y: -160));
        Box(app, "Back", _progress.Transform, r => r.Stretch(), new Color(0, 0, 0, 0.3f), ImageShape.Rounded, 15);
        _bar = Box(app, "Bar", _progress.Transform, r => r.Stretch(), Color.White, ImageShape.Rounded, 15);
        _bar.Fill = FillMethod.Horizontal;
        var close = Box(app, "Close", t, At(new(1, 0), width: 220, height: 100, x: -140, y: 80), new Color(0, 0, 0, 0.45f), ImageShape.Rounded, 50);
        close.RaycastTarget = true;
        _close = close.GameObject.AddComponent<UIButton>();
        _close.IsDefault = true;
        _close.IsCancel = true; // the back key closes an ad that may be closed
        _close.Click += OnClose;
        _closeLabel = Text(app, "label", close.Transform, r => r.Stretch(), "CLOSE", 40, Color.White, true);
        _card.SetActive(false);

        var stripCanvas = app.CreateObject("AdBannerCanvas", Transform);
        stripCanvas.AddComponent<Canvas>().SortOrder = BannerOrder;
        _banner = Node(app, "AdBanner", stripCanvas.Transform, r => { });
        _bannerRect = _banner.GetComponent<UIRect>();
        _bannerBack = _banner.AddComponent<UIImage>(); // a press on the banner is the banner's, not the game's
        var bt = _banner.Transform;
        var btag = Box(app, "AdTag", bt, r => { r.AnchorMin = new Vector2(0, 0.5f); r.AnchorMax = new Vector2(0, 0.5f); r.OffsetMin = new Vector2(20, -22); r.OffsetMax = new Vector2(100, 22); },
            new Color(0, 0, 0, 0.35f), ImageShape.Rounded, 10);
        Text(app, "label", btag.Transform, r => r.Stretch(), "AD", 32, Color.White, true);
        _bannerTitle = Text(app, "Title", bt, r => { r.Stretch(); r.OffsetMin = new Vector2(130, 0); r.OffsetMax = new Vector2(-20, -0.5f * 0); }, "", 46, Color.White, true, align: TextAlign.Left);
        _bannerTagline = Text(app, "Tagline", bt, r => { r.Stretch(); r.OffsetMin = new Vector2(480, 0); r.OffsetMax = new Vector2(-30, 0); }, "", 32, new Color(1, 1, 1, 0.9f), false, align: TextAlign.Right);
        _banner.SetActive(false);
    }

    private void OnClose() => m_simulator?.Close();

    // The network runs in real time, every frame, also while game time stands (under its own
    // full-screen ads, or a paused game).
    protected override void Start() => StartRoutine(EveryFrame());

    private System.Collections.IEnumerator EveryFrame()
    {
        while (true)
        {
            if (m_simulator is { } sim)
            {
                // In the background (the window lost its focus) the ad waits, as a video does on a phone.
                if (!Engine.Paused) sim.Advance(Engine.Clock.UnscaledDeltaTime);
                ShowCard(sim.Current);
                ShowBanner(sim);
            }
            yield return _nextFrame;
        }
    }

    protected override void OnDestroy() => App?.HoldGameTime(this, false);

    private void ShowCard(AdSimulator.Showing? ad)
    {
        // The network keeps one record per kind of ad: a new showing is told by its number.
        if (ad != _shown || (ad != null && ad.Serial != _shownSerial))
        {
            // A full-screen ad stops the game behind it, as a phone pauses the game under one;
            // the network and real-time waits go on.
            Engine.HoldGameTime(this, ad != null);
            _shown = ad;
            _shownSerial = ad?.Serial ?? 0;
            _card!.SetActive(ad != null);
            _shownSecond = -1;
            _closeShown = false;
            _close!.GameObject.SetActive(false);
            if (ad == null) return;
            _cardBack!.Color = TitleColours[ad.Title % TitleColours.Length];
            _title!.Text = AdSimulator.Titles[ad.Title];
            _tagline!.Text = AdSimulator.Taglines[ad.Title];
            bool video = ad.Kind == AdSimulator.AdKind.Rewarded;
            _progress!.SetActive(video);
            _countdown!.GameObject.SetActive(video);
            _closeLabel!.Text = video ? "SKIP" : "CLOSE";
        }
        if (ad == null) return;
        if (ad.CanClose != _closeShown)
        {
            _closeShown = ad.CanClose;
            _close!.GameObject.SetActive(_closeShown);
        }
        if (ad.Kind != AdSimulator.AdKind.Rewarded) return;
        _bar!.FillAmount = ad.Progress;
        int second = (int)Math.Ceiling(ad.Remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _countdown!.Text = SecondsText(second);
        }
    }

    private string SecondsText(int s) => s >= 0 && s < _seconds.Length ? _seconds[s] : "Reward in " + s + " s";

    private void ShowBanner(AdSimulator sim)
    {
        bool on = sim.BannerVisible;
        if (_banner!.ActiveSelf != on) _banner.SetActive(on);
        if (!on) return;
        var canvas = _banner.GetComponentInParent<Canvas>()!;
        float height = Quenzel.Ui.BannerCover.CoverHeight(canvas.ReferenceHeight, Quenzel.Fx.CameraScaler.ScreenHeight);
        if (height != _bannerHeight || sim.BannerPlace != _bannerPlace || _bannerTitleShown != sim.BannerTitle)
        {
            _bannerHeight = height;
            _bannerPlace = sim.BannerPlace;
            _bannerTitleShown = sim.BannerTitle;
            bool top = _bannerPlace == BannerPosition.TopCenter;
            var r = _bannerRect!;
            r.AnchorMin = new Vector2(0, top ? 0 : 1);
            r.AnchorMax = new Vector2(1, top ? 0 : 1);
            r.OffsetMin = new Vector2(0, top ? 0 : -height);
            r.OffsetMax = new Vector2(0, top ? height : 0);
            _bannerBack!.Color = TitleColours[_bannerTitleShown % TitleColours.Length];
            _bannerTitle!.Text = AdSimulator.Titles[_bannerTitleShown];
            _bannerTagline!.Text = AdSimulator.Taglines[_bannerTitleShown];
            // A short strip shrinks the title, never below the smallest readable size; the tagline stays at it.
            _bannerTitle.FontSize = Math.Max(32, Math.Min(46, height * 0.42f));
        }
    }
}
