namespace Quenzel.Engine.UI;

/// <summary>A pressable area that reports the pointer going down and coming up (the play area).</summary>
public sealed class UITouchArea : Component
{
    public event Action<bool>? Pointer;
    public bool IsHeld { get; internal set; }
    internal void Raise(bool down) { IsHeld = down; Pointer?.Invoke(down); }
}
