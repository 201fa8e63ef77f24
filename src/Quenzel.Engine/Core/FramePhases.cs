using System.Diagnostics;

namespace Quenzel.Engine;

/// <summary>
/// One frame's time by phase, in <see cref="Stopwatch"/> ticks: the physics steps, their contact
/// callbacks, the behaviours (starts, fixed updates, updates, late updates), the effects
/// (routines, scheduled calls, particles and trails) and the due removals.
/// </summary>
public readonly record struct FramePhases(long Physics, long Contacts, long Behaviours, long Effects, long Removals);
