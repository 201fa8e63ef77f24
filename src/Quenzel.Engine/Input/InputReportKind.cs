namespace Quenzel.Engine;

/// <summary>What a host reported to <see cref="InputState"/>.</summary>
public enum InputReportKind { Pointer, PointerHeld, MovePointer, Action, Back, Submit, Start, Pause, Mute, AnyKey, Focus }
