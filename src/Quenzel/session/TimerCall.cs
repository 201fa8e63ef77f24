using System.Collections;
using Quenzel.Engine;

namespace Quenzel.Session;

/// <summary>
/// Runs a callback after a delay in real time for code that has no scene object of its own, so
/// the delay keeps running while game time is slowed or stopped.
/// </summary>
public sealed class TimerCall : Component
{
    private static TimerCall? instance;

    public TimerCall() => instance = this;

    // A live helper wins over one that was only constructed (a template, say).
    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Calls <paramref name="method"/> once after <paramref name="waitSeconds"/> of real time, from the
    /// frame loop. Ignored without a callback, with a negative wait or with no live helper in the scene.
    /// </summary>
    public static void RunLater(Action? method, float waitSeconds)
    {
        var helper = instance;
        if (method == null || waitSeconds < 0f || helper == null) return;
        // A helper left behind by a closed app, or switched off, is no helper.
        if (helper.IsDestroyed || helper.App == null || helper.App != App.Current || !helper.GameObject.ActiveInHierarchy) return;
        helper.StartRoutine(Later(method, waitSeconds));
    }

    private static IEnumerator Later(Action method, float waitSeconds)
    {
        yield return new WaitRealtime(waitSeconds);
        method();
    }
}
