using System.Numerics;
using Quenzel.Ads;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Session;
using Quenzel.Tower;

namespace Quenzel.Scenes;

/// <summary>The play scene "game", built in code: every object, component, field value and template.</summary>
public static class PlayScene
{
    /// <summary>Where the camera sits in its rig: in front of and above the ball, looking down at the tower.</summary>
    public static readonly Vector3 CameraOffset = new(0, 2.5f, -5.2f);
    public const float CameraPitchDeg = 21f;
    public const int InitialCoins = 50;
    /// <summary>Radians per second the tower turns.</summary>
    public const float TowerSpin = 1.1f;

    public static void Build(App app)
    {
        var brick = new Material("brick");
        var column = new Material("column") { Color = Color.FromHex("#F4F1EE") };
        var finishBody = new Material("finish") { Color = Color.FromHex("#FFFFFF") };

        GameLayers.Declare(app);
        // Made off the frame while the splash showed, where the window could.
        var ahead = app.GetService<PlayContentAhead>()?.Take();

        // Catalogues
        var catalogues = app.CreateObject("Catalogues");
        catalogues.AddComponent<SkinMan>().m_list = Palettes.All();
        catalogues.AddComponent<ShapeMan>().m_list = RingTemplates.Create(brick);
        catalogues.AddComponent<RoadConfig>();
        catalogues.AddComponent<BallSkinMan>().m_listBalls = BallContent.Skins();

        // Backdrop: the palette's gradient with a faint picture over it
        var bgObj = app.CreateObject("BG");
        var backdrop = bgObj.AddComponent<BackdropRenderer>();
        backdrop.Material = new Material("backdrop", ShaderKind.Gradient);
        backdrop.OverlayColor = new Color(1, 1, 1, 0.5f);
        var bgColor = bgObj.AddComponent<BGColor>();
        var pictures = bgObj.AddComponent<bg>();
        pictures.animalDescriptions = ahead?.Pictures ?? BackgroundPictures.Create();

        // Camera rig and light
        var rig = app.CreateObject("CameraRig");
        var camObj = app.CreateObject("Main Camera", rig.Transform);
        camObj.Transform.LocalPosition = CameraOffset;
        camObj.Transform.LocalRotation = MathX.Euler(CameraPitchDeg, 0, 0);
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        camObj.AddComponent<CameraScaler>();
        var lightObj = app.CreateObject("Light");
        lightObj.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0.45f, -1f, 0.55f), Vector3.UnitY);
        var light = lightObj.AddComponent<Light>();
        light.Intensity = 0.85f;
        light.Ambient = new Color(0.42f, 0.42f, 0.46f);

        // Tower
        var road = app.CreateObject("Road");
        road.Transform.LocalPosition = new Vector3(0, 0, Geometry.TowerAxisZ);
        var core = app.CreateObject("Core", road.Transform);
        var cylinder = app.CreateObject("Cylinder", road.Transform);
        var cylR = cylinder.AddComponent<MeshRenderer>();
        cylR.Mesh = MeshFactory.Cylinder(Geometry.ColumnRadius, 2f, 40);
        cylR.SharedMaterial = column;
        var builder = road.AddComponent<RoadBuilder>();
        builder.m_prefFinish = FinishTemplate(finishBody);
        builder.m_settings = TowerSettings.Main();
        builder.m_seetingsLoop = TowerSettings.Loop();
        // The tower turns, so walls sweep past the ball's line and every press is a matter of timing.
        // The container turns, not the object holding it: broken rings hand their debris to that
        // holder, and debris must fly free rather than swirl with the tower.
        core.AddComponent<RotateSpin>().m_speed = TowerSpin;
        // Physics runs in the turning container's frame: the rings stand still there (nothing
        // to move in the physics world per step) and the ball, which only rises and falls, is
        // carried round instead.
        app.Physics.Frame = core.Transform;

        // Ball
        var ball = BallContent.CreateBall(app);

        // Sounds, coins, ads, quality, the run-later helper
        SoundSynth.CreateSoundsObject(app, null, ahead?.Sounds);
        var coins = app.CreateObject("CoinManager");
        coins.AddComponent<CoinManager>().initialCoins = InitialCoins;
        app.CreateObject("AdManager").AddComponent<AdManager>();
        app.CreateObject("QualitySwitcher").AddComponent<QualitySwitcher>();
        app.CreateObject("TimerCall").AddComponent<TimerCall>();

        // Interface
        var ui = PlayUi.Build(app);

        // Session
        var session = app.CreateObject("Game");
        session.AddComponent<FireBallProc>();
        var game = session.AddComponent<Game>();
        var breakFx = BreakFx.Create(app);
        var options = app.GetService<GameOptions>();
        if (options is { Autoplay: true }) session.AddComponent<Autoplay>();
        if (options?.Stage is { } stage) session.AddComponent<Showcase>().m_stage = stage;

        Connect(game, ui, pictures, backdrop, builder, core, cylinder, rig, ball, bgColor, breakFx);
    }

    /// <summary>
    /// Every reference from one of the scene's objects to another, in one place. Nothing wakes
    /// before the scene is built, so the references are all set when the first Awake runs.
    /// </summary>
    private static void Connect(Game game, PlayUi.Built ui, bg pictures, BackdropRenderer backdrop, RoadBuilder builder,
        GameObject core, GameObject cylinder, GameObject cameraRig, GameObject ball, BGColor bgColor, BreakFx breakFx)
    {
        pictures.sp = backdrop;
        builder.m_objCore = core;
        builder.m_objCylinder = cylinder;
        game.m_ui = ui.Ui;
        game.m_camera = cameraRig;
        game.exitPanel = ui.Exit.GameObject;
        game.m_ballMover = ball.GetComponent<BallMover>();
        game.m_roadBuilder = builder;
        game.m_bg = bgColor;
        game.m_breakFx = breakFx;
        ui.Ui.m_game = game;
    }

    private static GameObject FinishTemplate(Material body)
    {
        var root = new GameObject("Finish");
        var finish = root.AddComponent<FinishLine>();
        float thickness = 0.16f;
        float top = -Geometry.RingTopBelowReference;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.6f, thickness, 2.6f);
        box.Center = new Vector3(0, top - thickness / 2, 0);

        var coreObj = new GameObject("core");
        coreObj.Transform.SetParent(root.Transform, worldPositionStays: false);
        coreObj.Transform.LocalPosition = new Vector3(0, top - thickness / 2, 0);
        var mr = coreObj.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Cylinder(1.36f, thickness, 48);
        mr.SharedMaterial = body;
        coreObj.AddComponent<EffectProc>();

        var topObj = new GameObject("top");
        topObj.Transform.SetParent(coreObj.Transform, worldPositionStays: false);
        topObj.Transform.LocalPosition = new Vector3(0, thickness / 2, 0);
        var topR = topObj.AddComponent<MeshRenderer>();
        topR.Mesh = MeshFactory.Cylinder(1.2f, 0.012f, 48);
        topR.SharedMaterial = body;

        finish.m_coreObj = coreObj;
        finish.m_topObj = topR;
        finish.m_prefParts = Confetti();
        return root;
    }

    /// <summary>The one-time burst over the finish: confetti in bright colours.</summary>
    private static GameObject Confetti()
    {
        var root = new GameObject("Confetti");
        Color[] colours = [Color.FromHex("#FF4D6D"), Color.FromHex("#FFD23F"), Color.FromHex("#3BCEAC"), Color.FromHex("#5E60CE"), Color.White];
        for (int i = 0; i < colours.Length; i++)
        {
            var c = new GameObject("burst" + i);
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalPosition = new Vector3(0, 0.2f, -Geometry.TowerAxisZ);
            var e = c.AddComponent<ParticleEmitter>();
            e.MaxParticles = 30; e.Burst = 26; e.Duration = 0.05f; e.PlayOnAwake = true;
            e.LifeMin = 0.9f; e.LifeMax = 1.6f;
            e.SpeedMin = 3f; e.SpeedMax = 6f; e.Direction = Vector3.UnitY; e.SpreadDeg = 55;
            e.Gravity = new Vector3(0, -6f, 0); e.Drag = 0.8f;
            e.StartSize = 0.09f; e.EndSize = 0.06f;
            e.StartColor = colours[i]; e.EndColor = colours[i].WithAlpha(0);
        }
        return root;
    }
}
