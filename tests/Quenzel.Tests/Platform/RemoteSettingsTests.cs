/*
 * Exercises RemoteSettings against loopback servers with canned replies, from the fetch through
 * redirects and validation to the typed reads and the cache file. A fetch finishes off the test
 * thread and posts its result to a MainThreadQueue; values change and Completed fires only when
 * the test pumps that queue. Services opened within one test share one temporary folder, so a
 * later one starts from the cache an earlier one left, as a later launch would. Many tests
 * therefore seed that cache first and then check which of the cached value, the served value and
 * the caller's default a read returns.
 */
using System.Net;
using System.Net.Sockets;
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Holds one value for each typed read, plus an object and a null, which have no typed read and
    /// must not show up as keys.
    /// </summary>
    private const string Body = "{\"ad_banner_show_level\": 7, \"ratio\": 0.25, \"rewarded_interval\": true, "
        + "\"url_instargam\": \"https://social.test/q\", \"nested\": {\"a\": 1}, \"nothing\": null}";

    /// <summary>
    /// Upper limit for waits that are expected to succeed; a wait ends as soon as the post arrives,
    /// so a generous value costs time only on failure.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly MainThreadQueue _main = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Collects the completions of all services a test opens, so checks compare against an earlier
    /// count or look at the last entry.
    /// </summary>
    private readonly List<(bool FromServer, bool Changed, int Status)> _completions = [];
    private readonly List<RemoteSettings> _services = [];

    public void Dispose()
    {
        // Services go before the folder, so none is still open on a directory that is being
        // deleted.
        foreach (RemoteSettings service in _services)
            service.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Registers the service for disposal and records its completions. Calling it again in the same
    /// test acts as a new launch on the same data folder.
    /// </summary>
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
        // The result is already posted here, so an unchanged count shows that Completed waits for
        // the pump and is not raised by the fetching thread.
        Assert.Equal(before, _completions.Count);
        _main.Pump();
        Assert.Equal(before + 1, _completions.Count);
        return _completions[^1];
    }

    /// <summary>Leaves a cache of <see cref="Body"/> with ETag "v1" in the data folder.</summary>
    private void SeedCache()
    {
        // The server is gone when this method returns, so only the cache file carries over. The
        // log is cleared to let the calling test count its own lines, but the completion stays in
        // the list.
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
        // The wait above has seen the post, so the answer has arrived; the key is missing only
        // because nothing has been pumped.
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
        // Numbers widen but do not narrow: 7 reads as 7f, while 0.25 read as an int gives the
        // default -1 and not a truncated 0.
        Assert.Equal(-1, service.GetInt("ratio", -1));
        Assert.Equal("default", service.GetString("ad_banner_show_level", "default"));
        Assert.False(service.GetBool("url_instargam", false));
        Assert.False(service.HasKey("nested"));
        Assert.False(service.HasKey("nothing"));

        // The same answer again is an update from the server that changes nothing.
        Assert.Equal((true, false, 200), FetchAndPump(service));
        // The first request had no cached tag to send; the second repeats the stored one, with its
        // quotes, exactly as the server gave it.
        Assert.Equal(["", "\"v1\""], server.IfNoneMatch);

        // A later launch reads the cached answer before, or without, any fetch.
        RemoteSettings nextLaunch = Open(server.Address);
        // This service never fetches and the fallback is 10, so 7 can only come from the cache
        // file.
        Assert.Equal(7, nextLaunch.GetInt("ad_banner_show_level", 10));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_304_keeps_the_cache_after_sending_its_etag()
    {
        SeedCache();
        using var server = new LoopbackServer(new Reply(304));
        RemoteSettings service = Open(server.Address);
        // Taken before the fetch, to show that a 304 leaves the file's content as it was.
        byte[] cacheBefore = File.ReadAllBytes(_folder.File(RemoteSettings.CacheFileName));

        Assert.Equal((false, false, 304), FetchAndPump(service));

        Assert.Equal(["\"v1\""], server.IfNoneMatch);
        Assert.Equal(7, service.GetInt("ad_banner_show_level", 10));
        Assert.Equal(cacheBefore, File.ReadAllBytes(_folder.File(RemoteSettings.CacheFileName)));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Three numbers tell the outcomes apart: 7 is cached, 3 is what the bad answer offers and 10
    /// is the default. The status is reported as received, so a 200 with an unusable body still
    /// completes as (false, false, 200).
    /// </summary>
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
        // A fresh service reads the file again, which shows that the bad answer did not replace
        // the cache on disk either.
        Assert.Equal(7, Open(server.Address).GetInt("ad_banner_show_level", 10));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("silent")]
    public void No_answer_completes_with_status_0(string kind)
    {
        // Started only for the "silent" case, where the connection opens but no reply follows and
        // the 300 ms timeout has to end the fetch. The "refused" case uses a port with no
        // listener.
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

        // No cache was seeded here, so the read falls through to the caller's default.
        Assert.Equal(10, service.GetInt("ad_banner_show_level", 10));
        Assert.Single(_log);
    }

    /// <summary>
    /// A null or empty address means the feature is off and logs nothing; an address that is given
    /// but cannot be used logs one line.
    /// </summary>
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
        // Absence can only be shown by waiting, so this short delay is spent on each passing run;
        // FetchAndPump would fail here because it demands a post.
        Assert.False(_main.WaitForPost(TimeSpan.FromMilliseconds(200)));
        // The seeded cache holds this key, so its absence shows that cached values are not served
        // without a usable address.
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

    /// <summary>A service under the real address rules, except that the loopback test server counts as a public host.</summary>
    private RemoteSettings OpenAsIfPublic(string address)
    {
        var service = new RemoteSettings(address, _folder.Path, _main.Post, _log.Add, Bound,
            a => !IPAddress.IsLoopback(a) && NetworkRules.IsRestricted(a));
        service.Completed += (fromServer, changed, status) => _completions.Add((fromServer, changed, status));
        _services.Add(service);
        return service;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(RemoteSettings.MaxRedirects, true)]
    [InlineData(RemoteSettings.MaxRedirects + 1, false)]
    public void At_most_five_redirects_are_followed(int redirects, bool followed)
    {
        // Builds a chain of relative redirects, /hop1, /hop2 and so on, that ends in a 200. The
        // server answers in order whatever the path, so the number of requests equals the number
        // of hops taken plus one.
        var replies = Enumerable.Range(1, redirects).Select(i => new Reply(302, Location: $"/hop{i}"))
            .Append(new Reply(200, "{\"ad_banner_show_level\": 3}")).ToArray();
        using var server = new LoopbackServer(replies);
        RemoteSettings service = Open(server.Address);

        (bool fromServer, _, int status) = FetchAndPump(service);

        Assert.Equal(followed, fromServer);
        // Past the limit the fetch reports the last redirect's own status, not 0.
        Assert.Equal(followed ? 200 : 302, status);
        Assert.Equal(followed ? 3 : 10, service.GetInt("ad_banner_show_level", 10));
        // With 6 redirects and a limit of 5, the sixth 302 is received but not followed: min(6, 5)
        // + 1 = 6 requests, and the 200 is never asked for.
        Assert.Equal(Math.Min(redirects, RemoteSettings.MaxRedirects) + 1, server.IfNoneMatch.Count);
        if (!followed) Assert.Contains("more than 5", Assert.Single(_log));
    }

    /// <summary>
    /// The last row hides an IPv4 link-local address in its IPv6-mapped form, which has to be
    /// refused like the plain one.
    /// </summary>
    [Theory]
    [InlineData("http://169.254.169.254/latest/meta-data/")]
    [InlineData("http://10.1.2.3/settings")]
    [InlineData("http://192.168.0.1/settings")]
    [InlineData("http://[fe80::1]/settings")]
    [InlineData("http://[::ffff:169.254.169.254]/settings")]
    public void A_redirect_to_a_link_local_or_private_address_is_refused(string target)
    {
        SeedCache();
        using var server = new LoopbackServer(new Reply(302, Location: target));
        RemoteSettings service = OpenAsIfPublic(server.Address);

        // A refused target completes with status 0, as if no answer had come, and not with the 302
        // that led to it.
        Assert.Equal((false, false, 0), FetchAndPump(service));

        Assert.Contains("loopback, link-local or private", Assert.Single(_log));
        Assert.Equal(7, service.GetInt("ad_banner_show_level", 10)); // the cached values stay
    }

    [Fact]
    public void A_configured_local_address_may_lead_to_another_local_address()
    {
        // This server has to exist first, because its port goes into the other server's redirect.
        using var server = new LoopbackServer(new Reply(200, "{\"ad_banner_show_level\": 4}"));
        int port = new Uri(server.Address).Port;
        // The configured host is 127.0.0.1 and the redirect goes to "localhost": another host, but the
        // configured address is itself local, so the local network is what the player asked for.
        using var redirecting = new LoopbackServer(new Reply(302, Location: $"http://localhost:{port}/settings"));
        RemoteSettings service = Open(redirecting.Address);

        Assert.Equal((true, true, 200), FetchAndPump(service));
        Assert.Equal(4, service.GetInt("ad_banner_show_level", 10));
    }

    /// <summary>
    /// A null problem means the redirect may be followed. Changing host or moving up from http to
    /// https is fine; the scheme alone decides these rows.
    /// </summary>
    [Theory]
    [InlineData("http://a.test/x", "https://a.test/y", null)]
    [InlineData("https://a.test/x", "https://b.test/y", null)]
    [InlineData("http://a.test/x", "http://b.test/y", null)]
    [InlineData("https://a.test/x", "http://a.test/y", "from https to http")]
    [InlineData("http://a.test/x", "ftp://a.test/y", "only http and https are followed")]
    [InlineData("https://a.test/x", "file:///etc/passwd", "only http and https are followed")]
    public void Redirects_go_only_to_http_or_https_and_never_down_from_https(string from, string to, string? problem)
    {
        Assert.Equal(problem, RemoteSettings.RedirectProblem(new Uri(from), new Uri(to)));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("169.254.169.254", true)]
    [InlineData("fe80::1", true)]
    [InlineData("10.0.0.1", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("192.168.1.1", true)]
    [InlineData("100.64.0.1", true)]
    [InlineData("fd00::1", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("::ffff:10.0.0.1", true)]
    [InlineData("224.0.0.1", true)]
    [InlineData("8.8.8.8", false)]
    [InlineData("172.32.0.1", false)]
    [InlineData("100.128.0.1", false)]
    [InlineData("2001:4860:4860::8888", false)]
    [InlineData("::ffff:8.8.8.8", false)]
    public void Loopback_link_local_and_private_addresses_are_restricted(string address, bool restricted)
    {
        Assert.Equal(restricted, NetworkRules.IsRestricted(IPAddress.Parse(address)));
    }

    /// <summary>
    /// Bad encoding is placed in a value, a key and the etag in turn, since each is read as text.
    /// The oversized row is a valid, empty cache padded with 1 MiB of spaces, so only its length is
    /// wrong.
    /// </summary>
    public static TheoryData<string, byte[]> BadCaches() => new()
    {
        { "invalid UTF-8 in a text", SettingsFailureTests.Bytes("{\"etag\":null,\"values\":{\"url_instargam\":\"https://x.test/", 0xFF, "\"}}") },
        { "invalid UTF-8 in a key", SettingsFailureTests.Bytes("{\"etag\":null,\"values\":{\"", 0xED, 0xA0, 0x80, "\":1}}") },
        { "invalid UTF-8 in the etag", SettingsFailureTests.Bytes("{\"etag\":\"", 0xFE, "\",\"values\":{\"a\":1}}") },
        { "nested far too deep", System.Text.Encoding.ASCII.GetBytes("{\"values\":" + new string('[', 300) + new string(']', 300) + "}") },
        { "larger than any answer", System.Text.Encoding.ASCII.GetBytes("{\"values\":{}}" + new string(' ', 1 << 20)) },
        { "not a cache", System.Text.Encoding.ASCII.GetBytes("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(BadCaches))]
    public void A_cache_of_bad_bytes_is_moved_aside_and_every_read_is_its_default(string _, byte[] content)
    {
        string cache = _folder.File(RemoteSettings.CacheFileName);
        File.WriteAllBytes(cache, content);

        // No fetch follows; the address only has to be usable, because without one the cache would
        // not be served at all.
        RemoteSettings service = Open($"http://127.0.0.1:{LoopbackServer.FreePort()}/settings");

        Assert.Equal("https://default.test", service.GetString("url_instargam", "https://default.test"));
        Assert.Equal(10, service.GetInt("ad_banner_show_level", 10));
        Assert.Contains("unreadable cache", Assert.Single(_log));
        Assert.False(File.Exists(cache));
        // The file is renamed and not deleted: exactly one ".corrupt-" copy must exist, with the
        // bytes unchanged.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder.Path, RemoteSettings.CacheFileName + ".corrupt-*"))));
    }

    [Fact]
    public void An_answer_with_a_text_that_is_not_UTF_8_is_malformed_and_keeps_the_previous_values()
    {
        SeedCache();
        // Sent as raw bytes because a string body would be encoded as valid UTF-8 on the way out.
        // The good number 3 beside the bad text must be dropped too: an answer is taken whole or
        // not at all.
        byte[] body = SettingsFailureTests.Bytes("{\"ad_banner_show_level\": 3, \"url_instargam\": \"https://x.test/", 0xFF, 0xFE, "\"}");
        using var server = new LoopbackServer(new Reply(200, RawBody: body));
        RemoteSettings service = Open(server.Address);

        Assert.Equal((false, false, 200), FetchAndPump(service));

        Assert.Contains("malformed", Assert.Single(_log));
        Assert.Equal(7, service.GetInt("ad_banner_show_level", 10));
        Assert.Equal("https://social.test/q", service.GetString("url_instargam", "none"));
        // The cache still holds the last good answer, so the next start reads it too.
        Assert.Equal("https://social.test/q", Open(server.Address).GetString("url_instargam", "none"));
    }
}
