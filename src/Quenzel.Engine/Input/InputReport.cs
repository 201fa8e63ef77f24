using System.Numerics;

namespace Quenzel.Engine;

/// <summary>One report of the host, as <see cref="InputState.Reported"/> hears it and <see cref="InputState.Apply"/> repeats it.</summary>
public readonly record struct InputReport(InputReportKind Kind, bool Held = false, Vector2 Position = default, FocusMove Move = default);
