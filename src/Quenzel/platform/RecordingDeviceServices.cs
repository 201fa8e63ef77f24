namespace Quenzel.Platform;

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
