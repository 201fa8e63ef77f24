using System.Numerics;
using Quenzel.Engine;
using Quenzel.Session;
using Quenzel.Tower;

namespace Quenzel;

/// <summary>
/// Drives the play scene to a chosen window for screenshots and smoke runs: "gameover" smashes a
/// streak into a wall and holds on until the ball dies (so the continue offer shows), "win"
/// smashes a short wall-free tower to the finish, "fire" holds down a long wall-free tower until
/// the streak sets the ball on fire and stops time half a second later, "break" smashes two rings of the turning tower and stops
/// time while their debris flies apart, "splats" lets the ball bounce on the turning tower for
/// a while and stops time over its paint, "burst" holds down a wall-free tower and stops time
/// just after the tenth ring of the streak breaks, "crash" runs into a wall with nothing broken
/// and stops time a moment after the ball bursts. The real game code does the rest.
/// </summary>
public sealed class Showcase : Component
{
    public const string GameOver = "gameover";
    public const string Win = "win";
    public const string Fire = "fire";
    public const string Shop = "shop";
    public const string Interstitial = "interstitial";
    public const string Video = "video";
    public const string Banner = "banner";
    public const string Break = "break";
    public const string Splats = "splats";
    public const string Burst = "burst";
    public const string Crash = "crash";

    /// <summary>The stage names, for messages.</summary>
    public const string KnownList = "gameover, win, fire, break, splats, burst, crash, shop, interstitial, video or banner";

    public string m_stage = "";
    private float _pressAt = -1;
    private bool _prepared;

    public static bool IsKnown(string stage) => stage is GameOver or Win or Fire or Break or Splats or Burst or Crash or Shop or Interstitial or Video or Banner;

    // Game time at which "break", "splats", "burst" and "crash" stop the clock for the picture.
    private float _freezeAt = -1;
    private int _crashRing;
    private float _released = -1;

    private bool IsAdStage => m_stage is Shop or Interstitial or Video or Banner;
    private bool _adShown;

    private static Quenzel.Platform.AdSimulatorSettings Sure(Quenzel.Platform.AdSimulatorSettings s) =>
        s with { FillRate = 1, LoadFailureRate = 0, DisplayFailureRate = 0, LatencyMin = 0.2, LatencyMax = 0.4 };

    /// <summary>The shop, or an ad of the simulated network that fills every request for the picture.</summary>
    private void AdStage()
    {
        var ads = Quenzel.Ads.AdState.Of(Engine);
        if (!_prepared)
        {
            _prepared = true;
            if (ads.Simulator is { } sim) sim.Settings = Sure(sim.Settings);
            if (m_stage == Shop) Quenzel.Ui.UIProc.Instance?.onClickShop();
            if (m_stage == Banner) Quenzel.Ui.UIProc.Instance?.ShowMainMenu(false);
            return;
        }
        if (_adShown) return;
        switch (m_stage)
        {
            // The picture shows a skin for sale: the next page, with its price and its progress.
            case Shop when Quenzel.Ui.UIProc.Instance?.m_wndShop is { IsVisible: true } shop:
                shop.m_pager?.TurnPage(1);
                _adShown = true;
                break;
            case Interstitial when Quenzel.Ads.MediationPackage.IsInterstitialReady():
                Quenzel.Ads.MediationPackage.ShowInterstitial();
                _adShown = true;
                break;
            case Video when Quenzel.Ads.ADs.HasRewardedVideo():
                _adShown = Quenzel.Ads.ADs.ShowRewardedVideo(static _ => { });
                break;
            case Banner when Quenzel.Ads.ADs_Mediation.Fields._initializedCore:
                Quenzel.Ads.ADs.ShowBanner(false);
                _adShown = true;
                break;
        }
    }

    protected override void Update()
    {
        var game = Game.InstanceOrNull;
        if (game?.m_roadBuilder == null) return;
        float now = Engine.Clock.Time;
        if (IsAdStage)
        {
            AdStage();
            return;
        }
        // The run's own pictures: a network that fills at once, whose crash interstitial is closed as soon as it shows.
        if (!_prepared && Quenzel.Ads.AdState.Of(Engine).Simulator is { } net)
        {
            net.Settings = Sure(net.Settings) with { InterstitialCloseAfter = 0 };
            StartRoutine(Quenzel.Session.Autoplay.CloseAds(Engine));
        }
        if (!_prepared)
        {
            _prepared = true;
            var b = game.m_roadBuilder;
            int length = m_stage switch { Win => 14, Fire => 150, _ => 40 };
            var clear = new RoadSettings { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };
            for (int i = 0; i < b.m_settings.Count; i++) b.m_settings[i] = clear;
            for (int i = 0; i < b.m_seetingsLoop.Count; i++) b.m_seetingsLoop[i] = clear;
            bool turning = m_stage is Break or Splats;
            if (!turning && b.m_objCore?.GetComponent<RotateSpin>() is { } spin) spin.m_speed = 0;
            if (!turning && b.m_objCore != null) b.m_objCore.Transform.LocalRotation = Quaternion.Identity;
            game.Restart();
            if (m_stage == Splats)
            {
                // Bounce on for a while (at three times the pace) while the tower turns under the ball.
                Engine.Clock.TimeScale = 3f;
                _freezeAt = now + 9f;
                Quenzel.Ui.UIProc.Instance?.ShowMainMenu(false);
                return;
            }
            if (m_stage == GameOver)
            {
                // A wall twelve rings down: the streak breaks eleven, more than enough for the offer.
                var core = b.m_objCore!.Transform;
                var ring = core.GetChild(12).GameObject.GetComponent<Figure>()!;
                foreach (var p in ring.m_parts) p.SetWall(new Color(0.12f, 0.1f, 0.16f));
            }
            if (m_stage == Crash)
            {
                // A wall ring a few rings down, reached in a fresh press: the ball dies on it.
                var core = b.m_objCore!.Transform;
                var ring = core.GetChild(3).GameObject.GetComponent<Figure>()!;
                foreach (var p in ring.m_parts) p.SetWall(new Color(0.12f, 0.1f, 0.16f));
                _crashRing = 3;
            }
            _pressAt = now + 0.6f;
            return;
        }
        if (_pressAt > 0 && now >= _pressAt)
        {
            _pressAt = -1;
            game.onClick(true); // and hold on: into the wall, or down to the finish
        }
        if (_freezeAt > 0 && now >= _freezeAt)
        {
            _freezeAt = -1;
            Engine.Clock.TimeScale = 0f;
        }
        if (m_stage == Break && game.m_numKilled >= 2 && game.m_ballMover is { m_pressed: true })
        {
            game.onClick(false);
            _freezeAt = now + 0.16f; // the debris a short way out
        }
        if (m_stage == Burst && game.m_numKilled >= 10 && _freezeAt < 0 && Engine.Clock.TimeScale > 0)
            _freezeAt = now + 0.07f; // the tenth break's chips and flash a short way out
        if (m_stage == Crash)
        {
            // Break the rings above the wall one press at a time, then press onto it afresh.
            if (game.m_ballMover is { } mover)
            {
                if (mover.m_kill) { if (_freezeAt < 0 && Engine.Clock.TimeScale > 0) _freezeAt = now + 0.22f; }
                else if (game.m_numKilled >= _crashRing && mover.m_pressed && _released < 0) { game.onClick(false); _released = now; }
                else if (_released > 0 && now - _released > 0.5f) { _released = float.MaxValue; game.onClick(true); }
            }
        }
        if (m_stage == Win && game.m_finished && game.m_ballMover is { m_pressed: true }) game.onClick(false);
        // Once alight, the ball keeps burning for the picture.
        if (m_stage == Fire && game.m_fire is { m_fire: true } meter)
        {
            meter.m_fireSpeed = 0.02f;
            // A moment into the fire, time stops: the picture shows it however fast the frames come.
            if (_freezeAt < 0 && Engine.Clock.TimeScale > 0) _freezeAt = now + 0.5f;
        }
    }
}
