using Quenzel.Engine.UI;

namespace Quenzel.Fx;

/// <summary>Counts a number up (or down) in the target's UI text, in whole steps, ending on exactly the final number.</summary>
public class FxScore : Effect
{
    protected int _from;
    protected int _to;

    public FxScore(int from, int to, float time) : base(time, true)
    {
        _from = from;
        _to = to;
    }

    /// <summary>Sets the count up afresh between two new numbers, to run again from its start.</summary>
    public void Restart(int from, int to)
    {
        _from = from;
        _to = to;
        start = false;
    }

    public override void Update()
    {
        var text = GetTargetObj()?.GetComponent<UIText>();
        if (text == null) return;
        // The float product can round for large spans; the final update shows the true end number.
        int value = IsEnd() ? _to : _from + (int)(GetCoeff() * (float)(_to - _from));
        // Written in place: the count makes no strings, and a number already shown changes nothing.
        text.SetNumber(value);
    }
}
