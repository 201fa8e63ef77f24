using System.Collections;
using System.Numerics;
using Quenzel.Ads;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Session;

/// <summary>
/// The spine of a play session: builds the level's tower and colours the scene, turns presses
/// into ball motion, counts broken rings into score, progress and the fire meter, follows the
/// ball with the camera, and runs the crash and finish sequences.
/// </summary>
[SceneSingleton]
public sealed class Game : Component
{

    public UIProc? m_ui;
    public GameObject? m_camera;
    public GameObject? exitPanel;
    public BallMover? m_ballMover;
    public Ball? m_ball;
    public RoadBuilder? m_roadBuilder;
    public BGColor? m_bg;
    public FireBallProc? m_fire;
    /// <summary>The chips and flash of each break.</summary>
    public BreakFx? m_breakFx;
    public int m_numBricks;
    public int m_numKilled;
    public bool m_bContinue;
    public float m_pitch;
    public Vector3 m_startPos;
    public bool m_finished;

    public Game()
    {
        m_pitch = 1;
    }

    public static Game Instance => InstanceOrNull ?? throw new InvalidOperationException("no session controller in the scene");

    /// <summary>The controller of the running scene, if there is one.</summary>
    public static Game? InstanceOrNull => App.Current?.Services.Get<Game>();

    private BallMover Mover => m_ballMover ?? throw new InvalidOperationException("the session has no ball mover");
    private Stats Stats => Stats.Instance;

    protected override void Awake()
    {
        m_startPos = Mover.Transform.Position;
        m_fire = GetComponent<FireBallProc>();
        m_ball = Mover.GetComponent<Ball>();
    }

    protected override void Start()
    {
        Engine.Clock.TargetFrameRate = 60;
        ADs._AdShown += AdShown;
        ADs._AdHidden += AdHidden;
        Restart();
    }

    /// <summary>Resets the run and builds the current level.</summary>
    public void Restart()
    {
        m_numKilled = 0;
        m_pitch = 0;
        m_bContinue = false;
        m_finished = false;
        Mover.Transform.Position = m_startPos;
        Mover.Reset();
        m_ball?.Reset();
        m_ball?.SetFireMode(false);
        int level = Stats.level;
        var shape = ShapeMan.Instance.GetShape(level);
        var palette = SkinMan.Instance.GetSkin(level);
        m_numBricks = m_roadBuilder!.Build(level, palette, shape);
        Engine.GetService<Replay.IRunObserver>()?.RunStarted(level);
        GameUI.Instance?.ShowFireBar(false, Color.White);
        m_bg?.SetColor(palette.colBG1, palette.colBG2);
        m_ball?.SetColor(palette.colBall);
        GameUI.Instance?.SetColor(palette.colBall);
        if (m_camera != null) m_camera.Transform.Position = Vector3.Zero;
        if (ADs.HasBanner())
        {
            UIProc.DebugOut("HAS BANNER !!!");
        }
        else
        {
            bool show = level >= Stats.GetRemoteInt("ad_banner_show_level", 10);
            if (show) ADs.ShowBanner(false);
            UIProc.DebugOut("NO BANNER = " + Stats.Bool(show));
        }
    }

    /// <summary>The full-screen touch area: true when the pointer goes down, false when it lifts.</summary>
    public void onClick(bool pressed)
    {
        if (pressed) UIProc.Instance?.ShowMainMenu(false);
        Mover.MoveUp(pressed);
    }

    protected override void Update()
    {
        var app = Engine;
        // While a full-screen ad is up, its input is the ad's.
        if (app.Input.BackPressed && !AdState.Of(app).FullScreenAdUp) exitPanel?.SetActive(true);
        if (app.Input.MutePressed) UIProc.Instance?.m_mainMenu?.onClickMute();
        var fire = m_fire;
        if (fire == null) return;
        var ui = GameUI.Instance;
        if (ui != null)
        {
            ui.m_targetCircleAmount = fire.m_fireFill;
            ui.ShowFireBar(fire.m_fire || fire.m_accFire, fire.m_fire ? GameUI.FireColor : Color.White);
            ui.SetBurning(fire.m_fire);
            ui.ShowWarningFire(fire.m_fire && fire.m_fireFill < 0.2f);
        }
        if (!fire.m_fire && m_ball != null && m_ball.IsFireMode) m_ball.SetFireMode(false);
        if (!fire.m_fire) m_breakFx?.Cool();
    }

    protected override void FixedUpdate()
    {
        if (m_camera != null && m_numBricks - m_numKilled >= 3)
        {
            var c = m_camera.Transform.Position;
            var p = Mover.Pos;
            m_camera.Transform.Position = new Vector3(0, c.Y + (p.Y - c.Y) * 0.1f, c.Z);
        }
        m_pitch = MathF.Max(m_pitch - 0.011f, 1f);
    }

    /// <summary>A ring broke.</summary>
    public void onBrickCrash()
    {
        SoundsMan.PlayPitch("brick", m_pitch);
        Vibro.Light();
        m_numKilled++;
        m_pitch += 0.06f;
        bool burning = m_fire != null && m_fire.m_fire;
        int points = burning ? 2 : 1;
        Stats.scores = MathX.AddSaturating(Stats.scores, points);
        SkinUnlockSys.Instance.LevelScores(points);
        GameUI.Instance?.UpdateUI((float)m_numKilled / m_numBricks, Stats.scores);
        m_roadBuilder?.UpdateVisible();
        m_fire?.onKillBrick();
        if (m_ball != null && m_fire != null)
        {
            if (m_fire.m_fire && !m_ball.IsFireMode) m_ball.SetFireMode(true);
            else if (!m_fire.m_fire && m_ball.IsFireMode) m_ball.SetFireMode(false);
        }
    }

    /// <summary>The crash sequence: a covered wait, an interstitial, then the game-over window.</summary>
    public IEnumerator ShowAdBeforeCrush()
    {
        UIProc.LoadingPanel?.SetActive(true);
        yield return new WaitSeconds(1.5f);
        UIProc.LoadingPanel?.SetActive(false);
        MediationPackage.ShowInterstitial();
        SoundsMan.Play("game_over");
        Vibro.Heavy();
        bool canContinue = !m_bContinue && m_numKilled > 10;
        // Before the window opens, so the window can offer to watch the attempt.
        Engine.GetService<Replay.IRunObserver>()?.RunEnded(Stats.level, SkinUnlockSys.Instance.m_localScore, finished: false);
        UIProc.Instance?.ShowGameOver(canContinue, Stats.scores);
        m_fire?.Reset();
        Stats.bestScores = Stats.scores;
        Stats.scores = 0;
        SkinUnlockSys.Instance.GameOver();
        // The window is up over the stopped run: a restart builds this level again.
        PrepareBuild(Stats.level);
    }

    /// <summary>
    /// Has the first rings of level <paramref name="level"/>'s tower made ahead in a later frame,
    /// while a window is up over the stopped run: the click that builds it then costs less.
    /// </summary>
    private void PrepareBuild(int level)
    {
        if (m_roadBuilder == null || Engine.Services.Get<ShapeMan>() is not { } shapes || Engine.Services.Get<SkinMan>() is not { } skins) return;
        m_roadBuilder.PrepareLater(level, skins.GetSkin(level), shapes.GetShape(level));
    }

    public void onCrash() => StartRoutine(ShowAdBeforeCrush());

    /// <summary>Puts the ball back on the top remaining ring; the run goes on with its progress.</summary>
    public void Continue()
    {
        exitPanel?.SetActive(false);
        m_bContinue = true;
        // The run goes on over the old tower: what was made for a restart goes back.
        m_roadBuilder?.DropPrepared();
        var pos = m_roadBuilder!.TopFigurePos();
        Mover.Reset(pos);
        Mover.GetComponent<Ball>()?.Reset();
    }

    /// <summary>The ball landed on the finish platform: the level is complete, once.</summary>
    public void onFinish()
    {
        if (m_finished) return;
        var log = Engine.Log;
        log.Info("A1");
        m_finished = true;
        Vibro.Medium();
        log.Info("A2");
        SoundsMan.Play("game_compl");
        log.Info("A3");
        Engine.GetService<Replay.IRunObserver>()?.RunEnded(Stats.level, SkinUnlockSys.Instance.m_localScore, finished: true);
        UIProc.Instance?.ShowWin(Stats.level);
        m_fire?.Reset();
        // The window's button builds the next level.
        PrepareBuild(MathX.AddSaturating(Stats.level, 1));
        log.Info("A4");
        log.Info("A5");
        Stats.bestScores = Stats.scores;
        log.Info("A6");
        SkinUnlockSys.Instance.LevelCompleted(Stats.level);
        log.Info("A7");
    }

    public void AdShown(bool rewarded)
    {
        UIProc.DebugOut("AD SHOWN: " + Stats.Bool(rewarded));
        Vibro.Mute(true);
        SoundsMan.MuteSFX(true);
    }

    public void AdHidden(bool rewarded)
    {
        UIProc.DebugOut("AD HIDDEN: " + Stats.Bool(rewarded));
        Vibro.Mute(Stats.muteVibro);
        SoundsMan.MuteSFX(Stats.muteSFX);
    }

    public void YesExit() => Engine.Quit();
}
