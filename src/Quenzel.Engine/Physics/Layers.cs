namespace Quenzel.Engine.Physics;

/// <summary>
/// The engine's own physics layers by name. Every pair of layers meets until a scene says
/// otherwise (<see cref="PhysicsWorld.SetLayerCollision"/>, <see cref="PhysicsWorld.SetLayerMeetsNothing"/>);
/// the game's layers and its rules for them are declared by its scenes.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Count = 32;

    private static readonly string[] s_names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        return names;
    }

    /// <summary>The layer's number, or −1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] ?? "" : "";
}
