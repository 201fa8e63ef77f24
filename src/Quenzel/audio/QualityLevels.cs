using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Audio;

/// <summary>
/// The renderer's quality levels, lowest first, and the level in force. A new app runs at the
/// highest level, which is what the renderer's defaults draw.
/// </summary>
public static class QualityLevels
{
    public const int Lowest = 0;

    private static readonly QualityLevel[] _levels =
    [
        new("Low", 0.6f, false, 0.35f, false),
        new("Medium", 0.8f, true, 0.65f, true),
        new("High", 1f, true, 1f, true),
    ];

    /// <summary>The level in force in one app, with the lists <see cref="Apply"/> gathers into.</summary>
    private sealed class State
    {
        public int Current = Highest;
        public readonly List<ParticleEmitter> Emitters = new();
        public readonly List<TrailRenderer> Trails = new();
    }

    private static State StateOf(App app) => app.Services.GetOrCreate(static _ => new State());

    public static int Highest => _levels.Length - 1;
    public static int Count => _levels.Length;
    public static IReadOnlyList<QualityLevel> All => _levels;

    /// <summary>The level in force in the running app.</summary>
    /// <remarks>Kept per app: a level applied in one app says nothing about the next one's renderer.</remarks>
    public static int Current => App.Current?.Services.Get<State>()?.Current ?? Highest;

    /// <summary>A level number brought into range.</summary>
    public static int Clamp(int level) => Math.Clamp(level, Lowest, Highest);

    /// <summary>
    /// Puts <paramref name="level"/> (clamped into range) in force: the renderer's scale and
    /// antialiasing, and the density and trails of every emitter and trail in the scene,
    /// switched-off ones included, so that copies made from them later start at this level too.
    /// </summary>
    public static void Apply(App app, int level)
    {
        ArgumentNullException.ThrowIfNull(app);
        level = Clamp(level);
        var q = _levels[level];
        var state = StateOf(app);
        state.Current = level;
        app.Render.RenderScale = q.RenderScale;
        app.Render.Antialiasing = q.Antialiasing;
        var emitters = state.Emitters;
        var trails = state.Trails;
        foreach (var root in app.Scene.Roots)
        {
            root.GetComponentsInChildren(emitters, includeInactive: true);
            root.GetComponentsInChildren(trails, includeInactive: true);
        }
        foreach (var e in emitters) e.Density = q.ParticleDensity;
        foreach (var t in trails) SetTrail(t, q.Trails);
        emitters.Clear();
        trails.Clear();
    }

    /// <summary>
    /// Brings emitters and trails that came on since the level was applied (objects made from
    /// templates outside the scene) into line with it. Cheap enough for every frame; allocates nothing.
    /// </summary>
    public static void KeepUp(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.Services.Get<State>() is not { } state) return;
        var q = _levels[state.Current];
        var emitters = app.Render.Emitters;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].Density != q.ParticleDensity) emitters[i].Density = q.ParticleDensity;
        if (q.Trails) return; // trails the game switched off itself stay off
        var trails = app.Render.Trails;
        for (int i = 0; i < trails.Count; i++)
            if (trails[i].Emitting) SetTrail(trails[i], false);
    }

    private static void SetTrail(TrailRenderer trail, bool on)
    {
        trail.Emitting = on;
        if (!on) trail.Clear();
    }
}
