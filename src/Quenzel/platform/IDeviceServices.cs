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
