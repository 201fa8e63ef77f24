/*
 * Builds a self-contained scene that exercises meshes, materials, particles, trails, canvas
 * drawing and sound without the game itself. Register hands Build to the app under Name, and
 * loading that name makes all the objects in one pass, with BuildCanvas adding the interface
 * through the Image and Text helpers. After that only the small components act: Spin and Orbit
 * derive their pose from the app's clock each update, and Beeper makes its own clips and times its
 * blips by the same clock. Materials, meshes, the texture and the tones are all made in code, so
 * no asset files are read here.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Rendering;
using Quenzel.Engine.UI;

namespace Quenzel.Desktop;

/// <summary>
/// A small fixed scene for looking at the renderer on its own: a column with rings of coloured
/// sectors, a ball, a see-through sector, a gradient backdrop, a camera and a light; a textured
/// ball, particles and a trail; and a canvas with every kind of shape, fill and text.
/// </summary>
internal static class DemoScene
{
    public const string Name = "renderer-demo";

    /// <summary>
    /// Must run before LoadScene(Name), as DesktopHost.StartGame does. In demo mode StartGame
    /// returns straight after that load, before InstallServices and GameSetup, so nothing built
    /// here may count on the services they set up.
    /// </summary>
    public static void Register(App app) => app.RegisterScene(Name, Build);

    /// <summary>
    /// One colour per ring, indexed by the ring loop in Build, so the array needs at least as many
    /// entries as that loop has turns; a shorter one would throw there.
    /// </summary>
    private static readonly string[] RingColours = ["#FF5A5F", "#FFB400", "#00A699", "#3D7BFF", "#8E5CF7"];

    /// <summary>
    /// May run on a worker thread while the window is still opening, because StartGame is called
    /// from the early start. Keep to engine objects and plain data here; raylib calls belong to the
    /// window's thread.
    /// </summary>
    private static void Build(App app)
    {
        var backdrop = app.CreateObject("Backdrop").AddComponent<BackdropRenderer>();
        backdrop.Material = new Material("backdrop", ShaderKind.Gradient);
        backdrop.Material.SetColor(MaterialProperties.GradientTop, Color.FromHex("#BFE3FF"));
        backdrop.Material.SetColor(MaterialProperties.GradientBottom, Color.FromHex("#FFD6E8"));

        var camera = app.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 3.2f, -6.5f);
        camera.Transform.LocalRotation = MathX.Euler(24f, 0, 0);
        camera.AddComponent<Camera>().FieldOfView = 60f;

        var light = app.CreateObject("Light");
        light.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0.45f, -1f, 0.55f), Vector3.UnitY);
        var l = light.AddComponent<Light>();
        l.Intensity = 0.85f;
        l.Ambient = new Color(0.42f, 0.42f, 0.46f);

        // The column and the sectors are children of this object, so the one Spin turns them all
        // together. The ball, marker, flame and comet have no parent and stay out of that turning.
        var tower = app.CreateObject("Tower");
        tower.AddComponent<Spin>();
        var column = app.CreateObject("Column", tower.Transform).AddComponent<MeshRenderer>();
        column.Mesh = MeshFactory.Cylinder(0.35f, 9f, 40);
        column.SharedMaterial = new Material("column") { Color = Color.FromHex("#F4F1EE") };

        // One shared sector mesh, turned into place, as the tower's rings are built.
        var sector = MeshFactory.AnnularSector(0.35f, 1.6f, -0.15f, 0.15f, 36f, 6);
        for (int ring = 0; ring < 5; ring++)
        {
            // Made once per ring and shared by its sectors, so changing this material recolours
            // the whole ring. Only the glass sector gets a material of its own.
            var colour = new Material("ring") { Color = Color.FromHex(RingColours[ring]) };
            for (int s = 0; s < 10; s++)
            {
                // Even rings lose slots 3 and 4, a 72 degree gap with 8 pieces left; odd rings
                // lose only slot 3, a 36 degree gap with 9 left.
                if (s == 3 || (s == 4 && ring % 2 == 0)) continue; // the gaps the ball falls through
                var piece = app.CreateObject($"Sector {ring}.{s}", tower.Transform);
                piece.Transform.LocalPosition = new Vector3(0, 2f - ring * 1.4f, 0);
                // Ten slots of 36 degrees close the circle, and 17 more per ring keep the gaps
                // from lining up: slot 3 would sit at 108 degrees on ring 0 and at 125 on ring 1.
                piece.Transform.LocalRotation = MathX.Euler(0, s * 36f + ring * 17f, 0);
                var r = piece.AddComponent<MeshRenderer>();
                r.Mesh = sector;
                // The alpha of 0.45 on this single piece puts one see-through sector among opaque
                // neighbours, which tests blending against what lies behind it.
                r.SharedMaterial = s == 7 && ring == 1 ? new Material("glass") { Color = new Color(1f, 1f, 1f, 0.45f) } : colour;
            }
        }

        var ball = app.CreateObject("Ball");
        // Just above the top ring, whose centre is at height 2. The ball has only a renderer, so
        // it hangs there while the tower turns below.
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

        var striped = app.CreateObject("Striped ball");
        striped.Transform.LocalPosition = new Vector3(-1.5f, 3.3f, 0.2f);
        var stripedR = striped.AddComponent<MeshRenderer>();
        stripedR.Mesh = MeshFactory.Sphere(0.35f, 20, 32);
        stripedR.SharedMaterial = new Material("striped") { Color = Color.FromHex("#3D7BFF"), Texture = Stripes() };

        var flame = app.CreateObject("Flame");
        // The ball's position raised by 0.3, its own radius, so the flame starts at its top. The
        // two are separate objects: move one and the other must be moved by hand.
        flame.Transform.LocalPosition = new Vector3(0, 2.85f, -1.05f);
        var fire = flame.AddComponent<ParticleEmitter>();
        // At 110 particles a second living at most 0.42 seconds, about 46 are alive at once, well
        // under the cap of 90. Raising the rate or the lifetime far enough would make the cap cut
        // the flame short.
        fire.MaxParticles = 90; fire.Rate = 110; fire.Loop = true; fire.PlayOnAwake = true;
        fire.LifeMin = 0.22f; fire.LifeMax = 0.42f; fire.SpeedMin = 0.4f; fire.SpeedMax = 1.3f;
        fire.SpreadDeg = 40; fire.Radius = 0.16f; fire.StartSize = 0.2f; fire.EndSize = 0.03f;
        fire.StartColor = new Color(1f, 0.85f, 0.3f, 1f); fire.EndColor = new Color(1f, 0.15f, 0f, 0f);
        fire.Additive = true;

        var comet = app.CreateObject("Comet");
        comet.AddComponent<Orbit>();
        var trail = comet.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.25f; trail.EndWidth = 0.02f; trail.Time = 0.6f;
        // The end colour keeps the same hue and drops only the alpha, so the tail fades out
        // without shifting colour.
        trail.StartColor = Color.FromHex("#8E5CF7"); trail.EndColor = Color.FromHex("#8E5CF7").WithAlpha(0);
        var sparks = comet.AddComponent<ParticleEmitter>();
        sparks.MaxParticles = 60; sparks.Rate = 40; sparks.Loop = true; sparks.PlayOnAwake = true;
        sparks.LifeMin = 0.4f; sparks.LifeMax = 0.8f; sparks.StartSize = 0.12f; sparks.EndSize = 0.02f;
        sparks.StartColor = Color.White; sparks.EndColor = Color.FromHex("#00A699").WithAlpha(0);

        BuildCanvas(app);
        app.CreateObject("Sounds").AddComponent<Beeper>();
    }

    /// <summary>A soft looping hum and a blip every second (one of them delayed), so the sound path runs too.</summary>
    private sealed class Beeper : Component
    {
        /// <summary>
        /// Null until Start has run, hence the null-conditional calls in Update.
        /// </summary>
        private AudioSource? _blip, _delayed;
        /// <summary>
        /// Clock time in seconds before which Update stays silent. It begins at zero, so the first
        /// update already sounds.
        /// </summary>
        private float _next;

        protected override void Start()
        {
            var hum = GameObject.AddComponent<AudioSource>();
            hum.Clip = Tone("hum", 220f, 0.5f, 0.08f);
            hum.Loop = true;
            hum.Volume = 0.3f;
            hum.Play();
            var blip = Tone("blip", 880f, 0.08f, 0.3f);
            _blip = GameObject.AddComponent<AudioSource>();
            _blip.Clip = blip;
            // A second source is needed because pitch belongs to the source, while the clip itself
            // is shared by both.
            _delayed = GameObject.AddComponent<AudioSource>();
            _delayed.Clip = blip;
            _delayed.Pitch = 1.5f;
        }

        protected override void Update()
        {
            if (App!.Clock.Time < _next) return;
            // Counted from the current time and not from the missed mark, so a late frame shifts
            // the later blips instead of bunching them: a blip at 1.02 puts the next at 2.02 or
            // after.
            _next = App.Clock.Time + 1f;
            _blip?.Play();
            _delayed?.PlayDelayed(0.25f);
        }

        /// <summary>
        /// Moves the pitch to the nearest one that fits the length. The hum's 220 Hz over 0.5 s is
        /// 110 periods and stays as asked; the blip's 880 Hz over 0.08 s is 70.4, becomes 70 and
        /// sounds at 875 Hz. A product of 0.5 or less rounds to zero and gives silence.
        /// </summary>
        private static AudioClip Tone(string name, float hz, float seconds, float level)
        {
            const int rate = 22050;
            var samples = new float[(int)(rate * seconds)];
            // Whole periods only, so the loop meets itself without a click.
            float f = MathF.Round(hz * seconds) / seconds;
            for (int i = 0; i < samples.Length; i++) samples[i] = level * MathF.Sin(2 * MathF.PI * f * i / rate);
            return new AudioClip(name, samples, rate);
        }
    }

    private static Texture Stripes()
    {
        const int w = 64, h = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Bands four rows high: rows 0 to 3 are white, 4 to 7 grey, and so on, eight bands
                // in 32 rows.
                byte g = (y / 4) % 2 == 0 ? (byte)255 : (byte)120;
                // Four bytes a pixel, row by row: x 1, y 4 starts at (4 * 64 + 1) * 4 = 1028.
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = g;
                px[i + 3] = 255;
            }
        return new Texture(w, h, px) { Name = "stripes" };
    }

    private static void BuildCanvas(App app)
    {
        var canvasObj = app.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>().ReferenceWidth = 1080;
        var root = canvasObj.Transform;

        Text(app, root, new Vector2(0.5f, 0), new Vector2(1000, 260), new Vector2(0, 170), "Level 7\nCOMPLETED!", 100, TextAlign.Center, shadow: true);
        Text(app, root, new Vector2(0.5f, 0), new Vector2(900, 60), new Vector2(0, 330), "left aligned, regular", 40, TextAlign.Left, bold: false);
        Text(app, root, new Vector2(0.5f, 0), new Vector2(900, 60), new Vector2(0, 390), "RIGHT ALIGNED", 40, TextAlign.Right);

        // Centres fall at 0.1, 0.3, 0.5, 0.7 and 0.9 of the width, 216 apart at the reference
        // width of 1080. The first three are gold, the last two faint, like a score of three out
        // of five.
        for (int i = 0; i < 5; i++)
            Image(app, root, new Vector2((i + 0.5f) / 5, 1), new Vector2(130, 130), new Vector2(0, -620), i < 3 ? Color.FromHex("#FFB61E") : new Color(1, 1, 1, 0.4f), ImageShape.Star);

        var ring = Image(app, root, new Vector2(0.2f, 1), new Vector2(150, 150), new Vector2(0, -430), Color.White, ImageShape.Ring);
        ring.RingThickness = 16; ring.Fill = FillMethod.Radial360; ring.FillAmount = 0.65f;
        var pie = Image(app, root, new Vector2(0.4f, 1), new Vector2(150, 150), new Vector2(0, -430), Color.FromHex("#2ED47A"), ImageShape.Circle);
        pie.Fill = FillMethod.Radial360; pie.FillAmount = 0.4f;
        var square = Image(app, root, new Vector2(0.6f, 1), new Vector2(150, 150), new Vector2(0, -430), Color.FromHex("#FF5A5F"), ImageShape.Rectangle);
        square.Fill = FillMethod.Radial360; square.FillAmount = 0.3f;
        var picture = Image(app, root, new Vector2(0.8f, 1), new Vector2(150, 150), new Vector2(0, -430), Color.White, ImageShape.Rectangle);
        picture.Sprite = Stripes();

        Image(app, root, new Vector2(0.5f, 1), new Vector2(700, 40), new Vector2(0, -300), new Color(1, 1, 1, 0.35f), ImageShape.Rounded).CornerRadius = 20;
        // Shares the track's anchor and offset but is 10 smaller each way, leaving a rim of 5 all
        // round. Both radii are half the height, which gives round ends.
        var bar = Image(app, root, new Vector2(0.5f, 1), new Vector2(690, 30), new Vector2(0, -300), Color.White, ImageShape.Rounded);
        bar.CornerRadius = 15; bar.Fill = FillMethod.Horizontal; bar.FillAmount = 0.6f;

        // Offsets of -230 and 230 with a width of 420 leave 40 between the two buttons. They
        // differ only in Interactable and label, so any difference in look comes from the button's
        // state.
        var enabled = Image(app, root, new Vector2(0.5f, 1), new Vector2(420, 130), new Vector2(-230, -150), Color.FromHex("#FFB61E"), ImageShape.Rounded);
        enabled.CornerRadius = 60;
        enabled.GameObject.AddComponent<UIButton>();
        Text(app, enabled.Transform, new Vector2(0.5f, 0.5f), new Vector2(420, 130), Vector2.Zero, "ENABLED", 56, TextAlign.Center, colour: Color.FromHex("#1F2233"));
        var disabled = Image(app, root, new Vector2(0.5f, 1), new Vector2(420, 130), new Vector2(230, -150), Color.FromHex("#FFB61E"), ImageShape.Rounded);
        disabled.CornerRadius = 60;
        disabled.GameObject.AddComponent<UIButton>().Interactable = false;
        Text(app, disabled.Transform, new Vector2(0.5f, 0.5f), new Vector2(420, 130), Vector2.Zero, "DISABLED", 56, TextAlign.Center, colour: Color.FromHex("#1F2233"));
    }

    /// <summary>
    /// Returns the image so that callers can set what only some shapes use, such as the fill, ring
    /// thickness or corner radius.
    /// </summary>
    private static UIImage Image(App app, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color colour, ImageShape shape)
    {
        var go = app.CreateObject("Image", parent);
        go.AddComponent<UIRect>().Place(anchor, size, offset);
        var image = go.AddComponent<UIImage>();
        image.Color = colour;
        image.Shape = shape;
        return image;
    }

    private static void Text(App app, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string text, float fontSize,
        TextAlign align, bool bold = true, bool shadow = false, Color? colour = null)
    {
        var go = app.CreateObject("Text", parent);
        go.AddComponent<UIRect>().Place(anchor, size, offset);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        t.Bold = bold;
        t.Shadow = shadow;
        // The parameter is nullable because Color.White is no compile-time constant and cannot be
        // a default value.
        t.Color = colour ?? Color.White;
    }

    /// <summary>Circles the tower, so its trail and sparks have somewhere to go.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            float t = App!.Clock.Time * 2.2f;
            // A lap of radius 2 takes about 2.9 seconds and passes outside the sectors, which
            // reach 1.6. Height swings between 0.2 and 1.4 at 1.7 times the lap's pace, so
            // successive laps take different paths.
            Transform.LocalPosition = new Vector3(MathF.Cos(t) * 2f, 0.8f + MathF.Sin(t * 1.7f) * 0.6f, MathF.Sin(t) * 2f);
        }
    }

    /// <summary>Turns the tower slowly, so the picture shows shading on moving transforms.</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// Computed from the total time, not added up per frame, so the frame rate does not affect
        /// it: 40 degrees a second, a full turn in 9 seconds.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = MathX.Euler(0, App!.Clock.Time * 40f, 0);
    }
}
