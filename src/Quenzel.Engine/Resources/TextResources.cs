using System.Reflection;

namespace Quenzel.Engine;

/// <summary>Text resources by name, looked up in the assemblies the game registers (embedded resources with that logical name).</summary>
public sealed class TextResources
{
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);

    public void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
    }

    /// <summary>Replaces a resource's text (tests and tools).</summary>
    public void Override(string name, string? text)
    {
        if (text == null) _overrides.Remove(name); else _overrides[name] = text;
    }

    /// <summary>The resource's text, or null when there is none.</summary>
    public string? LoadText(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_overrides.TryGetValue(name, out var o)) return o;
        foreach (var a in _assemblies)
        {
            using var stream = a.GetManifestResourceStream(name);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        return null;
    }
}
