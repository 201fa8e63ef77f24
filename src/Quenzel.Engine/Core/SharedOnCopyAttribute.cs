namespace Quenzel.Engine;

/// <summary>
/// Marks a component field whose array or list is only ever replaced, never edited in place:
/// a copy shares it with its original instead of taking a copy of its own.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute;
