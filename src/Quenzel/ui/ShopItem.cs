#pragma warning disable CS8981, IDE1006 // the shop's names are the game's own
using Quenzel.Engine;
using Quenzel.Engine.UI;

namespace Quenzel.Ui;

/// <summary>The view of one shop item: its selection frames and its progress display.</summary>
public sealed class ShopItem : Component
{
    public GameObject? m_selected;
    public GameObject? m_notSelected;
    public GameObject? m_progress;
    public UIImage? m_progressImg;
    /// <summary>The unlock rule's text under the progress bar.</summary>
    public UIText? m_progressText;

    public void SetProgress(float f)
    {
        m_progress?.SetActive(true);
        if (m_progressImg != null) m_progressImg.FillAmount = f;
        m_selected?.SetActive(false);
        m_notSelected?.SetActive(false);
    }

    public void SetSelected(bool sel)
    {
        m_progress?.SetActive(false);
        m_selected?.SetActive(sel);
        m_notSelected?.SetActive(!sel);
    }
}
