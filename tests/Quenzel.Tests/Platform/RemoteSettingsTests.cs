using System.Net;
using System.Net.Sockets;
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

public sealed class RemoteSettingsTests : IDisposable
{
    private const string Body = "{\"ad_banner_show_level\": 7, \"ratio\": 0.25, \"rewarded_interval\": true, "
        + "\"url_instargam\": \"https://social.test/q\", \"nested\": {\"a\": 1}, \"nothing\": null}";

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly MainThreadQueue _main = new();
    private readonly List<string> _log = [];
    private readonly List<(bool FromServer, bool Changed, int Status)> _completions = [];
    private readonly List<RemoteSettings> _services = [];

    public void Dispose()
    {
        foreach (RemoteSettings service in _services)
            service.Dispose();
        _folder.Dispose();
    }

    private RemoteSettings Open(string? address, TimeSpan? timeout = null)
    {
        var service = new RemoteSettings(address, _folder.Path, _main.Post, _log.Add, timeout);
        service.Completed += (fromServer, changed, status) => _completions.Add((fromServer, changed, status));
        _services.Add(service);
        return service;
    }

    /// <summary>Fetches and delivers the completion; asserts that nothing arrives before the pump.</summary>
    private (bool, bool, int) FetchAndPump(RemoteSettings service)
    {
        int before = _completions.Count;
        service.Fetch();
        Assert.True(_main.WaitForPost(Bound), "no completion posted");
        Assert.Equal(before, _completions.Count);
        _main.Pump();
        Assert.Equal(before + 1, _completions.Count);
        return _completions[^1];
    }

    /// <summary>Leaves a cache of <see cref="Body"/> with ETag "v1" in the data folder.</summary>
    private void SeedCache()
    {
        using var server = new LoopbackServer(new Reply(200, Body, "\"v1\""));
        Assert.Equal((true, true, 200), FetchAndPump(Open(server.Address)));
        _log.Clear();
    }

    [Fact]
    public void A_200_answer_is_applied_on_the_main_thread_cached_and_reported()
    {
        using var server = new LoopbackServer(new Reply(200, Body, "\"v1\""), new Reply(200, Body, "\"v1\""));
        RemoteSettings service = Open(server.Address);

        service.Fetch();
        Assert.True(_main.WaitForPost(Bound));
        Assert.False(service.HasKey("ad_banner_show_level")); // not before the main thread takes it
        Assert.Empty(_completions);
        _main.Pump();

        Assert.Equal([(true, true, 200)], _completions);
        Assert.Equal(7, service.GetInt("ad_banner_show_level", 10));
        Assert.Equal(0.25f, service.GetFloat("ratio", -1f));
        Assert.True(service.GetBool("rewarded_interval", false));
        Assert.Equal("https://social.test/q", service.GetString("url_instargam", "default"));
        // Typed reads: a value of another kind, or one with no typed read, is the default.
        Assert.Equal(7f, service.GetFloat("ad_banner_show_level", -1f));
        Assert.Equal(-1, service.GetInt("ratio", -1));
        Assert.Equal("default", service.GetString("ad_banner_show_level", "default"));
        Assert.False(service.GetBool("url_instargam", false));
        Assert.False(service.HasKey("nested"));
        Assert.False(service.HasKey("nothing"));

        // The same answer again is an update from the server that changes nothing.
        Assert.Equal((true, false, 200), FetchAndPump(service));
        Assert.Equal(["", "\"v1\""], server.IfNoneMatch);

        // A later launch reads the cached answer before, or without, any fetch.
        RemoteSettings nextLaunch = Open(server.Address);
        Assert.Equal(7, nextLaunch.GetInt("ad_banner_show_level", 10));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_304_keeps_the_cache_after_sending_its_etag()
    {
        SeedCache();
        using var server = new LoopbackServer(new Reply(304));
        RemoteSettings service = Open(server.Address);
        byte[] cacheBefore = File.ReadAllBytes(_folder.File(RemoteSettings.CacheFileName));

        Assert.Equal((false, false, 304), FetchAndPump(service));

        Assert.Equal(["\"v1\""], server.IfNoneMatch);
        Assert.Equal(7, service.GetInt("ad_banner_show_level", 10));
        Assert.Equal(cacheBefore, File.ReadAllBytes(_folder.File(RemoteSettings.CacheFileName)));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(500, "{\"ad_banner_show_level\": 3}")]
    [InlineData(404, null)]
    [InlineData(200, "{\"ad_banner_show_level\": 3")]
    [InlineData(200, "[{\"ad_banner_show_level\": 3}]")]
    [InlineData(200, "3")]
    [InlineData(200, "")]
    public void A_failed_or_malformed_answer_keeps_the_previous_values(int status, string? body)
    {
        SeedCache();
        using var server = new LoopbackServer(new Reply(status, body, "\"v2\""));
        RemoteSettings service = Open(server.Address);

        Assert.Equal((false, false, status), FetchAndPump(service));

        Assert.Equal(7, service.GetInt("ad_banner_show_level", 10));
        Assert.Single(_log);
        Assert.Equal(7, Open(server.Address).GetInt("ad_banner_show_level", 10));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("silent")]
    public void No_answer_completes_with_status_0(string kind)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        int port;
        if (kind == "silent")
        {
            silent.Start(); // accepts the connection, never answers
            port = ((IPEndPoint)silent.LocalEndpoint).Port;
        }
        else
        {
            port = LoopbackServer.FreePort();
        }
        RemoteSettings service = Open($"http://127.0.0.1:{port}/settings", TimeSpan.FromMilliseconds(300));

        Assert.Equal((false, false, 0), FetchAndPump(service));

        Assert.Equal(10, service.GetInt("ad_banner_show_level", 10));
        Assert.Single(_log);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("ftp://127.0.0.1/settings", 1)]
    [InlineData("file:///etc/hosts", 1)]
    [InlineData("not an address", 1)]
    public void Without_a_usable_address_nothing_is_fetched_and_reads_are_defaults(string? address, int logLines)
    {
        SeedCache();

        RemoteSettings service = Open(address);
        service.Fetch();

        Assert.Null(service.Address);
        Assert.False(_main.WaitForPost(TimeSpan.FromMilliseconds(200)));
        Assert.False(service.HasKey("ad_banner_show_level"));
        Assert.Equal(10, service.GetInt("ad_banner_show_level", 10));
        Assert.Equal(logLines, _log.Count);
    }

    [Fact]
    public void The_address_comes_from_the_local_configuration()
    {
        File.WriteAllText(_folder.File(LocalConfig.FileName), "{\"remote_settings_url\": \"https://settings.test/q3d\"}");

        using RemoteSettings service = RemoteSettings.FromLocalConfig(_folder.Path, _main.Post, _log.Add);

        Assert.Equal(new Uri("https://settings.test/q3d"), service.Address);
        Assert.Empty(_log);
    }
}
