namespace Quenzel.Desktop;

/// <summary>Where the window is: its client area in desktop pixels, and whether it fills its monitor.</summary>
public readonly record struct Placement(int X, int Y, int Width, int Height, bool Fullscreen);
