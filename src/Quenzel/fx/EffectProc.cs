using Quenzel.Engine;

namespace Quenzel.Fx;

/// <summary>
/// The effect queue of one scene object. Effects run in order; one whose <c>next</c> flag is set
/// lets the following effect run alongside it. The walk stops at the first running effect
/// without that flag, so waiting effects cost nothing.
/// </summary>
public sealed class EffectProc : Component
{
    public List<Effect> listEffects = new();

    /// <summary>Queues <paramref name="fx"/> on this object and returns it for further setup.</summary>
    public Effect AddEffect(Effect fx)
    {
        ArgumentNullException.ThrowIfNull(fx);
        listEffects.Add(fx);
        fx.SetTargetObj(GameObject);
        return fx;
    }

    public Effect? BackEffect() => listEffects.Count > 0 ? listEffects[^1] : null;

    /// <summary>Drops every effect at once; what they animated stays where the last frame left it.</summary>
    public void ClearEffects() => listEffects.Clear();

    public bool HasEffects() => listEffects.Count > 0;

    protected override void Update() => UpdateEffects();

    private void UpdateEffects()
    {
        int i = 0;
        while (i < listEffects.Count)
        {
            var fx = listEffects[i];
            if (!fx.isStarted) fx.Start();
            fx.Update();
            // An effect may clear or reshape the queue from its own update.
            if (i >= listEffects.Count || !ReferenceEquals(listEffects[i], fx)) continue;
            if (fx.IsEnd())
            {
                // The effect behind it starts in this same frame: chains have no idle frame.
                listEffects.RemoveAt(i);
                continue;
            }
            if (fx.IsNext()) i++;
            else break;
        }
    }
}
