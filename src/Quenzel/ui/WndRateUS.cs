/*
 * Decides whether the player may be asked for a rating and acts on the answer. CanShow refuses
 * once the stored mark exists, and showing the window writes that mark, so closing it unanswered
 * uses up the request too. onClickRate stores the stars and enables the button; onClickRateUS
 * hides the window, then opens the store page if five stars were stored.
 */
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel.Ui;

/// <summary>Asks once per installation for a one-to-five-star rating; five stars lead to the store page.</summary>
public sealed class WndRateUS : Window
{
    public const string ShowedKey = "rateus_is_showed";

    public GameObject? m_stars;
    public UIButton? m_btnRateUs;
    public int m_starsRate;

    public bool CanShow(bool force = false)
    {
        var stats = Stats.Instance;
        if (stats.HasParam(ShowedKey)) return false;
        if (force) return true;
        return stats.level >= stats.GetRemoteInt("inapp_rate_level_android", 99);
    }

    protected override void onShowWnd() => Stats.Instance.SetParam(ShowedKey, 1);

    public void onClickRate(int num)
    {
        m_starsRate = num;
        EnableStars(num);
        if (m_btnRateUs != null) m_btnRateUs.Interactable = true;
    }

    private void EnableStars(int num)
    {
        if (m_stars == null) return;
        var t = m_stars.Transform;
        // Child order has to be star order: a press of 3 leaves children 0 to 2 opaque and dims
        // the rest.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var img = t.GetChild(i).GameObject.GetComponentInChildren<UIImage>(includeInactive: true);
            if (img != null) img.Color = i < num ? new Color(1, 1, 1, 1) : new Color(1, 1, 1, 0.36f);
        }
    }

    public void onClickRateUS()
    {
        Hide();
        if (m_starsRate == 5) Engine.GetService<IDeviceServices>()?.OpenUrl(WndMainMenu.GetMyURL());
    }

    public void onClickClose() => Hide();
    public void CloseMe() => Hide();
}
