#pragma warning disable CS8981 // the window names are the game's own (lower-case ones included)
using Quenzel.Engine.UI;

namespace Quenzel.Ui;

/// <summary>A line of text with an OK button.</summary>
public sealed class wndMessage : Window
{
    public UIText? m_text;

    public void Show(string message)
    {
        Show(true);
        if (m_text != null) m_text.Text = message;
    }

    public void onClickOK() => Show(false);
}
