namespace Quenzel.Fx;

/// <summary>The three strong forms of colour blindness, for checking that colours stay apart.</summary>
public enum Deficiency { None, Protanopia, Deuteranopia, Tritanopia }
