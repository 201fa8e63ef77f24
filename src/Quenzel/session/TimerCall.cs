using System.Collections;
using Quenzel.Engine;

namespace Quenzel.Session;

/// <summary>
/// Runs a callback after a delay in real time for code that has no scene object of its own, so
/// the delay keeps running while game time is slowed or stopped.
/// </summary>
[SceneSingleton]
public sealed class TimerCall : Component
{

    /// <summary>
    /// Calls <paramref name="method"/> once after <paramref name="waitSeconds"/> of real time, from the
    /// frame loop. Ignored without a callback, with a negative wait or with no live helper in the scene.
    /// </summary>
    public static void RunLater(Action? method, float waitSeconds)
    {
        var helper = App.Current?.Services.Get<TimerCall>();
        if (method == null || waitSeconds < 0f || helper == null) return;
        // A helper switched off runs no routines.
        if (!helper.GameObject.ActiveInHierarchy) return;
        helper.StartRoutine(Later(method, waitSeconds));
    }

    private static IEnumerator Later(Action method, float waitSeconds)
    {
        yield return new WaitRealtime(waitSeconds);
        method();
    }
}
