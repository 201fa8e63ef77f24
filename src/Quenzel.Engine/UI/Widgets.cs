using Quenzel.Engine.Rendering;

namespace Quenzel.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree, scaled to a portrait reference resolution: the canvas is
/// <see cref="ReferenceWidth"/> units wide and as tall as the play area's shape makes it.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>While this canvas is live, the confirm key looks no further down (a full-screen card owns the input).</summary>
    public bool Modal { get; set; }

    protected internal override void OnEnable() => Engine.UI.AddCanvas(this);
    protected internal override void OnDisable() => App?.UI.RemoveCanvas(this);
}

/// <summary>Something drawn in a UI rectangle, with a colour; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes part in pointer hits; decorations switch it off.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or a few lines of text. Size in canvas units (the height of a capital, roughly).</summary>
public sealed class UIText : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public bool Bold { get; set; } = true;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A soft dark copy behind the text, so it reads over any backdrop.</summary>
    public bool Shadow { get; set; }
    /// <summary>A thin dark edge around every glyph: white text on a pale sky keeps its contrast.</summary>
    public bool Outline { get; set; }
    /// <summary>Drawn in the rounded display face (titles and big numbers) rather than the plain one.</summary>
    public bool Display { get; set; }
    public UIText() => RaycastTarget = false;
}

/// <summary>The shared look of the interface's helpers for legibility.</summary>
public static class UILook
{
    /// <summary>The dark edge drawn around outlined texts.</summary>
    public static readonly Color OutlineColor = new(0.07f, 0.07f, 0.13f, 0.9f);
    /// <summary>Width of that edge as a share of the text's size.</summary>
    public const float OutlineWidth = 0.045f;
    /// <summary>The smallest text size, in canvas units (16 pixels in the 540-pixel-wide default window).</summary>
    public const float MinTextSize = 32f;
}

public enum ImageShape { Rectangle, Rounded, Circle, Ring, Star }
public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>A picture or a drawn shape, optionally filled only in part (bars, radial timers).</summary>
public sealed class UIImage : Graphic
{
    public Texture? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of a <see cref="ImageShape.Rounded"/> box, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24;
    /// <summary>Thickness of a <see cref="ImageShape.Ring"/>, in canvas units.</summary>
    public float RingThickness { get; set; } = 16;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Share of the image shown, 0..1 (from the left, or clockwise from the top).</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>A control that answers a press released over it.</summary>
public sealed class UIButton : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The control the confirm key presses when its window is the topmost one open.</summary>
    public bool IsDefault { get; set; }
    /// <summary>The control the back key presses when its window is the topmost one open (a dialog's close or cancel).</summary>
    public bool IsCancel { get; set; }
    public event Action? Click;
    /// <summary>True while the pointer went down on this button and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Acts as if clicked (keys and tests).</summary>
    public void Invoke() { if (Interactable && IsActiveAndEnabled) Click?.Invoke(); }
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class UIToggle : Component
{
    private bool _isOn = true;
    public bool Interactable { get; set; } = true;
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; ValueChanged?.Invoke(value); }
    }

    /// <summary>Sets the state without telling listeners (for showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void Invoke() { if (Interactable && IsActiveAndEnabled) IsOn = !IsOn; }
}

/// <summary>A pressable area that reports the pointer going down and coming up (the play area).</summary>
public sealed class UITouchArea : Component
{
    public event Action<bool>? Pointer;
    public bool IsHeld { get; internal set; }
    internal void Raise(bool down) { IsHeld = down; Pointer?.Invoke(down); }
}

/// <summary>A small lit ball in the interface (a skin's preview): its colour, and its pattern wrapped over it.</summary>
public sealed class UIBall : Graphic
{
    public Texture? Pattern { get; set; }
    public UIBall() => RaycastTarget = false;
}
