#pragma warning disable CS8981 // the window's name is the game's own
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel.Ui;

/// <summary>The level-complete window; from level 5 on it offers the social page until used once.</summary>
public sealed class wndGameWin : Window
{
    public const string InstagramPressedKey = "instagram_pressed";

    public UIText? m_txtComplete;
    public GameObject? m_instagram;
    /// <summary>Offers to watch the level just played, where the host can show it.</summary>
    public GameObject? m_watch;

    public void Show(int level)
    {
        Show(true);
        if (m_txtComplete != null) m_txtComplete.Text = "Level " + level + "\nCOMPLETED!";
        var stats = Stats.Instance;
        m_instagram?.SetActive(stats.level > 4 && !stats.HasParam(InstagramPressedKey));
        m_watch?.SetActive(Engine.GetService<Replay.IReplayOffer>()?.CanWatch == true);
    }

    public void onClickWatch() => Engine.GetService<Replay.IReplayOffer>()?.Watch();

    public void onClickInstagram()
    {
        var stats = Stats.Instance;
        var fallback = (Engine.GetService<Links>() ?? new Links()).SocialPage;
        var url = stats.GetRemoteStr("url_instargam", fallback);
        // The address comes from the network: only a web address goes to the browser.
        if (!SafeUrl.IsWebAddress(url))
        {
            Engine.Log.Info($"remote \"url_instargam\" '{url}' is not an http or https address; opening the default");
            url = fallback;
        }
        Engine.GetService<IDeviceServices>()?.OpenUrl(url);
        stats.SetParam(InstagramPressedKey, 1);
        m_instagram?.SetActive(false);
    }
}
