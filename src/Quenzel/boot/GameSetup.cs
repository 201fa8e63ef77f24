using Quenzel.Engine;
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel;

/// <summary>Installs the game into an engine app: its platform services and its scenes.</summary>
public static class GameSetup
{
    public const string PlayScene = "game";

    /// <summary>The scene the app opens on: the splash, which loads the play scene.</summary>
    public static string FirstScene => Scenes.SplashScene.Name;

    public static void Install(App app, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Level is < 1) throw new ArgumentOutOfRangeException(nameof(options), options.Level, "levels start at 1");
        if (options.Stage != null && !Showcase.IsKnown(options.Stage))
            throw new ArgumentException($"unknown stage '{options.Stage}' (known: {Showcase.KnownList})", nameof(options));

        app.Resources.AddAssembly(typeof(GameSetup).Assembly);

        var store = app.GetService<ISettingsStore>();
        if (store == null)
        {
            // Saves are written off the frame: at most one snapshot a frame, by a writer thread.
            var own = new SettingsStore(app.DataDirectory, app.Log.Info, writeInBackground: true);
            // The app disposes its services when it goes, and the store's disposal waits for the disk.
            app.FrameEnded += own.Commit;
            own.InFrame = () => app.InFrame;
            app.SetService<ISettingsStore>(own);
            store = own;
        }
        // Saves also happen when the game goes to the background or quits, after the
        // trusted clock has written its save point; at quit the game waits for the disk.
        app.PauseChanged += paused => { if (paused) store.Save(); };
        app.Quitting += () =>
        {
            store.Save();
            if (store is SettingsStore settings) settings.Flush();
        };

        // The data folder's config file is read once: the remote-settings address and the
        // addresses the game opens both come from it.
        var config = LocalConfig.Load(app.DataDirectory, app.Log.Info);
        if (app.GetService<RemoteSettings>() == null)
        {
            string? address = options.RemoteSettingsUrl
                ?? (config.TryGetValue(LocalConfig.RemoteSettingsUrlKey, out var configured) ? configured : null);
            app.SetService(new RemoteSettings(address, app.DataDirectory, app.Post, app.Log.Info));
        }
        if (app.GetService<Links>() == null) app.SetService(Links.FromConfig(config));
        if (app.GetService<Ads.AdState>() == null)
        {
            var ads = AdConfig.FromConfig(config, app.Log.Info);
            if (options.AdSimulator != null) ads = ads with { Simulator = options.AdSimulator };
            Ads.AdState.Install(app, ads, options.Ads ?? ads.Mode);
        }

        // Where no host provided them (the headless host), the device services only record.
        if (app.GetService<IDeviceServices>() == null) app.SetService<IDeviceServices>(new RecordingDeviceServices());
        if (app.GetService<IHaptics>() == null) app.SetService<IHaptics>(new RecordingHaptics());
        // The host reaches the game's overlays through this service, whatever scene runs.
        if (app.GetService<IOverlays>() == null) app.SetService<IOverlays>(new Ui.SceneOverlays(app));

        app.SetService(options);
        app.RegisterScene(PlayScene, PlayScene_Build);
        app.RegisterScene(Scenes.SplashScene.Name, Scenes.SplashScene.Build);

        if (options.Level is int level) Stats.Instance.level = level;
    }

    /// <summary>Asks for the remote settings once the game runs (the answer arrives on the main thread).</summary>
    public static void StartServices(App app) => app.GetService<RemoteSettings>()?.Fetch();

    private static void PlayScene_Build(App app) => Scenes.PlayScene.Build(app);
}
