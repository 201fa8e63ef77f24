namespace Quenzel.Engine.Physics;

[Flags]
internal enum Dirt : byte
{
    None = 0,
    /// <summary>Shapes must be rebuilt (size, centre, points, scale at build, layer in or out).</summary>
    Shapes = 1,
    /// <summary>Motion settings (kind, gravity, damping, CCD, frozen axes, mass).</summary>
    Motion = 2,
    /// <summary>The game wrote a velocity.</summary>
    Velocity = 4,
    /// <summary>A collider switched between trigger and solid.</summary>
    Trigger = 8,
}
