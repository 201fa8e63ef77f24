using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>
/// The player's coin wallet: loads the balance at start, adds what the game awards, takes away
/// what the shop charges, stores every change at once and tells listeners the new balance.
/// One coin owner lives from its first scene to the end of the game.
/// </summary>
[SceneSingleton(KeepFirst = true)]
public sealed class CoinManager : Component
{
    public const string CoinsKey = "KESH_COINS";

    /// <summary>Raised with the new balance after every change of the running app's wallet.</summary>
    /// <remarks>The listeners belong to the app that is current when they subscribe; without one, nothing is kept.</remarks>
    public static event Action<int> CoinsUpdated
    {
        add { if (App.Current is { } app) ListenersOf(app).Handlers += value; }
        remove { if (App.Current is { } app) ListenersOf(app).Handlers -= value; }
    }

    private sealed class Listeners
    {
        public Action<int>? Handlers;
    }

    private static Listeners ListenersOf(App app) => app.Services.GetOrCreate(static _ => new Listeners());

    /// <summary>Balance of a player who has never had one stored.</summary>
    public int initialCoins;

    private int _coins;

    /// <summary>The live coin owner of the running app, or null.</summary>
    public static CoinManager? Instance => App.Current?.Services.Get<CoinManager>();

    /// <summary>The balance in memory.</summary>
    public int Coins => _coins;

    protected override void Awake()
    {
        var app = Engine;
        if (app.Services.Get<CoinManager>() != this)
        {
            // A later scene brought its own coin owner; the first one's balance and listeners stay.
            // At once, so nothing else of the duplicate wakes or runs.
            app.DestroyImmediate(GameObject);
            return;
        }
        app.KeepAcrossLoads(GameObject);
    }

    protected override void Start() => Reset();

    /// <summary>Reloads the balance from the store.</summary>
    public void Reset() => _coins = Store?.GetInt(CoinsKey, initialCoins) ?? initialCoins;

    /// <summary>Adds <paramref name="amount"/> (any amount, negative included); the balance stops at the ends of int instead of wrapping.</summary>
    public void AddCoins(int amount) => Change(MathX.AddSaturating(_coins, amount));

    /// <summary>Subtracts <paramref name="amount"/>; the caller checks the balance first if it must not go below zero.</summary>
    public void RemoveCoins(int amount) => Change((int)Math.Clamp((long)_coins - amount, int.MinValue, int.MaxValue));

    private void Change(int balance)
    {
        _coins = balance;
        var store = Store;
        if (store != null)
        {
            // Saved at once: coins already earned must survive a crash or the system killing the game.
            store.SetInt(CoinsKey, balance);
            store.Save();
        }
        if (App is { } app) ListenersOf(app).Handlers?.Invoke(balance);
    }

    private ISettingsStore? Store => App?.GetService<ISettingsStore>();
}
