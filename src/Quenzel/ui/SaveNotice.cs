using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Ui;

/// <summary>
/// Tells the player, once, that progress is not reaching the disk (a full disk, a read-only
/// folder, a settings file that cannot be read); the game plays on.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Longer than a toast: this one matters.</summary>
    public const float Seconds = 5f;

    public ToastOverlay? m_toast;

    protected override void Update()
    {
        if (m_toast == null || Engine.GetService<ISettingsStore>() is not SettingsStore store) return;
        if (store.TakeNotice() is { } notice) m_toast.Show(notice, Seconds);
    }
}
