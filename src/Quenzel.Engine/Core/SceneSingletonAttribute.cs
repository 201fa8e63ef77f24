namespace Quenzel.Engine;

/// <summary>Marks a component type of which the running scene has one: while a component of the
/// type is live it is the app's <c>Services.Get&lt;T&gt;()</c> (see <see cref="ServiceRegistry"/>).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneSingletonAttribute : Attribute
{
    /// <summary>
    /// True: a later live component of the type waits behind the one that registered first (an
    /// owner that survives scene loads and leaves the next scene's duplicate unused). False (the
    /// default): the latest to go live answers, and the previous one answers again once it leaves.
    /// </summary>
    public bool KeepFirst { get; init; }
}
