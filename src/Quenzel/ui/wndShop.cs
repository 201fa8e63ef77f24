#pragma warning disable CS8981, IDE1006 // the shop's names are the game's own
using System.Collections;
using Quenzel.Ads;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Progress;
using Quenzel.Session;

namespace Quenzel.Ui;

/// <summary>
/// The shop: pick the ball skin in use and buy skins with coins. Items are available when owned
/// (bought, or selected once through their button) or earned by the unlock rules; the rest are
/// for sale. A purchase shows a congratulation panel whose no-thanks control, 3 s later, plays an
/// interstitial. A second tab holds the balance and a video for coins.
/// </summary>
public sealed class wndShop : Window
{
    public const int Bought = 20;
    public const float NoThanksDelay = 3f;
    public static readonly Color TabOn = Color.White;
    public static readonly Color TabOff = new(1, 1, 1, 0.45f);

    public GameObject? m_grSkins;
    public int[] PriceTag = [];
    public GameObject[] BuyTag = [];
    public GameObject[] HidePrice = [];
    public GameObject? BallMenu;
    public GameObject? CoinMenu;
    public UIText? BallButtonText;
    public UIText? CoinButtonText;
    public GameObject? CongoMenu;
    public GameObject? NoThamksPanel;
    public List<int> UseClickValue = new();

    /// <summary>The coin tab's video control; it answers only while the package has a video ready.</summary>
    public UIButton? m_btnVideo;
    /// <summary>The pager of the ball tab.</summary>
    public Swipe_menu? m_pager;

    /// <summary>The balance texts of the window and of the coin tab.</summary>
    public UIText? m_txtCoins;
    public UIText? m_txtBalance;
    /// <summary>"page / pages" under the pager.</summary>
    public UIText? m_txtPage;

    private bool _congoShown;
    private int _shownCoins = int.MinValue, _shownPage = -1;
    private string[] _pageTexts = [];

    private static Stats Stats => Stats.Instance;

    /// <summary>Number of items: the children of the item container.</summary>
    public int ItemCount => m_grSkins?.Transform.ChildCount ?? 0;

    private bool _loaded;

    protected override void Start() => LoadPurchases();

    // The window starts switched off, and its first show comes before its first frame: whichever
    // is first reads the records.
    private void LoadPurchases()
    {
        if (_loaded) return;
        _loaded = true;
        // Every item is read, whatever the catalogue's length.
        for (int index = 0; index < ItemCount; index++)
            if (Stats.GetParamInt("IndexPurchase" + index) == Bought) UpdateButton(index);
        SetTagLabel(Stats.GetParamInt("StoreLastIndexValue"), "Use");
        RefreshItems();
    }

    protected override void onShowWnd()
    {
        LoadPurchases();
        SoundsMan.MuteSFX(true);
        Vibro.Mute(true);
        // Skins earned by the unlock rules show as owned, so their button selects them rather
        // than selling them; bought ones come from the purchase records.
        var rules = SkinUnlockSys.Instance;
        for (int i = 1; i < ItemCount; i++)
            if (rules.GetItemProgress(i) >= 1f && !IsTagVisible(i)) UpdateButton(i);
        Stats.SetParam("shop_available_items", CheckAvailableItems());
        RefreshItems();
    }

    protected override void onHideWnd()
    {
        SoundsMan.MuteSFX(Stats.muteSFX);
        Vibro.Mute(Stats.muteVibro);
    }

    protected override void Update()
    {
        var ui = UIProc.Instance;
        if (ui != null && ui.IsShopMenu)
        {
            OnBallMenu();
            ui.IsShopMenu = false;
        }
        // One routine per panel shown: the no-thanks control comes 3 s after the panel did.
        bool congo = CongoMenu != null && CongoMenu.ActiveSelf;
        if (congo && !_congoShown) StartRoutine(ShowNoThanks());
        _congoShown = congo;
        if (m_btnVideo != null) m_btnVideo.Interactable = MediationPackage.IsRewardedReady();
        int step = Engine.Input.PageStep;
        if (step != 0 && BallMenu is { ActiveSelf: true } && CongoMenu is not { ActiveSelf: true }) m_pager?.TurnPage(step);
        ShowCounters();
    }

    private void ShowCounters()
    {
        int coins = CoinManager.Instance?.Coins ?? 0;
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            var text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_txtCoins != null) m_txtCoins.Text = text;
            if (m_txtBalance != null) m_txtBalance.Text = text;
        }
        int page = m_pager?.CurrentPage ?? -1;
        if (page == _shownPage || m_txtPage == null || page < 0) return;
        _shownPage = page;
        if (_pageTexts.Length != ItemCount) _pageTexts = new string[ItemCount];
        if (page < _pageTexts.Length) m_txtPage.Text = _pageTexts[page] ??= (page + 1) + " / " + ItemCount;
    }

    private IEnumerator ShowNoThanks()
    {
        NoThamksPanel?.SetActive(false);
        yield return new WaitSeconds(NoThanksDelay);
        NoThamksPanel?.SetActive(true);
    }

    public void OnBallMenu()
    {
        if (CoinMenu != null && CoinMenu.ActiveSelf) CoinMenu.SetActive(false);
        if (CoinButtonText != null) CoinButtonText.Color = TabOff;
        if (BallButtonText != null) BallButtonText.Color = TabOn;
        BallMenu?.SetActive(true);
    }

    public void OnCoinMenu()
    {
        BallMenu?.SetActive(false);
        if (BallButtonText != null) BallButtonText.Color = TabOff;
        if (CoinButtonText != null) CoinButtonText.Color = TabOn;
        CoinMenu?.SetActive(true);
    }

    /// <summary>An item's button: buys the item, or selects it once owned.</summary>
    public void UnlockItem(int ind)
    {
        var log = Engine.Log;
        if (!IsTagVisible(ind) && ind != 0)
        {
            var coins = CoinManager.Instance;
            if (coins == null || coins.Coins < PriceTag[ind])
            {
                log.Info("More Coin Require");
                return;
            }
            coins.RemoveCoins(PriceTag[ind]);
            UpdateButton(ind);
            IsPurchased(ind);
            Stats.SetParam("shop_item_unlocked_" + ind, 1);
            Stats.SetParam("shop_available_items", CheckAvailableItems());
            CongoMenu?.SetActive(true);
            RefreshItems();
            return;
        }
        SetTagLabel(Stats.GetParamInt("StoreLastIndexValue"), "Buy");
        Stats.SetParam("shop_item_unlocked_" + ind, 1);
        Stats.SetParam("shop_available_items", CheckAvailableItems());
        onClickItem(ind);
        UseClickValue.Add(ind);
        log.Info("Value = " + ind);
        foreach (int i in UseClickValue) SetTagLabel(i, "Buy");
        SetTagLabel(ind, "Use");
        // Saved at once: a kill right after must not lose which skin reads "Use".
        Stats.SetParam("StoreLastIndexValue", ind);
        RefreshItems();
    }

    /// <summary>Selects item <paramref name="i"/> if it is available.</summary>
    public void onClickItem(int i)
    {
        Engine.Log.Info("ClickOnItem");
        if (GetItemProgress(i) < 1f) return;
        Stats.skin = i;
        (Game.InstanceOrNull?.m_ball ?? Ball.Instance).ChangeSkin();
    }

    public void CongoNothanks() => StartRoutine(NoThanksRoutine());

    private IEnumerator NoThanksRoutine()
    {
        UIProc.LoadingPanel?.SetActive(true);
        yield return new WaitSeconds(1.5f);
        UIProc.LoadingPanel?.SetActive(false);
        MediationPackage.ShowInterstitial();
        yield return new WaitSeconds(0.02f);
        CongoMenu?.SetActive(false);
        NoThamksPanel?.SetActive(false);
    }

    public void onClickClose()
    {
        MediationPackage.ShowBanner();
        Hide();
    }

    /// <summary>Counts the available items, marking each newly counted one.</summary>
    public int CheckAvailableItems()
    {
        int count = 0;
        for (int i = 0; i < ItemCount; i++)
        {
            if (GetItemProgress(i) < 1f) continue;
            count++;
            if (!Stats.HasParam("an_item_unlocked_" + i)) Stats.SetParam("an_item_unlocked_" + i, 1);
        }
        return count;
    }

    /// <summary>Shows item <paramref name="i"/> as owned: its price hidden, its tag shown.</summary>
    public void UpdateButton(int i)
    {
        if (i < HidePrice.Length) HidePrice[i].SetActive(false);
        if (i < BuyTag.Length) BuyTag[i].SetActive(true);
    }

    /// <summary>Records item <paramref name="index"/> as bought with coins, saved at once with the coins it cost.</summary>
    public void IsPurchased(int index) => Stats.SetParam("IndexPurchase" + index, Bought);

    private float GetItemProgress(int ind) =>
        Stats.HasParam("shop_item_unlocked_" + ind) ? 1f : SkinUnlockSys.Instance.GetItemProgress(ind);

    private bool IsTagVisible(int i) => i < BuyTag.Length && BuyTag[i].ActiveSelf;

    private void SetTagLabel(int i, string label)
    {
        if (i < 0 || i >= BuyTag.Length) return;
        var text = BuyTag[i].GetComponentInChildren<UIText>(includeInactive: true);
        if (text != null) text.Text = label;
    }

    /// <summary>The label on item <paramref name="i"/>'s tag.</summary>
    public string TagLabel(int i) => BuyTag[i].GetComponentInChildren<UIText>(includeInactive: true)?.Text ?? "";

    public bool IsPriceShown(int i) => HidePrice[i].ActiveSelf;
    public bool IsTagShown(int i) => IsTagVisible(i);

    /// <summary>Each item's progress or selection display, from the store and the unlock rules.</summary>
    private void RefreshItems()
    {
        if (m_grSkins == null) return;
        int skin = Stats.skin;
        var rules = SkinUnlockSys.Instance;
        var items = m_grSkins.Transform;
        for (int i = 0; i < items.ChildCount; i++)
        {
            var item = items.GetChild(i).GameObject.GetComponent<ShopItem>();
            if (item == null) continue;
            float progress = GetItemProgress(i);
            if (progress >= 1f || IsTagVisible(i)) item.SetSelected(i == skin);
            else
            {
                item.SetProgress(progress);
                if (item.m_progressText != null) item.m_progressText.Text = rules.GetItemProgressTxt(i);
            }
        }
    }
}
