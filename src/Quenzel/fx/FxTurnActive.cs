namespace Quenzel.Fx;

/// <summary>Switches the target on or off when its time is up; with <c>next</c> false it holds back everything behind it.</summary>
public class FxTurnActive : Effect
{
    protected bool _activate;

    public FxTurnActive(bool activate, float fxTime, bool _next) : base(fxTime, _next) => _activate = activate;

    public override void Update()
    {
        if (IsEnd()) GetTargetObj()?.SetActive(_activate);
    }
}
