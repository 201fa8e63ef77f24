namespace Quenzel.Platform;

/// <summary>
/// The addresses the game opens and the app's package identifier, from the data folder's
/// config file when set there, else sensible defaults. Addresses that are not http or https
/// are ignored in favour of the default.
/// </summary>
public sealed class Links
{
    public const string DefaultStorePrefix = "https://play.google.com/store/apps/details?id=";
    public const string DefaultPackageId = "com.quenzel.game3d";
    public const string DefaultSocialPage = "https://www.instagram.com/";

    public string StorePagePrefix { get; init; } = DefaultStorePrefix;
    public string PackageId { get; init; } = DefaultPackageId;
    public string SocialPage { get; init; } = DefaultSocialPage;
    public string[] OtherGames { get; init; } =
    [
        DefaultStorePrefix + "com.quenzel.blockgarden",
        DefaultStorePrefix + "com.quenzel.tinyorbit",
        DefaultStorePrefix + "com.quenzel.paperharbor",
    ];

    public static Links FromConfig(IReadOnlyDictionary<string, string> config)
    {
        ArgumentNullException.ThrowIfNull(config);
        string Web(string key, string fallback) =>
            config.TryGetValue(key, out var v) && SafeUrl.IsWebAddress(v) ? v : fallback;
        var d = new Links();
        string pkg = config.TryGetValue("package_id", out var p) && IsPackageId(p) ? p : d.PackageId;
        return new Links
        {
            StorePagePrefix = Web("store_page_prefix", d.StorePagePrefix),
            PackageId = pkg,
            SocialPage = Web("social_page", d.SocialPage),
            OtherGames = [Web("more_game_1", d.OtherGames[0]), Web("more_game_2", d.OtherGames[1]), Web("more_game_3", d.OtherGames[2])],
        };
    }

    /// <summary>Letters, digits, dots and underscores only: it becomes part of an address.</summary>
    public static bool IsPackageId(string s) =>
        s.Length is > 0 and <= 150 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');
}
