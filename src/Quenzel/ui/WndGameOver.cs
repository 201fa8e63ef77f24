using Quenzel.Ads;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Session;

namespace Quenzel.Ui;

/// <summary>The end of a run: the score counting up, the best, and for a few seconds the continue offer.</summary>
public sealed class WndGameOver : Window
{
    public GameObject? m_restart;
    public GameObject? m_continue;
    public GameObject? m_noThanks;
    public UIText? m_txtTimer;
    public UIText? m_txtScores;
    public UIText? m_txtBest;
    /// <summary>Offers to watch the attempt just played, where the host can show it.</summary>
    public GameObject? m_watch;
    public float m_timeShow = -1;

    private int _shownSecond = int.MinValue;
    // The score's count-up, set up afresh at every opening: the window opens without garbage.
    [NotCopied] private readonly FxScore _countUp = new(0, 0, 0.4f);

    /// <summary>
    /// Makes ahead what an opening needs (room for the count-up in the score's effect queue, the
    /// numbers' characters, the "no thanks" call), so that opening the window allocates nothing.
    /// </summary>
    public void MakeAhead()
    {
        const int anyInt = 11; // the characters of the longest int, "-2147483648"
        m_txtScores?.GetComponent<EffectProc>()?.listEffects.EnsureCapacity(4);
        m_txtScores?.ReserveChars(anyInt);
        m_txtBest?.ReserveChars(anyInt);
        m_txtTimer?.ReserveChars(anyInt);
        PrepareInvoke(nameof(ShowNoThanks));
    }

    public void Show(bool canContinue, int scores)
    {
        Show(true);
        if (m_txtScores?.GetComponent<EffectProc>() is { } fx)
        {
            // A count still running from the last opening gives way: the new one is the one shown.
            fx.listEffects.Remove(_countUp);
            _countUp.Restart(0, scores);
            fx.AddEffect(_countUp);
        }
        m_txtBest?.SetNumber(Stats.Instance.bestScores);
        bool offer = canContinue && ADs.HasRewardedVideo();
        m_restart?.SetActive(!offer);
        m_continue?.SetActive(offer);
        m_noThanks?.SetActive(false);
        m_watch?.SetActive(Engine.GetService<Replay.IReplayOffer>()?.CanWatch == true);
        CancelInvoke(nameof(ShowNoThanks));
        Invoke(nameof(ShowNoThanks), 1.4f);
        m_timeShow = 6.5f;
        // The opening frame shows where the count-up and the countdown start, not the numbers
        // the last opening ended on (both first change in the frame after).
        m_txtScores?.SetNumber(0);
        _shownSecond = (int)m_timeShow;
        m_txtTimer?.SetNumber(_shownSecond);
    }

    private void ShowNoThanks() => m_noThanks?.SetActive(true);

    public void onClickWatch() => Engine.GetService<Replay.IReplayOffer>()?.Watch();

    protected override void Update()
    {
        if (m_timeShow <= 0) return;
        int second = (int)m_timeShow;
        if (second != _shownSecond && m_txtTimer != null)
        {
            _shownSecond = second;
            m_txtTimer.SetNumber(second);
        }
        m_timeShow -= Engine.Clock.DeltaTime;
        if (m_timeShow < 1)
        {
            m_timeShow = -1;
            DisableContinue();
            ADs.ShowInterstitialAuto();
        }
    }

    public void DisableContinue()
    {
        m_timeShow = -1;
        m_restart?.SetActive(true);
        m_continue?.SetActive(false);
    }

    public void onClickContinueCancel()
    {
        DisableContinue();
        ADs.ShowInterstitialAuto();
    }

    /// <summary>The continue control: a rewarded video first; only a completed one resumes the run.</summary>
    public void onClickContinue()
    {
        ADs.ShowRewardedVideo(result =>
        {
            if (result != 0) return;
            Hide();
            Game.InstanceOrNull?.Continue();
        });
    }
}
