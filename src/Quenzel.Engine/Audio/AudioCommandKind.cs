namespace Quenzel.Engine.Audio;

/// <summary>What the host is asked to do with a source.</summary>
public enum AudioCommandKind { Play, Stop }
