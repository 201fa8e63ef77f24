namespace Quenzel.Engine.Rendering;

/// <summary>Named colour properties (see <see cref="MaterialProperties"/>) and a shader kind.</summary>
public sealed class Material : Asset
{
    public const string MainColor = MaterialProperties.Color;
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        _colors[MainColor] = Color.White;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        TakeFrom(source);
    }

    /// <summary>Makes this material what a copy of <paramref name="source"/> is: its name, shader, texture and colours.</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _colors.Clear();
        TakeFrom(source);
        Version++;
    }

    private void TakeFrom(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Texture = source.Texture;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    public ShaderKind Shader { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Changes with every property write, so a renderer can tell when to re-read.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The named colour; white when the material has no such property.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _colors[name] = value;
        Version++;
    }
}
