namespace Quenzel.Engine.UI;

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
