namespace Quenzel.Replay;

/// <summary>A recording that cannot be played: the message is one line for the player.</summary>
public sealed class RecordingException(string message) : Exception(message);
