using Quenzel.Engine;
using Quenzel.Engine.UI;

namespace Quenzel.Ui;

/// <summary>Turns a ring image round and round while the loading cover shows.</summary>
public sealed class LoadingSpinner : Component
{
    public UIImage? m_ring;

    protected override void Update()
    {
        if (m_ring == null) return;
        float t = Engine.Clock.UnscaledTime;
        m_ring.FillAmount = 0.15f + 0.7f * (0.5f + 0.5f * MathF.Sin(t * 4f));
    }
}
