using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Hosting;
using Quenzel.Fx;
using Quenzel.Scenes;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Scenes;

/// <summary>The play scene's sounds and pictures, made on a worker thread before the scene loads.</summary>
public class PlayContentAheadTests
{
    /// <summary>Each sound's name, volume and looping, and each backdrop picture's size; the samples and pixels beside them.</summary>
    private static (List<(string, float, bool)> Sounds, List<float[]> Samples, List<(int, int)> Pictures, List<byte[]> Pixels) ContentOf(App app)
    {
        var sources = new List<AudioSource>();
        app.Services.Get<SoundsMan>()!.GameObject.GetComponentsInChildren(sources, includeInactive: true);
        sources.RemoveAll(s => s.Clip == null);
        var pictures = app.Services.Get<BGColor>()!.GetComponent<bg>()!.animalDescriptions;
        return ([.. sources.Select(s => (s.Clip!.Name, s.Volume, s.Loop))], [.. sources.Select(s => s.Clip!.Samples)],
            [.. pictures.Select(t => (t.Width, t.Height))], [.. pictures.Select(t => t.Pixels)]);
    }

    private static void AssertSame((List<(string, float, bool)> Sounds, List<float[]> Samples, List<(int, int)> Pictures, List<byte[]> Pixels) expected,
        (List<(string, float, bool)> Sounds, List<float[]> Samples, List<(int, int)> Pictures, List<byte[]> Pixels) actual)
    {
        Assert.Equal(SoundSynth.Names.Count, actual.Sounds.Count);
        Assert.Equal(expected.Sounds, actual.Sounds);
        for (int i = 0; i < expected.Samples.Count; i++) Assert.Equal(expected.Samples[i], actual.Samples[i]);
        Assert.NotEmpty(actual.Pictures);
        Assert.Equal(expected.Pictures, actual.Pictures);
        for (int i = 0; i < expected.Pixels.Count; i++) Assert.Equal(expected.Pixels[i], actual.Pixels[i]);
    }

    [Fact]
    public void A_play_scene_built_from_content_made_ahead_has_the_sounds_and_pictures_of_one_made_fresh_and_takes_it_once()
    {
        using var fresh = new GameHost();
        using var host = new HeadlessHost();
        GameSetup.Install(host.App, new GameOptions());
        var ahead = PlayContentAhead.Begin();
        host.App.SetService(ahead);
        host.App.LoadScene(GameSetup.PlayScene);
        host.Step();

        Assert.Null(ahead.Take()); // the load took it: the next load makes its own
        var expected = ContentOf(fresh.App);
        AssertSame(expected, ContentOf(host.App));

        // The scene plays on it; the next load, with nothing left to take, makes the same again.
        host.Step(30);
        host.App.LoadScene(GameSetup.PlayScene);
        host.Step();
        AssertSame(expected, ContentOf(host.App));
    }

    [Fact]
    public void Samples_for_another_set_of_sounds_are_refused()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.CreateSoundsObject(host.App, null, [new float[4]]));
        Assert.Contains("samples", e.Message);
    }
}
