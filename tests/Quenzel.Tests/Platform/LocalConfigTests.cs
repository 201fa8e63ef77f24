/*
 * Drives LocalConfig.Load on files written to a temporary folder that is new for each test case. A
 * valid object of strings comes back entry by entry with nothing logged. A missing, malformed or
 * undecodable file must give an empty dictionary and one log line instead of an exception, and
 * whatever was on disk must still be there afterwards.
 */
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

public sealed class LocalConfigTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Entries_of_a_valid_file_are_returned()
    {
        File.WriteAllText(_folder.File(LocalConfig.FileName),
            "{\"remote_settings_url\": \"https://example.test/rs\", \"other\": \"\"}");

        IReadOnlyDictionary<string, string> config = LocalConfig.Load(_folder.Path, _log.Add);

        Assert.Equal("https://example.test/rs", config[LocalConfig.RemoteSettingsUrlKey]);
        // An empty value is kept as an entry, so a caller has to tell "" from a missing key.
        Assert.Equal("", config["other"]);
        Assert.Equal(2, config.Count);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Null writes no file at all; the others are cut-off JSON, a root that is not an object, and a
    /// value that is not a string.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"remote_settings_url\": ")]
    [InlineData("[\"remote_settings_url\"]")]
    [InlineData("{\"remote_settings_url\": 5}")]
    public void A_missing_or_invalid_file_yields_nothing_and_one_log_line(string? content)
    {
        if (content is not null)
            File.WriteAllText(_folder.File(LocalConfig.FileName), content);

        Assert.Empty(LocalConfig.Load(_folder.Path, _log.Add));
        Assert.Single(_log);
        // A person maintains the file: it is left where it is.
        Assert.Equal(content is not null, File.Exists(_folder.File(LocalConfig.FileName)));
    }

    /// <summary>
    /// The last two rows are valid JSON syntax, so a parser without limits would accept them: the
    /// final one is a 10-byte object followed by 1,048,576 spaces.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes() => new()
    {
        { "invalid UTF-8 in a value", SettingsFailureTests.Bytes("{\"remote_settings_url\": \"https://x.test/", 0xFF, "\"}") },
        { "invalid UTF-8 in a key", SettingsFailureTests.Bytes("{\"", 0xC0, 0xAF, "\": \"a\"}") },
        { "nested far too deep", System.Text.Encoding.ASCII.GetBytes("{\"a\": " + new string('[', 300) + new string(']', 300) + "}") },
        { "larger than any config", System.Text.Encoding.ASCII.GetBytes("{\"a\": \"b\"}" + new string(' ', 1 << 20)) },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void A_file_of_bad_bytes_yields_nothing_one_log_line_and_stays_for_the_player_to_fix(string _, byte[] content)
    {
        string path = _folder.File(LocalConfig.FileName);
        File.WriteAllBytes(path, content);

        Assert.Empty(LocalConfig.Load(_folder.Path, _log.Add));

        Assert.Contains("ignoring", Assert.Single(_log));
        Assert.Equal(content, File.ReadAllBytes(path));
    }
}
