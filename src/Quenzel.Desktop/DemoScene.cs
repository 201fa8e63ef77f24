using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Desktop;

/// <summary>
/// A small fixed scene for looking at the renderer on its own: a column with rings of coloured
/// sectors, a ball, a see-through sector, a gradient backdrop, a camera and a light.
/// </summary>
internal static class DemoScene
{
    public const string Name = "renderer-demo";

    public static void Register(App app) => app.RegisterScene(Name, Build);

    private static readonly string[] RingColours = ["#FF5A5F", "#FFB400", "#00A699", "#3D7BFF", "#8E5CF7"];

    private static void Build(App app)
    {
        var backdrop = app.CreateObject("Backdrop").AddComponent<BackdropRenderer>();
        backdrop.Material = new Material("backdrop", ShaderKind.Gradient);
        backdrop.Material.SetColor("_Color0", Color.FromHex("#BFE3FF"));
        backdrop.Material.SetColor("_Color1", Color.FromHex("#FFD6E8"));

        var camera = app.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 3.2f, -6.5f);
        camera.Transform.LocalRotation = MathX.Euler(24f, 0, 0);
        camera.AddComponent<Camera>().FieldOfView = 60f;

        var light = app.CreateObject("Light");
        light.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0.45f, -1f, 0.55f), Vector3.UnitY);
        var l = light.AddComponent<Light>();
        l.Intensity = 0.85f;
        l.Ambient = new Color(0.42f, 0.42f, 0.46f);

        var tower = app.CreateObject("Tower");
        tower.AddComponent<Spin>();
        var column = app.CreateObject("Column", tower.Transform).AddComponent<MeshRenderer>();
        column.Mesh = MeshFactory.Cylinder(0.35f, 9f, 40);
        column.SharedMaterial = new Material("column") { Color = Color.FromHex("#F4F1EE") };

        // One shared sector mesh, turned into place, as the tower's rings are built.
        var sector = MeshFactory.AnnularSector(0.35f, 1.6f, -0.15f, 0.15f, 36f, 6);
        for (int ring = 0; ring < 5; ring++)
        {
            var colour = new Material("ring") { Color = Color.FromHex(RingColours[ring]) };
            for (int s = 0; s < 10; s++)
            {
                if (s == 3 || (s == 4 && ring % 2 == 0)) continue; // the gaps the ball falls through
                var piece = app.CreateObject($"Sector {ring}.{s}", tower.Transform);
                piece.Transform.LocalPosition = new Vector3(0, 2f - ring * 1.4f, 0);
                piece.Transform.LocalRotation = MathX.Euler(0, s * 36f + ring * 17f, 0);
                var r = piece.AddComponent<MeshRenderer>();
                r.Mesh = sector;
                r.SharedMaterial = s == 7 && ring == 1 ? new Material("glass") { Color = new Color(1f, 1f, 1f, 0.45f) } : colour;
            }
        }

        var ball = app.CreateObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 2.55f, -1.05f);
        var ballR = ball.AddComponent<MeshRenderer>();
        ballR.Mesh = MeshFactory.Sphere(0.3f, 20, 32);
        ballR.SharedMaterial = new Material("ball") { Color = Color.FromHex("#E53950") };

        var marker = app.CreateObject("Marker");
        marker.Transform.LocalPosition = new Vector3(1.3f, 3.4f, 0.5f);
        marker.Transform.LocalScale = new Vector3(0.5f);
        var markerR = marker.AddComponent<MeshRenderer>();
        markerR.Mesh = MeshFactory.Box(Vector3.One);
        markerR.SharedMaterial = new Material("marker", ShaderKind.Unlit) { Color = Color.FromHex("#2B2D42") };
    }

    /// <summary>Turns the tower slowly, so the picture shows shading on moving transforms.</summary>
    private sealed class Spin : Component
    {
        protected override void Update() =>
            Transform.LocalRotation = MathX.Euler(0, App!.Clock.Time * 40f, 0);
    }
}
