using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Support;

/// <summary>The real play scene in the headless host, with its own data folder.</summary>
public sealed class GameHost : IDisposable
{
    public GameHost(GameOptions? options = null, string? dataDirectory = null, DateTime? localStart = null, int seed = 1)
    {
        Host = new HeadlessHost(dataDirectory, localStart, seed: seed);
        GameSetup.Install(Host.App, options ?? new GameOptions());
        Host.App.LoadScene(GameSetup.PlayScene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Quenzel.Engine.App App => Host.App;

    public void Dispose() => Host.Dispose();
}
