namespace Quenzel.Engine.UI;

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
