namespace Quenzel.Engine;

/// <summary>An exception from a component's callback, rethrown where errors are not absorbed.</summary>
public sealed class ComponentException(Component owner, Exception inner)
    : Exception($"{owner}: {inner.Message}", inner)
{
    public Component Owner { get; } = owner;
}
