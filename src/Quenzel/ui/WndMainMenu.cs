using System.Collections;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel.Ui;

/// <summary>
/// The window over the play view at start and between runs: play, the sound and vibration
/// switches, share, rate, the maker's other games.
/// </summary>
public sealed class WndMainMenu : Window
{
    public const string ShareText = "Check Out This Awsome Game Quenzel 3D..!! \n";
    public const string NoNetworkText = "Please Check Internet Connection";

    public GameObject? m_settings;
    public GameObject? m_btnNoAds;
    public GameObject? m_btnShopIcon;
    public UIToggle? m_sfxMute;
    public UIToggle? m_vibroMute;
    public GameObject? SettingUi;
    public GameObject? MusicOn;
    public GameObject? MusicOff;
    public GameObject? VibroOn;
    public GameObject? VibroOff;
    public GameObject? MoreGameUi;
    public GameObject? FlashOn;
    public GameObject? FlashOff;
    public UIText? m_txtVolume;
    public UIText? m_txtFrameRate;

    public const string FrameRateGame = "FRAME RATE: GAME (60)";
    public const string FrameRateMonitor = "FRAME RATE: MONITOR";
    /// <summary>The vibration switch; hidden where there is nothing to vibrate.</summary>
    public GameObject? m_btnVibro;
    /// <summary>The settings panel; it loses the vibration row's height where that row is hidden.</summary>
    public UIRect? m_settingsPanel;

    /// <summary>One press of a volume button moves the level by this many percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>Canvas units between two rows of the settings panel.</summary>
    public const float VibrationRowHeight = 160f;
    public int count;
    public int CountForMusic;
    public int CountForVibro;

    // The loading-cover sequence before a run, while it is under way, and whether it has the cover up.
    [NotCopied] private Routine? _playSequence;
    private bool _coverUp;

    protected override void Start()
    {
        m_btnNoAds?.SetActive(true);
        count = 0;
        // The switches start from the player's stored choice, so the first press after a
        // launch flips what the player sees rather than un-muting a muted game.
        var stats = Stats.Instance;
        CountForMusic = stats.muteSFX ? 0 : 1;
        CountForVibro = stats.muteVibro ? 0 : 1;
        Face(MusicOn, MusicOff, CountForMusic == 1);
        Face(VibroOn, VibroOff, CountForVibro == 1);
        Face(FlashOn, FlashOff, stats.reducedFlash);
        SoundsMan.MuteSFX(stats.muteSFX);
        Vibro.Mute(stats.muteVibro);
        ApplyVolume(stats.volume);
        ApplyFrameRate(stats.displayFrameRate);
        if (Engine.GetService<IHaptics>() is { CanVibrate: false } && m_btnVibro is { ActiveSelf: true } vibro)
        {
            // The vibration row is the last one: the panel gives up its height, half at each edge.
            vibro.SetActive(false);
            if (m_settingsPanel != null)
            {
                m_settingsPanel.OffsetMin += new System.Numerics.Vector2(0, VibrationRowHeight / 2);
                m_settingsPanel.OffsetMax -= new System.Numerics.Vector2(0, VibrationRowHeight / 2);
            }
        }
    }

    /// <summary>Switches between the game's own frame rate and the monitor's (the host caps it at 240).</summary>
    public void onClickFrameRate()
    {
        bool display = !Stats.Instance.displayFrameRate;
        Stats.Instance.displayFrameRate = display;
        ApplyFrameRate(display);
    }

    private void ApplyFrameRate(bool display)
    {
        Engine.Clock.UseDisplayRate = display;
        if (m_txtFrameRate != null) m_txtFrameRate.Text = display ? FrameRateMonitor : FrameRateGame;
    }

    public void onClickVolumeDown() => SetVolume(Stats.Instance.volume - VolumeStep);
    public void onClickVolumeUp() => SetVolume(Stats.Instance.volume + VolumeStep);

    private void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        Stats.Instance.volume = percent;
        ApplyVolume(percent);
    }

    private void ApplyVolume(int percent)
    {
        Engine.Audio.MasterVolume = percent / 100f;
        if (m_txtVolume != null) m_txtVolume.Text = VolumeText(percent);
    }

    private static readonly string[] s_volumeTexts = MakeVolumeTexts();

    private static string[] MakeVolumeTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = "VOLUME " + i + "%";
        return texts;
    }

    /// <summary>The label of a volume level (made once: the settings window draws it every frame).</summary>
    public static string VolumeText(int percent) => s_volumeTexts[Math.Clamp(percent, 0, 100)];

    protected override void onShowWnd()
    {
        m_settings?.SetActive(false);
        var stats = Stats.Instance;
        m_sfxMute?.SetIsOnWithoutNotify(stats.muteSFX);
        m_vibroMute?.SetIsOnWithoutNotify(stats.muteVibro);
        m_btnShopIcon?.SetActive(true);
    }

    public void playmenu()
    {
        var device = Engine.GetService<IDeviceServices>();
        if (device != null && !device.IsNetworkReachable)
        {
            _ShowAndroidToastMessage(NoNetworkText);
            return;
        }
        // A press while the covered start is under way (the cover has lifted, the menu not yet
        // gone) must not start a second one: hiding the menu would stop it with its cover up.
        if (_playSequence is { IsDone: false }) return;
        if (count % 3 == 0)
        {
            _playSequence = StartRoutine(ShowAdBeforePlay());
            return;
        }
        Show(false);
        count++;
    }

    private IEnumerator ShowAdBeforePlay()
    {
        Cover(true);
        yield return new WaitSeconds(1f);
        Cover(false);
        yield return new WaitSeconds(0.08f);
        Show(false);
        count++;
    }

    private void Cover(bool up)
    {
        _coverUp = up;
        UIProc.LoadingPanel?.SetActive(up);
    }

    // Switching the menu off stops its routines: a cover the sequence put up goes with it.
    protected override void OnDisable()
    {
        if (_coverUp) Cover(false);
    }

    public void onClickShop() => m_btnShopIcon?.SetActive(false);
    public void onClickSettings() => SettingUi?.SetActive(true);
    public void SettingHide() => SettingUi?.SetActive(false);

    public void onClickMute() =>
        CountForMusic = Flip(CountForMusic, MusicOn, MusicOff, "GetValueForMusic", SoundsMan.MuteSFX, muted => Stats.Instance.muteSFX = muted);

    public void onClickVibro() =>
        CountForVibro = Flip(CountForVibro, VibroOn, VibroOff, "GetValueForVibro", Vibro.Mute, muted => Stats.Instance.muteVibro = muted);

    /// <summary>The reduced-flash switch: stored at once, read by every flash, flare and pulse as it happens.</summary>
    public void onClickReducedFlash()
    {
        var stats = Stats.Instance;
        bool on = !stats.reducedFlash;
        stats.reducedFlash = on;
        Face(FlashOn, FlashOff, on);
    }

    /// <summary>One press of a switch: 1 (on) becomes 0 (off) and back; returns the new count.</summary>
    private int Flip(int count, GameObject? onFace, GameObject? offFace, string key, Action<bool> mute, Action<bool> storeMuted)
    {
        bool on = count == 0;
        Face(onFace, offFace, on);
        mute(!on);
        int now = on ? 1 : 0;
        Engine.Service<ISettingsStore>().SetInt(key, now);
        // The stored mute flag is what the game restores after ads and at the next launch; keep it in step.
        storeMuted(!on);
        return now;
    }

    private static void Face(GameObject? onFace, GameObject? offFace, bool on)
    {
        onFace?.SetActive(on);
        offFace?.SetActive(!on);
    }

    public void onClickNoAds() => Engine.GetService<IDeviceServices>()?.ShareText(ShareText + GetMyURL());

    public void onClickRateUS() => Open(GetMyURL());
    public void rate() => Open(GetMyURL());

    public void OnClickMoreGameButton() => MoreGameUi?.SetActive(true);
    public void OnCloseMoregame() => MoreGameUi?.SetActive(false);
    public void OpenMoreGame1() => Open(LinksOf().OtherGames[0]);
    public void OpenMoreGame2() => Open(LinksOf().OtherGames[1]);
    public void OpenMoreGame3() => Open(LinksOf().OtherGames[2]);

    /// <summary>This app's store page.</summary>
    public static string GetMyURL()
    {
        var links = LinksOf();
        return links.StorePagePrefix + links.PackageId;
    }

    private static Links LinksOf() => App.Current?.GetService<Links>() ?? new Links();

    private void Open(string url)
    {
        var device = Engine.GetService<IDeviceServices>();
        if (device == null) return;
        if (!device.OpenUrl(url)) Engine.Log.Info($"refused to open '{url}': not an http or https address");
    }

    private void _ShowAndroidToastMessage(string message) => Engine.GetService<IDeviceServices>()?.ShowToast(message);
}
