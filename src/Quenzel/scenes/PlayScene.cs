using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Session;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Scenes;

/// <summary>The play scene "game", built in code: every object, component, field value and template.</summary>
public static class PlayScene
{
    /// <summary>Where the camera sits in its rig: in front of and above the ball, looking down at the tower.</summary>
    public static readonly Vector3 CameraOffset = new(0, 2.5f, -5.2f);
    public const float CameraPitchDeg = 21f;

    public static void Build(App app)
    {
        var brick = new Material("brick");
        var column = new Material("column") { Color = Color.FromHex("#F4F1EE") };
        var finishBody = new Material("finish") { Color = Color.FromHex("#FFFFFF") };

        // Catalogues
        var catalogues = app.CreateObject("Catalogues");
        var skins = catalogues.AddComponent<SkinMan>();
        skins.m_list = Palettes.All();
        var shapes = catalogues.AddComponent<ShapeMan>();
        shapes.m_list = RingTemplates.Create(brick);
        catalogues.AddComponent<RoadConfig>();

        // Backdrop
        var bgObj = app.CreateObject("BG");
        var bg = bgObj.AddComponent<BackdropRenderer>();
        bg.Material = new Material("backdrop", ShaderKind.Gradient);
        bg.Material.SetColor("_Color0", Color.White);
        bg.Material.SetColor("_Color1", Color.White);

        // Camera rig and light
        var rig = app.CreateObject("CameraRig");
        var camObj = app.CreateObject("Main Camera", rig.Transform);
        camObj.Transform.LocalPosition = CameraOffset;
        camObj.Transform.LocalRotation = MathX.Euler(CameraPitchDeg, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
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
        builder.m_objCore = core;
        builder.m_objCylinder = cylinder;
        builder.m_prefFinish = FinishTemplate(finishBody);
        builder.m_settings = TowerSettings.Main();
        builder.m_seetingsLoop = TowerSettings.Loop();

        // UI
        var canvas = app.CreateObject("Canvas");
        canvas.AddComponent<UIProc>();

        // Session
        var session = app.CreateObject("Game");
        var game = session.AddComponent<Game>();
        game.m_camera = rig;
        game.m_roadBuilder = builder;
        game.m_bg = bg;
    }

    private static GameObject FinishTemplate(Material body)
    {
        var root = new GameObject("Finish");
        var finish = root.AddComponent<FinishLine>();
        var coreObj = new GameObject("core");
        coreObj.Transform.SetParent(root.Transform, worldPositionStays: false);
        float thickness = 0.16f;
        coreObj.Transform.LocalPosition = new Vector3(0, -Geometry.RingTopBelowReference - thickness / 2, 0);
        var mr = coreObj.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Cylinder(1.36f, thickness, 48);
        mr.SharedMaterial = body;
        var box = coreObj.AddComponent<Quenzel.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(2.6f, thickness, 2.6f);

        var top = new GameObject("top");
        top.Transform.SetParent(coreObj.Transform, worldPositionStays: false);
        top.Transform.LocalPosition = new Vector3(0, thickness / 2, 0);
        var topR = top.AddComponent<MeshRenderer>();
        topR.Mesh = MeshFactory.Cylinder(1.2f, 0.012f, 48);
        topR.SharedMaterial = body;

        finish.m_coreObj = coreObj;
        finish.m_topObj = topR;
        return root;
    }
}
