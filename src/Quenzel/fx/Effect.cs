using Quenzel.Engine;

namespace Quenzel.Fx;

/// <summary>
/// A timed change of one property of one scene object. Effects are plain objects handed to an
/// <see cref="EffectProc"/>, which starts them, updates them every frame and drops them when
/// their time is up. Every interpolating effect eases with <see cref="GetCoeff"/>.
/// </summary>
public class Effect
{
    protected bool start;
    protected bool next;
    protected float timeStart;
    protected float effectTime = -1f;
    protected string? targetObjName;
    protected GameObject? target;
    protected GameObject? subTarget;

    /// <summary>A label for reading effects in a debugger.</summary>
    public string fxName = "fx";

    public Effect(float fxTime)
    {
        effectTime = fxTime;
        next = false;
    }

    public Effect(float fxTime, bool _next)
    {
        effectTime = fxTime;
        next = _next;
    }

    public bool isStarted => start;

    /// <summary>Game time; it does not move within a frame, so every effect of a frame agrees on it.</summary>
    protected static float Now => App.Current?.Clock.Time ?? 0f;

    /// <summary>Scaled seconds of the current frame.</summary>
    protected static float FrameTime => App.Current?.Clock.DeltaTime ?? 0f;

    /// <summary>Called every frame while the effect runs; each effect applies its change here.</summary>
    public virtual void Update() { }

    /// <summary>Called once when the effect begins, before its first <see cref="Update"/>.</summary>
    public virtual void onStart() { }

    /// <summary>Eased progress: 0 at the start, fastest at first, exactly 1 at the end.</summary>
    public float GetCoeff()
    {
        if (effectTime == -1f) return 0f;
        // A zero-length effect is over as soon as it begins, so it shows its end state.
        if (effectTime == 0f) return 1f;
        float p = Math.Clamp(GetLifeTime() / effectTime, 0f, 1f);
        return MathF.Sin(p * 0.5f * MathF.PI);
    }

    public void Start()
    {
        start = true;
        timeStart = Now;
        onStart();
    }

    public bool IsEnd() => GetLifeTime() >= effectTime;

    public bool IsNext() => next;

    public float GetLifeTime() => start ? Now - timeStart : 0f;

    public void SetTargetObj(GameObject? obj) => target = obj;

    /// <summary>
    /// The object acted on: the target itself, or its first direct child named
    /// <see cref="targetObjName"/> (cached until that child is destroyed); null when no child matches.
    /// </summary>
    public GameObject? GetTargetObj()
    {
        if (string.IsNullOrEmpty(targetObjName) || target == null) return target;
        if (subTarget is { IsDestroyed: false }) return subTarget;
        var t = target.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (string.Equals(child.Name, targetObjName, StringComparison.Ordinal))
            {
                subTarget = child;
                return child;
            }
        }
        return null;
    }

    public void SetTargetObjName(string? name) => targetObjName = name;

    private string? GetTargetObjName() => targetObjName;
}
