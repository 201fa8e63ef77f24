using Quenzel.Engine.Rendering;
using Quenzel.Engine.UI;

namespace Quenzel.Fx;

/// <summary>
/// Swaps the picture of a UI image once its time is up. It acts on the image it was given,
/// not on the queue's target.
/// </summary>
public class FxChangeTexture : Effect
{
    protected Texture _texture;
    protected UIImage? _renderer;

    public FxChangeTexture(UIImage? renderer, Texture texture, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        _renderer = renderer;
        _texture = texture;
    }

    public override void Update()
    {
        if (!IsEnd() || _renderer == null || _renderer.IsDestroyed) return;
        // Our sprites are whole pictures, so the new one takes the image's full rectangle.
        _renderer.Sprite = _texture;
    }
}
