using Quenzel.Engine;

namespace Quenzel.Platform;

/// <summary>
/// A stand-in for an ad network on a machine that cannot reach one: it fills load requests after
/// a latency (or fails them with an error code), shows full-screen ads and a banner that the
/// game draws over itself, and reports everything through the notifications of
/// <see cref="IAdSdk"/>, one frame later at the soonest and always from <see cref="Advance"/>,
/// which the frame loop calls. It draws from its own random generator, so a tower never changes
/// because an ad loaded.
/// </summary>
/// <remarks>
/// Each caller gets its own <see cref="Client"/>, which hears only of its own requests, as two
/// SDK instances would; they share the one screen, so only one full-screen ad shows at a time.
/// </remarks>
public sealed class AdSimulator
{
    public const int NoFillError = 204;
    public const int NetworkError = -1009;
    public const int DisplayError = -23;
    public const int NotReadyError = -24;

    /// <summary>The maker's own titles the simulated ads promote (the other-games panel's).</summary>
    public static readonly IReadOnlyList<string> Titles = Array.AsReadOnly(["BLOCK GARDEN", "TINY ORBIT", "PAPER HARBOR"]);
    public static readonly IReadOnlyList<string> Taglines = Array.AsReadOnly(["Grow a garden one block at a time", "A whole planet in your pocket", "Fold boats, sail the harbour"]);

    public enum AdKind { Interstitial, Rewarded }

    /// <summary>
    /// A full-screen ad on screen. A client keeps one record of each kind and sets it up again for
    /// its next showing: read it while it is <see cref="Current"/>, and tell showings apart by
    /// <see cref="Serial"/>.
    /// </summary>
    public sealed class Showing
    {
        internal Showing(Client client, AdKind kind) { Owner = client; Kind = kind; }

        /// <summary>Set up afresh for one showing, as a new record would be.</summary>
        internal void Begin(string unit, int title, double length, int serial)
        {
            AdUnitId = unit; Title = title; Length = length; Elapsed = 0; Serial = serial;
        }

        internal Client Owner { get; }
        public AdKind Kind { get; }
        public string AdUnitId { get; private set; } = "";
        /// <summary>Index into <see cref="Titles"/>.</summary>
        public int Title { get; private set; }
        /// <summary>Counts the network's showings: each ad put on screen has a number of its own.</summary>
        public int Serial { get; private set; }
        /// <summary>Seconds it has been up.</summary>
        public double Elapsed { get; internal set; }
        /// <summary>For an interstitial, the seconds before its close control; for a video, its length.</summary>
        public double Length { get; private set; }
        public bool CanClose => Kind == AdKind.Rewarded || Elapsed >= Length;
        /// <summary>Seconds of the video left (0 for an interstitial).</summary>
        public double Remaining => Kind == AdKind.Rewarded ? Math.Max(0, Length - Elapsed) : 0;
        public float Progress => Length <= 0 ? 1f : (float)Math.Clamp(Elapsed / Length, 0, 1);
    }

    /// <summary>What a notification tells its client when it falls due.</summary>
    internal enum Note : byte { Work, Loaded, DisplayFailed, Displayed, RewardReceived, Hidden }

    /// <summary>
    /// A notification waiting to be delivered: a value, so the network's everyday traffic (loads,
    /// shows, closes) queues no closures. <see cref="Note.Work"/> runs <see cref="Work"/>.
    /// </summary>
    private readonly record struct Delivery(double Due, Note Note, Client? Client = null, string? Unit = null, AdKind Kind = default, int Code = 0, Action? Work = null)
    {
        public Delivery At(double due) => this with { Due = due };
    }

    private readonly List<Delivery> _queue = new(16);
    private int _shows;
    private readonly GameRandom _random;
    private double _now;

    public AdSimulator(AdSimulatorSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Seed = settings.Seed ?? Environment.TickCount;
        _random = new GameRandom(Seed);
    }

    public AdSimulatorSettings Settings { get; set; }
    public int Seed { get; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public Showing? Current { get; private set; }

    /// <summary>The banner on screen: created, loaded and shown.</summary>
    public Client? BannerOwner { get; private set; }
    public bool BannerVisible => BannerOwner != null;
    public BannerPosition BannerPlace => BannerOwner?.BannerPlace ?? BannerPosition.BottomCenter;
    public int BannerTitle => BannerOwner?.BannerTitle ?? 0;

    public Client CreateClient(string name) => new(this, name);

    /// <summary>Moves the network on by <paramref name="seconds"/> of real time and delivers what became due.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0) _now += seconds;
        if (Current is { } ad)
        {
            ad.Elapsed += Math.Max(0, seconds);
            if (ad.Kind == AdKind.Rewarded && ad.Elapsed >= ad.Length) End(ad, rewarded: true);
        }
        // What a delivery queues waits for the next call, so nothing is reported inside the call that caused it.
        int count = _queue.Count;
        for (int i = 0; i < count; i++)
        {
            if (_queue[i].Due > _now) continue;
            _queue[i] = _queue[i].At(double.NaN);
        }
        for (int i = 0; i < count; i++)
        {
            if (!double.IsNaN(_queue[i].Due)) continue;
            var d = _queue[i];
            _queue[i] = d.At(double.PositiveInfinity); // delivered; removed below
            Deliver(d);
        }
        if (count > 0) _queue.RemoveAll(static e => double.IsPositiveInfinity(e.Due));
    }

    /// <summary>The player's close control: an interstitial once it may close, a video at any time (without its reward).</summary>
    public bool Close()
    {
        if (Current is not { CanClose: true } ad) return false;
        End(ad, rewarded: false);
        return true;
    }

    private void End(Showing ad, bool rewarded)
    {
        Current = null;
        var c = ad.Owner;
        string unit = ad.AdUnitId;
        if (rewarded && ad.Kind == AdKind.Rewarded) Post(0, new Delivery(0, Note.RewardReceived, c, unit));
        Post(0, new Delivery(0, Note.Hidden, c, unit, ad.Kind));
    }

    /// <summary>Runs <paramref name="work"/> from <see cref="Advance"/> once <paramref name="seconds"/> have passed (the package's retry timer).</summary>
    public void After(double seconds, Action work) => Post(seconds, work ?? throw new ArgumentNullException(nameof(work)));

    private void Post(double delay, Action deliver) => Post(delay, new Delivery(0, Note.Work, Work: deliver));

    private void Post(double delay, Delivery d) => _queue.Add(d.At(_now + Math.Max(0, delay)));

    private static void Deliver(in Delivery d)
    {
        if (d.Note == Note.Work) d.Work!();
        else d.Client!.Hear(d.Note, d.Unit!, d.Kind, d.Code);
    }

    private double Latency()
    {
        var s = Settings;
        return s.LatencyMin + (s.LatencyMax - s.LatencyMin) * _random.Value;
    }

    /// <summary>0 for a fill, else the error code the load fails with.</summary>
    private int LoadOutcome()
    {
        var s = Settings;
        if (_random.Value < s.LoadFailureRate) return NetworkError;
        return _random.Value < s.FillRate ? 0 : NoFillError;
    }

    private bool DisplayFails() => _random.Value < Settings.DisplayFailureRate;

    private int NextTitle() => _random.Range(0, Titles.Count);

    private void RefreshBanner()
    {
        Client? owner = null;
        foreach (var c in _clients)
            if (c.BannerCreated && c.BannerLoadedFlag && c.BannerShownFlag) owner = c;
        BannerOwner = owner;
    }

    private readonly List<Client> _clients = new();

    /// <summary>One SDK instance on the simulated network.</summary>
    public sealed class Client : IAdSdk
    {
        private enum Unit { Empty, Loading, Ready }

        private readonly AdSimulator _net;
        private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
        private bool _initialising, _initialised;
        private int _bannerGeneration;

        internal Client(AdSimulator net, string name)
        {
            _net = net;
            Name = name;
            net._clients.Add(this);
            _interstitial = new Showing(this, AdKind.Interstitial);
            _video = new Showing(this, AdKind.Rewarded);
        }

        public string Name { get; }
        public string? SdkKey { get; private set; }
        public bool HasConsent { get; private set; }
        public bool IsInitialised => _initialised;

        internal bool BannerCreated, BannerLoadedFlag, BannerShownFlag;
        internal BannerPosition BannerPlace;
        internal int BannerTitle;
        public string? BannerUnit { get; private set; }

        public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

        public void InitializeSdk()
        {
            if (_initialising) return;
            _initialising = true;
            _net.Post(_net.Latency() * 0.5, () =>
            {
                _initialised = true;
                SdkInitialized?.Invoke(new AdSdkConfiguration("simulated", "not applicable"));
            });
        }

        public void SetHasUserConsent(bool consent) => HasConsent = consent;

        public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdKind.Interstitial);
        public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdKind.Rewarded);
        public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
        public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);
        public void ShowInterstitial(string adUnitId) => Show(adUnitId, AdKind.Interstitial);
        public void ShowRewardedAd(string adUnitId) => Show(adUnitId, AdKind.Rewarded);

        private bool IsReady(string unit) => _units.TryGetValue(unit, out var u) && u == Unit.Ready;

        private void Load(string unit, AdKind kind)
        {
            if (_units.TryGetValue(unit, out var u) && u != Unit.Empty) return; // one ad per unit, loading or ready
            _units[unit] = Unit.Loading;
            int outcome = _net.LoadOutcome();
            _net.Post(_net.Latency(), new Delivery(0, Note.Loaded, this, unit, kind, outcome));
        }

        /// <summary>A notification of this client's falls due.</summary>
        internal void Hear(Note note, string unit, AdKind kind, int code)
        {
            bool video = kind == AdKind.Rewarded;
            switch (note)
            {
                case Note.Loaded: Loaded(unit, kind, code); break;
                case Note.DisplayFailed:
                    if (video) RewardedDisplayFailed?.Invoke(unit, code); else InterstitialDisplayFailed?.Invoke(unit, code);
                    break;
                case Note.Displayed:
                    if (video) RewardedDisplayed?.Invoke(unit); else InterstitialDisplayed?.Invoke(unit);
                    break;
                case Note.RewardReceived: RewardReceived?.Invoke(unit, new AdReward("coins", 15)); break;
                case Note.Hidden:
                    if (video) RewardedHidden?.Invoke(unit); else InterstitialHidden?.Invoke(unit);
                    break;
            }
        }

        /// <summary>A load falls due: filled, or failed with <paramref name="outcome"/>.</summary>
        private void Loaded(string unit, AdKind kind, int outcome)
        {
            if (outcome == 0)
            {
                _units[unit] = Unit.Ready;
                if (kind == AdKind.Rewarded) RewardedLoaded?.Invoke(unit); else InterstitialLoaded?.Invoke(unit);
            }
            else
            {
                _units[unit] = Unit.Empty;
                if (kind == AdKind.Rewarded) RewardedLoadFailed?.Invoke(unit, outcome); else InterstitialLoadFailed?.Invoke(unit, outcome);
            }
        }

        private void Show(string unit, AdKind kind)
        {
            int error = !IsReady(unit) ? NotReadyError : _net.Current != null || _net.DisplayFails() ? DisplayError : 0;
            if (error != 0)
            {
                // A failed show uses up the ad it had; a unit with none stays empty.
                if (IsReady(unit)) _units[unit] = Unit.Empty;
                _net.Post(0, new Delivery(0, Note.DisplayFailed, this, unit, kind, error));
                return;
            }
            _units[unit] = Unit.Empty;
            var s = _net.Settings;
            // One record per kind, made with the client and kept: only one full-screen ad is ever
            // up, and a record is on screen only between its show and its end. Its number tells
            // one showing from the next.
            var ad = kind == AdKind.Rewarded ? _video : _interstitial;
            ad.Begin(unit, _net.NextTitle(), kind == AdKind.Rewarded ? s.RewardedSeconds : s.InterstitialCloseAfter, ++_net._shows);
            _net.Current = ad;
            _net.Post(0, new Delivery(0, Note.Displayed, this, unit, kind));
        }

        private readonly Showing _interstitial, _video;

        public void CreateBanner(string adUnitId, BannerPosition position)
        {
            if (BannerCreated) DestroyBanner(BannerUnit!);
            BannerCreated = true;
            BannerUnit = adUnitId;
            BannerPlace = position;
            BannerLoadedFlag = false;
            BannerTitle = _net.NextTitle();
            int generation = ++_bannerGeneration;
            int outcome = _net.LoadOutcome();
            _net.Post(_net.Latency(), () =>
            {
                if (generation != _bannerGeneration || !BannerCreated) return; // destroyed meanwhile
                if (outcome != 0)
                {
                    BannerLoadFailed?.Invoke(adUnitId, outcome);
                    return;
                }
                BannerLoadedFlag = true;
                _net.RefreshBanner();
                BannerLoaded?.Invoke(adUnitId);
            });
        }

        public void ShowBanner(string adUnitId)
        {
            if (!BannerCreated || adUnitId != BannerUnit) return;
            BannerShownFlag = true;
            _net.RefreshBanner();
        }

        public void HideBanner(string adUnitId)
        {
            if (adUnitId != BannerUnit) return;
            BannerShownFlag = false;
            _net.RefreshBanner();
        }

        public void DestroyBanner(string adUnitId)
        {
            if (adUnitId != BannerUnit) return;
            BannerCreated = false;
            BannerShownFlag = false;
            BannerLoadedFlag = false;
            _bannerGeneration++;
            _net.RefreshBanner();
        }

        public event Action<AdSdkConfiguration>? SdkInitialized;
        public event Action<string>? InterstitialLoaded;
        public event Action<string, int>? InterstitialLoadFailed;
        public event Action<string, int>? InterstitialDisplayFailed;
        internal Action<string>? InterstitialHidden;
        event Action<string>? IAdSdk.InterstitialHidden { add => InterstitialHidden += value; remove => InterstitialHidden -= value; }
        public event Action<string>? InterstitialDisplayed;
        public event Action<string>? RewardedLoaded;
        internal Action<string>? RewardedHidden;
        event Action<string>? IAdSdk.RewardedHidden { add => RewardedHidden += value; remove => RewardedHidden -= value; }
        public event Action<string, int>? RewardedLoadFailed;
        public event Action<string, int>? RewardedDisplayFailed;
        internal Action<string, AdReward>? RewardReceived;
        event Action<string, AdReward>? IAdSdk.RewardReceived { add => RewardReceived += value; remove => RewardReceived -= value; }
        public event Action<string>? RewardedDisplayed;
        public event Action<string>? BannerLoaded;
        public event Action<string, int>? BannerLoadFailed;
    }
}
