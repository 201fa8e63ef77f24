/*
 * Fills the app with a gradient backdrop, a camera, a canvas and an object that is given the play
 * scene's name to load. The canvas items are made with UiKit's helpers and parented to the canvas
 * transform, so the canvas must exist before them. After Build returns, SplashBounce animates the
 * ball by itself.
 */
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
        // Canvas y grows downwards, so -120 puts the title above the centre and 40 puts the next
        // line below it.
        Text(app, "Title", root, At(Centre, width: 1000, height: 200, y: -120), "QUENZEL", 176, shadow: true);
        Text(app, "Title3D", root, At(Centre, width: 300, height: 140, y: 40), "3D", 128, Accent, shadow: true);
        var dot = Box(app, "Ball", root, At(Centre, width: 90, height: 90, y: 260), Color.White, ImageShape.Circle);
        // SplashBounce looks for a UIRect on its own object, which Box has already added.
        dot.GameObject.AddComponent<SplashBounce>();
        Text(app, "Hint", root, At(Bottom, width: 900, height: 60, y: -160), "smash through the tower", 40, new Color(1, 1, 1, 0.9f), bold: false, shadow: true);

        app.CreateObject("SceneManager").AddComponent<scaneManager>().LoadScenName = GameSetup.PlayScene;
    }
}
