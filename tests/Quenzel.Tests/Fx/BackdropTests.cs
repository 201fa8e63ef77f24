/*
 * Exercises what is drawn behind the scene: the two-colour gradient driven by BGColor, the
 * pictures that bg and bgchange lay over a BackdropRenderer, and the generator of those pictures.
 * The colour tests go through the nested Backdrop fixture, which owns a headless host, and read
 * the result back from the material. Time moves only when a test steps the host, so a blend can be
 * inspected at a chosen frame. A blend shows its starting colours on its first frame, and several
 * tests use that to find out which colours BGColor remembered.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;

namespace Quenzel.Tests.Fx;

public class BackdropTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// A and B differ in alpha as well as in hue, so a blend between them and an opaque colour also
    /// shows whether alpha is carried along.
    /// </summary>
    private static readonly Color A = new(0, 0, 1, 1);
    private static readonly Color B = new(0, 1, 0, 0);

    /// <summary>
    /// One backdrop object in a host of its own; disposing the fixture disposes the host. The
    /// renderer and its material are put on before BGColor, so they are present from the moment
    /// that component is added.
    /// </summary>
    private sealed class Backdrop : IDisposable
    {
        public Backdrop(bool withRenderer = true, bool withMaterial = true)
        {
            var go = Host.App.CreateObject("BG");
            if (withRenderer)
            {
                Renderer = go.AddComponent<BackdropRenderer>();
                if (withMaterial) Renderer.Material = new Material("backdrop", ShaderKind.Gradient);
            }
            Bg = go.AddComponent<BGColor>();
        }

        public HeadlessHost Host { get; } = new();
        public BackdropRenderer? Renderer { get; }
        public BGColor Bg { get; }
        /// <summary>
        /// Needs a renderer: with withRenderer false this throws, and so does Shown, which reads
        /// through it.
        /// </summary>
        public Material Mat => Renderer!.Material!;
        public (Color, Color) Shown => (Mat.GetColor(MaterialProperties.GradientTop), Mat.GetColor(MaterialProperties.GradientBottom));
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The byte 0x80 is 128, hence 128/255. With seven digits, as in FF80001, the first six give
    /// the colour, the last is ignored and alpha stays 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128f / 255)]
    [InlineData("0x00FF0080", 0f, 1f, 0f, 128f / 255)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255)]
    [InlineData("FF8000", 1f, 128f / 255, 0f, 1f)]
    [InlineData("#FF80001", 1f, 128f / 255, 0f, 1f)]
    [InlineData("#FF8000FF00", 1f, 128f / 255, 0f, 1f)]
    public void Hex_texts_parse_with_or_without_prefix_and_alpha_only_from_exactly_eight_digits(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), BGColor.HexToColor(hex));
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("")]
    [InlineData("#GG8000")]
    [InlineData("0x12345")]
    public void Short_or_non_hexadecimal_texts_are_rejected(string hex)
    {
        // Three-digit shorthand is not expanded, and the 0x prefix does not count towards the six
        // digits needed, so 0x12345 is one short.
        Assert.Throws<FormatException>(() => BGColor.HexToColor(hex));
    }

    [Fact]
    public void The_backdrop_starts_red_over_black_and_is_the_instance()
    {
        using var d = new Backdrop();
        // Read before any frame has run, so adding the component must already have set the
        // instance and written the colours.
        Assert.Same(d.Bg, BGColor.Instance);
        Assert.Same(d.Mat, d.Bg.BackdropMaterial);
        Assert.Equal((Red, Color.Black), d.Shown);
        d.Host.Step(10);
        Assert.Equal((Red, Color.Black), d.Shown);
    }

    [Fact]
    public void A_renderer_without_a_material_gets_a_gradient_and_no_renderer_means_no_writes()
    {
        using (var d = new Backdrop(withMaterial: false))
        {
            Assert.Equal(ShaderKind.Gradient, d.Mat.Shader);
            Assert.Equal((Red, Color.Black), d.Shown);
        }
        using var bare = new Backdrop(withRenderer: false);
        Assert.Null(bare.Bg.BackdropMaterial);
        // With no material to write to, both calls and the frames after them must simply not
        // throw. Forty frames outlast the half-second blend, so its end is covered too.
        bare.Bg.SetColor(A, B);
        bare.Bg.ChangeColor(A, B, 0.5f);
        bare.Host.Step(40);
    }

    [Fact]
    public void A_zero_time_change_shows_at_once_and_a_timed_one_blends_linearly()
    {
        using var d = new Backdrop();
        d.Bg.ChangeColor(A, B, 0);
        Assert.Equal((A, B), d.Shown);

        d.Bg.ChangeColor(Color.White, Color.Black, 1f);
        Assert.Equal((A, B), d.Shown);
        // The first of the 31 frames still shows the start, so 30 frames, or 0.5 s, have counted.
        // Top red goes from 0 to 0.5 while its blue is 1 at both ends; bottom green falls from 1
        // to 0.5 as its alpha rises to 0.5.
        d.Host.Step(31); // the colour of a frame is the one for the time left before it
        var (c0, c1) = d.Shown;
        Assert.Equal(0.5f, c0.R, 2);
        Assert.Equal(1f, c0.B, 5);
        Assert.Equal(0.5f, c1.G, 2);
        Assert.Equal(0.5f, c1.A, 2);

        d.Host.Step(40);
        (c0, c1) = d.Shown;
        // A range, because the last colour written belongs to the time left before that frame and
        // may fall just short of the target.
        Assert.InRange(c0.R, 0.95f, 1f);
        Assert.InRange(c1.A, 0.95f, 1f);
        // The exact targets are what the next blend starts from.
        d.Bg.ChangeColor(A, A, 1f);
        // One frame into the new blend shows its start, which reveals the stored colours without
        // waiting for the blend.
        d.Host.Step();
        Assert.Equal((Color.White, Color.Black), d.Shown);
    }

    [Fact]
    public void A_new_blend_during_a_blend_starts_from_where_the_running_one_began()
    {
        using var d = new Backdrop();
        d.Bg.ChangeColor(Color.White, Color.White, 0);
        d.Bg.ChangeColor(Color.Black, Color.Black, 1f);
        d.Host.RunFor(0.5);
        Assert.InRange(d.Shown.Item1.R, 0.3f, 0.7f);

        // The blend restarts from white, where the interrupted one began, and not from the grey on
        // screen or the black it was heading for. A visible jump back is therefore expected here.
        d.Bg.ChangeColor(A, A, 1f);
        d.Host.Step();
        Assert.Equal((Color.White, Color.White), d.Shown);
    }

    [Fact]
    public void SetColor_shows_at_once_but_a_later_blend_starts_from_the_last_change()
    {
        using var d = new Backdrop();
        d.Bg.ChangeColor(A, A, 0);
        // SetColor writes the material but leaves the remembered start alone, so the blend below
        // sets out from A although B is on screen.
        d.Bg.SetColor(B, B);
        Assert.Equal((B, B), d.Shown);
        d.Bg.ChangeColor(Color.White, Color.White, 1f);
        d.Host.Step();
        Assert.Equal((A, A), d.Shown);
    }

    [Fact]
    public void RandColor_blends_to_red_over_black_in_two_seconds()
    {
        using var d = new Backdrop();
        d.Bg.ChangeColor(Color.White, Color.White, 0);
        d.Bg.RandColor();
        // Halfway from white to red over black: top red is 1 at both ends and stays there, while
        // top green and bottom red have dropped to about 0.5.
        d.Host.RunFor(1.0);
        var (c0, c1) = d.Shown;
        Assert.Equal(1f, c0.R, 5);
        Assert.Equal(0.5f, c0.G, 1);
        Assert.Equal(0.5f, c1.R, 1);
        // Brings the total to 2.1 s, past the end, so the next blend must begin at exactly red
        // over black.
        d.Host.RunFor(1.1);
        d.Bg.ChangeColor(Color.White, Color.White, 1f);
        d.Host.Step();
        Assert.Equal((Red, Color.Black), d.Shown);
    }

    [Fact]
    public void Bg_puts_a_random_picture_on_the_backdrop_before_the_first_frame_and_each_change_draws_again()
    {
        using var host = new HeadlessHost();
        var go = host.App.CreateObject("BG");
        var renderer = go.AddComponent<BackdropRenderer>();
        var pictures = BackgroundPictures.Create(8, 8);
        var b = go.AddComponent<bg>();
        // The fields are filled after AddComponent and before the first step, which is early
        // enough because the first picture is drawn from them during that step.
        b.sp = renderer;
        b.animalDescriptions = pictures;
        // A fixed seed makes the draws the same in every run, so the count of distinct pictures
        // below cannot fail by chance.
        host.App.Random.InitState(3);
        host.Step();
        Assert.Contains(renderer.Overlay, pictures);
        Assert.Contains(host.App.Log.Recent, l => l.Contains("background picture: " + renderer.Overlay!.Name));

        var seen = new HashSet<Texture>();
        for (int i = 0; i < 200; i++)
        {
            b.Changebg();
            seen.Add(renderer.Overlay!);
        }
        Assert.Equal(pictures.Length, seen.Count);

        // With nothing to draw from, Changebg must neither throw nor clear the overlay; the
        // earlier picture stays.
        b.animalDescriptions = [];
        b.Changebg();
        Assert.Contains(renderer.Overlay, pictures);
    }

    [Fact]
    public void Bgchange_picks_one_of_its_pictures_before_the_first_frame()
    {
        using var host = new HeadlessHost();
        var go = host.App.CreateObject("Sign");
        var renderer = go.AddComponent<BackdropRenderer>();
        var pictures = BackgroundPictures.Create(8, 8);
        var change = go.AddComponent<bgchange>();
        change.renderre = renderer;
        // Handing over just two of the pictures shows that the choice comes from the component's
        // own list.
        change.bgs = pictures[..2];
        host.Step();
        Assert.Contains(renderer.Overlay, pictures[..2]);
    }

    [Fact]
    public void Background_pictures_are_faint_white_patterns_each_with_its_own_look()
    {
        var pictures = BackgroundPictures.Create();
        Assert.InRange(pictures.Length, 4, 6);
        Assert.Equal(pictures.Length, pictures.Select(p => p.Name).Distinct().Count());
        var alphas = new List<byte[]>();
        foreach (var p in pictures)
        {
            Assert.Equal((BackgroundPictures.DefaultWidth, BackgroundPictures.DefaultHeight), (p.Width, p.Height));
            var a = new byte[p.Width * p.Height];
            // Pixels hold four bytes each, with alpha last. The three colour bytes must be full
            // white, so the pattern lives in alpha alone, which is gathered for the checks below.
            for (int i = 0; i < a.Length; i++)
            {
                Assert.Equal(255, p.Pixels[i * 4]);
                Assert.Equal(255, p.Pixels[i * 4 + 1]);
                Assert.Equal(255, p.Pixels[i * 4 + 2]);
                a[i] = p.Pixels[i * 4 + 3];
            }
            // MaxAlpha is a fraction, so it is scaled to bytes, and the extra 0.5 allows for
            // rounding to the nearest byte.
            Assert.True(a.Max() <= BackgroundPictures.MaxAlpha * 255 + 0.5f, $"{p.Name} is too strong");
            Assert.True(a.Max() - a.Min() >= 10, $"{p.Name} is flat");
            alphas.Add(a);
        }
        // Starting j at i + 1 compares each pair once and never a picture with itself.
        for (int i = 0; i < alphas.Count; i++)
            for (int j = i + 1; j < alphas.Count; j++)
                Assert.False(alphas[i].SequenceEqual(alphas[j]), $"{pictures[i].Name} and {pictures[j].Name} look the same");
        // Made the same way every time, so the look does not change between runs.
        Assert.Equal(pictures[0].Pixels, BackgroundPictures.Create()[0].Pixels);
    }
}
