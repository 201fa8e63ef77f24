/*
 * Carries a request from AudioSource through AudioRegistry's queue; Delay is in seconds, 0 for
 * Stop.
 */
namespace Quenzel.Engine.Audio;

public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, float Delay);
