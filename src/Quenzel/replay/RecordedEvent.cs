using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Replay;

/// <summary>A host action before frame <paramref name="Frame"/> (0 is the first frame).</summary>
public readonly record struct RecordedEvent(int Frame, RecordedKind Kind, InputReport Input = default, Vector4 Rect = default, bool Flag = false);
