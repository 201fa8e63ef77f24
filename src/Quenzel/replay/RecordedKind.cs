namespace Quenzel.Replay;

/// <summary>One thing the host did between two frames: an input report, a new play area, the game going to the background.</summary>
public enum RecordedKind { Input, Viewport, Background }
