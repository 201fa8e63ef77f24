namespace Quenzel.Engine.Physics;

/// <summary>The physics layers by name. "KILLED" collides with nothing.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Killed = 8;
    public const int Ball = 9;
    public const int Count = 32;

    private static readonly string[] s_names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        names[Killed] = "KILLED";
        names[Ball] = "Ball";
        return names;
    }

    /// <summary>The layer's number, or −1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] ?? "" : "";
}
