using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Quenzel.Engine;
using Quenzel.Platform;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// The device services on a desktop: the network as the system reports it, sharing through the
/// clipboard, the system's browser, the game's own toast, and the machine's names.
/// </summary>
internal sealed class DesktopDeviceServices : IDeviceServices
{
    public const string CopiedMessage = "Copied to the clipboard - paste it to share";

    private readonly EngineLog _log;
    private readonly DesktopSystem _system;
    private readonly Func<IOverlays?> _overlays;

    /// <param name="overlays">Where the toast is shown: the game's overlays, once the game has installed them.</param>
    public DesktopDeviceServices(EngineLog log, DesktopSystem? system = null, Func<IOverlays?>? overlays = null)
    {
        _log = log;
        _system = system ?? BrowserLaunch.Current;
        _overlays = overlays ?? (static () => null);
    }

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException e)
            {
                _log.Info($"device: network state unknown ({e.Message}); taken as offline");
                return false;
            }
        }
    }

    public string DeviceModel => RuntimeInformation.OSDescription;

    public string DeviceName => Environment.MachineName;

    public void ShareText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A desktop has no share sheet; the clipboard lets the player paste it wherever they like.
        Raylib.SetClipboardText(text);
        _log.Info($"device: {text.Length} characters copied to the clipboard to share");
        ShowToast(CopiedMessage);
    }

    public bool OpenUrl(string url)
    {
        var command = BrowserLaunch.For(_system, url);
        if (command == null)
        {
            _log.Info(SafeUrl.IsWebAddress(url)
                ? $"device: no browser opener known on {_system}; not opening {url}"
                : $"device: refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            using var process = Process.Start(command.ToStartInfo());
            if (process == null)
            {
                _log.Info($"device: {command.FileName} did not start for {url}");
                return false;
            }
            _log.Info($"device: opening {url} with {command.FileName}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.Info($"device: cannot start {command.FileName} for {url}: {e.Message}");
            return false;
        }
    }

    public void ShowToast(string message)
    {
        if (_overlays()?.ShowToast(message) != true) _log.Info($"device: toast with no overlay to show it: {message}");
    }
}
