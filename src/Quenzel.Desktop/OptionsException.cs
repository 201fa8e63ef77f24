namespace Quenzel.Desktop;

/// <summary>A command line the host cannot run with; the message is one line for the player.</summary>
public sealed class OptionsException(string message) : Exception(message);
