using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Fx;

namespace Quenzel.Tests.Fx;

/// <summary>A headless app with one object that carries an effect queue.</summary>
public sealed class FxFixture : IDisposable
{
    public FxFixture()
    {
        Host = new HeadlessHost();
        Obj = App.CreateObject("animated");
        Queue = Obj.AddComponent<EffectProc>();
    }

    public HeadlessHost Host { get; }
    public App App => Host.App;
    public GameObject Obj { get; }
    public EffectProc Queue { get; }
    public float Now => App.Clock.Time;

    /// <summary>Steps until the queue is empty; the number of frames it took.</summary>
    public int RunToEmpty(int maxFrames = 1000)
    {
        int n = 0;
        while (Queue.HasEffects())
        {
            if (++n > maxFrames) throw new InvalidOperationException("the queue never emptied");
            Host.Step();
        }
        return n;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>An effect that records what the queue does to it.</summary>
public sealed class ProbeFx(float fxTime, bool next = false) : Effect(fxTime, next)
{
    public int Starts;
    public readonly List<(float Time, float Life, float Coeff, bool End)> Updates = new();
    public float StartTime = float.NaN;

    public override void onStart()
    {
        Starts++;
        StartTime = App.Current!.Clock.Time;
    }

    public override void Update() => Updates.Add((App.Current!.Clock.Time, GetLifeTime(), GetCoeff(), IsEnd()));

    public float LastUpdateTime => Updates.Count > 0 ? Updates[^1].Time : float.NaN;
}
