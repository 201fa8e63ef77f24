using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Engine.UI;
using Quenzel.Ui;
using static Quenzel.Scenes.UiKit;

namespace Quenzel.Scenes;

/// <summary>The splash scene: the game's name on a warm gradient while the play scene waits to load.</summary>
public static class SplashScene
{
    public const string Name = "splash";

    public static void Build(App app)
    {
        var bgObj = app.CreateObject("BG");
        var backdrop = bgObj.AddComponent<BackdropRenderer>();
        backdrop.Material = new Material("splash", ShaderKind.Gradient);
        backdrop.Material.SetColor(MaterialProperties.GradientTop, Color.FromHex("#FFD3A5"));
        backdrop.Material.SetColor(MaterialProperties.GradientBottom, Color.FromHex("#FD6585"));

        var cam = app.CreateObject("Camera");
        cam.AddComponent<Camera>();

        var canvasObj = app.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;
        Text(app, "Title", root, At(0.5f, 0.5f, 1000, 200, 0, -120), "QUENZEL", 176, shadow: true);
        Text(app, "Title3D", root, At(0.5f, 0.5f, 300, 140, 0, 40), "3D", 128, Accent, shadow: true);
        var dot = Box(app, "Ball", root, At(0.5f, 0.5f, 90, 90, 0, 260), Color.White, ImageShape.Circle);
        dot.GameObject.AddComponent<SplashBounce>();
        Text(app, "Hint", root, At(0.5f, 1, 900, 60, 0, -160), "smash through the tower", 40, new Color(1, 1, 1, 0.9f), bold: false, shadow: true);

        app.CreateObject("SceneManager").AddComponent<scaneManager>().LoadScenName = GameSetup.PlayScene;
    }
}
