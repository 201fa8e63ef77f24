namespace Quenzel.Audio;

/// <summary>One renderer quality level: what it draws at which cost.</summary>
/// <param name="RenderScale">Fraction of the screen resolution the scene is drawn at.</param>
/// <param name="ParticleDensity">Scale of every particle emission.</param>
/// <param name="Trails">Whether trails are drawn behind moving objects.</param>
public readonly record struct QualityLevel(string Name, float RenderScale, bool Antialiasing, float ParticleDensity, bool Trails);
