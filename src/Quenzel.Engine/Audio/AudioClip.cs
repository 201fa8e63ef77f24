/*
 * Pairs a sample array, kept without copying, with its rate; AudioSource divides the resulting
 * length by pitch to time playback.
 */
using Quenzel.Engine.Rendering;

namespace Quenzel.Engine.Audio;

/// <summary>A sound made of mono samples in [−1, 1].</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// The cast avoids integer division: 22050 samples at 44100 give 0.5 seconds, not 0.
    /// </summary>
    public float Length => (float)Samples.Length / SampleRate;
}
