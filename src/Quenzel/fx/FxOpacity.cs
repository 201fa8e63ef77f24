using Quenzel.Engine.UI;

namespace Quenzel.Fx;

/// <summary>Fades the alpha of the target's UI image; a target without one is left alone.</summary>
public class FxOpacity : Effect
{
    protected float alphaFrom;
    protected float alphaTo;

    public FxOpacity(float a, float b, float fxTime, bool _next) : base(fxTime, _next)
    {
        alphaFrom = a;
        alphaTo = b;
    }

    public override void onStart() => SetOpacity(alphaFrom);

    public override void Update() => SetOpacity(alphaFrom + (alphaTo - alphaFrom) * GetCoeff());

    private void SetOpacity(float f)
    {
        var image = GetTargetObj()?.GetComponent<UIImage>();
        if (image == null) return;
        image.Color = image.Color with { A = f };
    }
}
