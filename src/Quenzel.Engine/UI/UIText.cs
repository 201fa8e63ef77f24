using System.Globalization;

namespace Quenzel.Engine.UI;

/// <summary>A line or a few lines of text. Size in canvas units (the height of a capital, roughly).</summary>
public sealed class UIText : Graphic
{
    private string? _text = "";
    // A number that changes during play (the score, a countdown) is written here in place:
    // a string of it is made only when someone asks for Text.
    private char[]? _chars;
    private int _length;
    private bool _inChars;

    /// <summary>What the text shows. Reading it after <see cref="SetNumber"/> makes the string once, until the next change.</summary>
    public string Text
    {
        get => _inChars ? _text ??= new string(_chars!, 0, _length) : _text!;
        set
        {
            _text = value;
            _inChars = false;
        }
    }

    /// <summary>What the text shows, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _inChars ? _chars.AsSpan(0, _length) : (_text ?? "").AsSpan();

    /// <summary>Shows <paramref name="value"/> in plain digits; a number already shown changes nothing, and none allocates once the buffer is there.</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        SetChars(digits[..n]);
    }

    /// <summary>
    /// Gives the text room ahead for <paramref name="length"/> characters written in place, so the
    /// first number shown in play allocates nothing; what it shows does not change.
    /// </summary>
    public void ReserveChars(int length)
    {
        if (_chars != null && _chars.Length >= length) return;
        var room = new char[Math.Max(16, length)];
        if (_inChars) _chars.AsSpan(0, _length).CopyTo(room);
        _chars = room;
    }

    /// <summary>Shows a copy of <paramref name="chars"/>; the same characters as shown change nothing.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(16, chars.Length)];
        chars.CopyTo(_chars);
        _length = chars.Length;
        _text = null;
        _inChars = true;
    }

    public float FontSize { get; set; } = 48;
    public bool Bold { get; set; } = true;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A soft dark copy behind the text, so it reads over any backdrop.</summary>
    public bool Shadow { get; set; }
    /// <summary>A thin dark edge around every glyph: white text on a pale sky keeps its contrast.</summary>
    public bool Outline { get; set; }
    /// <summary>Drawn in the rounded display face (titles and big numbers) rather than the plain one.</summary>
    public bool Display { get; set; }
    public UIText() => RaycastTarget = false;
}
