namespace Quenzel.Platform;

/// <summary>What the game asks of the device outside the engine: network, share, browser, toast, identity.</summary>
public interface IDeviceServices
{
    /// <summary>Whether the system reports any network connection at all.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Hands a plain text to the system's share facility.</summary>
    void ShareText(string text);

    /// <summary>Opens an http or https address in the system's browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);

    /// <summary>A short message over the game for about two seconds.</summary>
    void ShowToast(string message);

    string DeviceModel { get; }
    string DeviceName { get; }
}

/// <summary>Checks an address before it goes to the system: absolute http or https, no spaces or control characters.</summary>
public static class SafeUrl
{
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }
}

/// <summary>
/// The device services where there is no device to ask (the headless host): remembers every
/// request so tests can read what was asked, opens nothing.
/// </summary>
public sealed class RecordingDeviceServices : IDeviceServices
{
    public bool IsNetworkReachable { get; set; } = true;
    public List<string> Shared { get; } = new();
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();
    public List<string> Toasts { get; } = new();
    public string DeviceModel { get; set; } = "headless";
    public string DeviceName { get; set; } = "test";

    public void ShareText(string text) => Shared.Add(text);

    public bool OpenUrl(string url)
    {
        if (!SafeUrl.IsWebAddress(url)) { Refused.Add(url); return false; }
        Opened.Add(url);
        return true;
    }

    public void ShowToast(string message) => Toasts.Add(message);
}
