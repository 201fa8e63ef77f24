namespace Quenzel.Engine;

/// <summary>
/// The game's one shared pseudo-random generator (xorshift128). Its state can be read and
/// restored, so a caller can draw a reproducible sequence from a seed and then hand the
/// shared sequence back untouched.
/// </summary>
public sealed class GameRandom
{
    private uint _x, _y, _z, _w;

    public GameRandom(int seed = 0) => InitState(seed);

    /// <summary>The whole generator state; setting it resumes that exact sequence.</summary>
    public (uint X, uint Y, uint Z, uint W) State
    {
        get => (_x, _y, _z, _w);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0)
                throw new ArgumentException("an all-zero state would only ever yield zero", nameof(value));
            (_x, _y, _z, _w) = value;
        }
    }

    public void InitState(int seed)
    {
        // Spread the seed over the four words (a linear congruential walk) so nearby seeds
        // give unrelated sequences.
        uint s = unchecked((uint)seed);
        _x = s;
        _y = unchecked(1812433253u * _x + 1);
        _z = unchecked(1812433253u * _y + 1);
        _w = unchecked(1812433253u * _z + 1);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private uint Next()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Integer draw over a … b − 1; yields a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(Next() % span));
    }

    /// <summary>Real draw over the closed range [a, b].</summary>
    public float Range(float a, float b) => a + (b - a) * Value;
}
