using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Ads;

/// <summary>
/// Everything advertising keeps for one running game: the facade's listeners and adapter, the
/// mediation adapter's fields, the ready-made package and the simulated network. It lives in
/// its app's services, so two apps side by side (or a test after a test) never share a listener,
/// a callback or a loaded ad.
/// </summary>
public sealed class AdState
{
    public AdState(AdConfig config, AdMode mode)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Mode = mode;
        if (mode == AdMode.Simulated)
        {
            Simulator = new AdSimulator(config.Simulator);
            AdapterSdk = Simulator.CreateClient("mediation");
            PackageSdk = Simulator.CreateClient("package");
        }
        Facade.Adapter = mode switch
        {
            AdMode.Simulated => new MediationAdAdapter(),
            AdMode.None => new NoAdAdapter(),
            _ => new DevelopmentAdAdapter(),
        };
        Package = new MediationPackage.State(this);
    }

    public AdConfig Config { get; }
    public AdMode Mode { get; }

    /// <summary>The simulated network (simulated mode only).</summary>
    public AdSimulator? Simulator { get; }

    /// <summary>The SDK instance the mediation adapter talks to (simulated mode only).</summary>
    public IAdSdk? AdapterSdk { get; }

    /// <summary>The SDK instance under the ready-made package (simulated mode only).</summary>
    public IAdSdk? PackageSdk { get; }

    public ADs.State Facade { get; } = new();
    public ADs_Mediation.State Mediation { get; } = new();
    public MediationPackage.State Package { get; }

    /// <summary>The ad state of <paramref name="app"/>; an app that never installed one gets the development form.</summary>
    public static AdState Of(App? app)
    {
        if (app == null) throw new InvalidOperationException("advertising needs a running app");
        return app.Services.GetOrCreate(static _ => new AdState(new AdConfig(), AdMode.Development));
    }

    /// <summary>The ad state of the running app.</summary>
    public static AdState Current => Of(App.Current);

    /// <summary>
    /// Registers the ad state of <paramref name="app"/> and, for the simulated network, the
    /// object that moves it on every frame and draws its ads; both outlive scene loads.
    /// </summary>
    public static AdState Install(App app, AdConfig config, AdMode mode)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(config);
        // Without a seed of its own, the network's follows the app's: two runs of one seed (a
        // replay) see the same fills and failures, while its draws stay off the shared generator.
        if (config.Simulator.Seed == null)
            config = config with { Simulator = config.Simulator with { Seed = unchecked(app.Seed * 1_000_003 + 0x5EED) } };
        var state = new AdState(config, mode);
        app.Services.Set(state);
        if (state.Simulator != null)
        {
            var go = app.CreateObject("AdNetwork");
            app.KeepAcrossLoads(go);
            go.AddComponent<AdScreen>().m_simulator = state.Simulator;
        }
        app.Log.Info($"ads: {mode.ToString().ToLowerInvariant()} mode" + (state.Simulator is { } s ? $", network seed {s.Seed}" : ""));
        return state;
    }

    /// <summary>Whether a full-screen ad covers the game now (its input goes to the ad only).</summary>
    public bool FullScreenAdUp => Simulator?.Current != null;
}
