using System.Text;
using Quenzel.Ads;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Session;

namespace Quenzel.Ui;

/// <summary>
/// The one coordinator of the play scene's interface: opens and closes the windows, moves the
/// player between levels and runs, keeps the coin counters, starts the ads after a short wait,
/// shows the loading cover, and keeps the on-screen debug log.
/// </summary>
[SceneSingleton]
public sealed class UIProc : Component
{
    public const int MaxDebugLines = 35;
    public const string InitAdsDelayKey = "init_ads_delay";

    [NotCopied] private readonly StringBuilder _debug = new();
    private int _shownCoins = int.MinValue;

    public UIText? m_txtDebug;
    public int m_txtDebugLines;
    public UIText? coinText;
    public UIText? coinTextForWin;
    public UIText? coinTextForLoos;
    public GameUI? m_gameUI;
    public Game? m_game;
    public WndMainMenu? m_mainMenu;
    public WndGameOver? m_wndGameOver;
    public wndGameWin? m_wndGameWin;
    public WndRateUS? m_wndRateUS;
    public wndMessage? m_msg;
    public wndShop? m_wndShop;
    public BannerCover? m_bannerCover;
    public bool IsShopMenu;

    /// <summary>The full-screen loading cover; set on the scene object.</summary>
    public GameObject? m_loadingPanel;

    public static UIProc? Instance => App.Current?.Services.Get<UIProc>();

    /// <summary>The shared loading cover of the live scene.</summary>
    public static GameObject? LoadingPanel => Instance?.m_loadingPanel;

    /// <summary>The on-screen debug log's text.</summary>
    public string DebugText => _debug.ToString();

    protected override void Start()
    {
        // Made here, not at the first click, so a restart's frame makes none.
        m_next ??= Next;
        m_restart ??= Restart;
        var stats = Stats.Instance;
        bool first = !stats.HasParam(InitAdsDelayKey);
        DebugOut("VERSION: " + GameVersion.Text);
        DebugOut("FIRST launch: " + Stats.Bool(first));
        DebugOut("DAY: " + stats.DaysFromStart());
        DebugOut("Anti CHEAT: " + TimeAntiCheat.Instance.GetDebugStr());
        float delay = stats.GetParamFloat(InitAdsDelayKey, 1f);
        Invoke(nameof(InitADS), delay);
        stats.SetParam(InitAdsDelayKey, 0.1f);
        m_mainMenu?.Show();
    }

    public void InitADS()
    {
        var stats = Stats.Instance;
        bool show = stats.level >= stats.GetRemoteInt("ad_banner_show_level", 10);
        ADs.Init(ADType.All, show);
        DebugOut("INIT ADS - Show BANNER = " + Stats.Bool(show));
    }

    protected override void Update()
    {
        int coins = CoinManager.Instance?.Coins ?? 0;
        if (coins == _shownCoins) return;
        _shownCoins = coins;
        coinText?.SetNumber(coins);
        coinTextForWin?.SetNumber(coins);
        coinTextForLoos?.SetNumber(coins);
    }

    /// <summary>Appends a line to the on-screen debug log (at most 35 lines; the 36th starts it afresh). Also goes to the engine log.</summary>
    public static void DebugOut(string str)
    {
        App.Current?.Log.Info("debug: " + str);
        Instance?.WriteDebug(str);
    }

    /// <summary>Appends a line to this coordinator's on-screen debug log, if it shows.</summary>
    public void WriteDebug(string str)
    {
        if (m_txtDebug != null && !m_txtDebug.GameObject.ActiveInHierarchy) return;
        if (m_txtDebugLines > MaxDebugLines - 1)
        {
            _debug.Clear();
            m_txtDebugLines = 0;
        }
        _debug.Append(str).Append('\n');
        m_txtDebugLines++;
        if (m_txtDebug != null) m_txtDebug.Text = _debug.ToString();
    }

    public void ShowMainMenu(bool show)
    {
        if (m_mainMenu == null) return;
        if (show) m_mainMenu.Show();
        else if (m_mainMenu.IsVisible) m_mainMenu.Show(false);
    }

    public void ShowGameOver(bool canContinue, int scores) => m_wndGameOver?.Show(canContinue, scores);

    public void ShowWin(int level)
    {
        m_wndGameWin?.Show(level);
        // A finished level is a happy moment: the place to ask for a rating.
        ShowRateUS();
    }

    public void ShowMessage(string text) => m_msg?.Show(text);

    public bool ShowRateUS(bool force = false)
    {
        if (m_wndRateUS == null || !m_wndRateUS.CanShow(force)) return false;
        m_wndRateUS.Show();
        return true;
    }

    public void onClickPlayMain() => ShowMainMenu(false);

    // The two buttons that take the tower down and build the next: a player's press reaches them
    // before the frame's steps, and the rebuild waits until the steps have run (the delegates are
    // made once, not per click).
    [NotCopied] private Action? m_next, m_restart;

    public void onClickNext() => Engine.AfterSteps(this, m_next ??= Next);

    private void Next()
    {
        GetBg()?.Changebg();
        Stats.Instance.level = MathX.AddSaturating(Stats.Instance.level, 1);
        m_wndGameWin?.Hide();
        (m_game ?? Game.InstanceOrNull)?.Restart();
        (m_gameUI ?? GameUI.Instance)?.UpdateUI(0, Stats.Instance.scores);
        ShowMainMenu(true);
    }

    public void onClickRestart() => Engine.AfterSteps(this, m_restart ??= Restart);

    private void Restart()
    {
        GetBg()?.Changebg();
        m_wndGameOver?.Hide();
        ShowMainMenu(true);
        (m_gameUI ?? GameUI.Instance)?.UpdateUI(0, 0);
        (m_game ?? Game.InstanceOrNull)?.Restart();
    }

    /// <summary>The shop control: the loading cover, then the shop on its ball tab with the package's banner gone.</summary>
    public void onClickShop() => StartRoutine(OpenShop());

    private System.Collections.IEnumerator OpenShop()
    {
        IsShopMenu = true;
        LoadingPanel?.SetActive(true);
        yield return new WaitSeconds(1.5f);
        LoadingPanel?.SetActive(false);
        yield return new WaitSeconds(0.02f);
        MediationPackage.HideBanner();
        m_wndShop?.Show();
    }

    public void OnClickWatchRewaredToEarnCoin() => MediationPackage.ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool complate)
    {
        if (complate) CoinManager.Instance?.AddCoins(15);
    }

    private bg? GetBg() => Engine.Scene.FindComponent<bg>();
}
