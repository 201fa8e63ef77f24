using System.Globalization;
using Quenzel.Engine;
using Quenzel.Progress;
using Quenzel.Session;

namespace Quenzel.Replay;

/// <summary>
/// A fingerprint of a run: a 64-bit FNV-1a hash over each frame's ball position, score, rings
/// broken and live body count. Two runs with the same trace went the same way, frame by frame.
/// </summary>
public sealed class RunTrace
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    private ulong _hash = Offset;

    public int Frames { get; private set; }
    public ulong Value => _hash;
    public string Hex => Format(_hash);

    public static string Format(ulong value) => value.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Adds the state of <paramref name="app"/> after a frame. Reads only; makes nothing.</summary>
    public void Add(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var services = app.Services;
        var ball = services.Get<Ball>();
        var p = ball != null ? ball.Transform.Position : default;
        Mix(BitConverter.SingleToUInt32Bits(p.X));
        Mix(BitConverter.SingleToUInt32Bits(p.Y));
        Mix(BitConverter.SingleToUInt32Bits(p.Z));
        Mix(unchecked((uint)(services.Get<Stats>()?.scores ?? 0)));
        Mix(unchecked((uint)(services.Get<Game>()?.m_numKilled ?? 0)));
        Mix(unchecked((uint)app.Physics.BodyCount));
        Frames++;
    }

    private void Mix(uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            _hash ^= (byte)(word >> (8 * i));
            _hash *= Prime;
        }
    }
}
