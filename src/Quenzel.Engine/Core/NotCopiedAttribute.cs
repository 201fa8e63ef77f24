namespace Quenzel.Engine;

/// <summary>Marks a component field that a copy must not take over from its original (it starts at its initial value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
