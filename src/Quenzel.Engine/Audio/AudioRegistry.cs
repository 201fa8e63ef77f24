namespace Quenzel.Engine.Audio;

/// <summary>The live audio sources, for the host to play.</summary>
public sealed class AudioRegistry
{
}
