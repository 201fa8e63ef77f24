using System.Globalization;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Fx;

/// <summary>
/// The backdrop's two-colour gradient: sets both colours at once or blends them linearly over
/// time. Sits on the backdrop object and writes its renderer's material.
/// </summary>
[SceneSingleton]
public sealed class BGColor : Component
{
    public const string Color0 = MaterialProperties.GradientTop;
    public const string Color1 = MaterialProperties.GradientBottom;

    private static readonly Color Red = new(1, 0, 0, 1);

    private Material? _mat;
    private Color _c1, _c2;
    private Color _cNew1, _cNew2;
    private float _timeUpdate;
    private float _lengthTime;

    public static BGColor Instance => App.Current?.Services.Get<BGColor>() ?? throw new InvalidOperationException("no backdrop in the scene");

    /// <summary>The material this backdrop writes; null when the object has no backdrop renderer.</summary>
    public Material? BackdropMaterial => _mat;

    protected override void Awake()
    {
        var renderer = GetComponent<BackdropRenderer>();
        if (renderer != null)
        {
            // A backdrop without a material would draw nothing; give it the gradient it is for.
            renderer.Material ??= new Material("backdrop", ShaderKind.Gradient);
            _mat = renderer.Material;
        }
        // Red over black until the first palette arrives, so a missing palette is plain to see.
        ChangeColor(Red, Color.Black, 0);
    }

    public void SetColor(Color c1, Color c2)
    {
        if (_mat == null) return;
        _mat.SetColor(Color0, c1);
        _mat.SetColor(Color1, c2);
    }

    /// <summary>Shows the colours at once (time 0) or blends to them over <paramref name="time"/> seconds of game time.</summary>
    public void ChangeColor(Color c1, Color c2, float time)
    {
        _cNew1 = c1;
        _cNew2 = c2;
        if (time == 0f)
        {
            _c1 = c1;
            _c2 = c2;
            SetColor(c1, c2);
        }
        else
        {
            _timeUpdate = time;
            _lengthTime = time;
        }
    }

    /// <summary>Blends over two seconds to a colour pair from the random palette.</summary>
    public void RandColor()
    {
        int index = Engine.Random.Range(0, 999);
        ChangeColor(GetC1(index), GetC2(index), 2f);
    }

    // The random palette holds a single pair for now.
    private static Color GetC1(int index) => Red;
    private static Color GetC2(int index) => Color.Black;

    protected override void Update()
    {
        if (_timeUpdate <= 0f) return;
        float t = 1f - Math.Clamp(_timeUpdate / _lengthTime, 0f, 1f);
        SetColor(Color.Lerp(_c1, _cNew1, t), Color.Lerp(_c2, _cNew2, t));
        _timeUpdate -= Engine.Clock.DeltaTime;
        if (_timeUpdate <= 0f)
        {
            _c1 = _cNew1;
            _c2 = _cNew2;
        }
    }

    /// <summary>
    /// Parses "#RRGGBB", "0xRRGGBB", "RRGGBB" or the same with a trailing alpha pair (exactly eight digits).
    /// </summary>
    /// <exception cref="FormatException">Fewer than six hexadecimal digits, or a pair that is not hexadecimal.</exception>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (s.Length < 6) throw new FormatException($"colour '{hex}' needs at least six hexadecimal digits");
        byte r = Pair(s, 0, hex), g = Pair(s, 2, hex), b = Pair(s, 4, hex);
        byte a = s.Length == 8 ? Pair(s, 6, hex) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte Pair(string s, int at, string original)
    {
        const NumberStyles style = NumberStyles.AllowHexSpecifier | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (!byte.TryParse(s.AsSpan(at, 2), style, CultureInfo.InvariantCulture, out byte v))
            throw new FormatException($"colour '{original}': '{s.Substring(at, 2)}' is not a hexadecimal byte");
        return v;
    }
}
