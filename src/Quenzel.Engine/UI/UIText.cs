namespace Quenzel.Engine.UI;

/// <summary>A line or a few lines of text. Size in canvas units (the height of a capital, roughly).</summary>
public sealed class UIText : Graphic
{
    public string Text { get; set; } = "";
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
