using Quenzel.Engine;

namespace Quenzel.Session;

/// <summary>
/// The fire meter. After a few rings a quick streak fills it while it drains all the time; a full
/// meter burns (fire mode) until it has drained to empty. It knows nothing of the ball or the HUD.
/// </summary>
public sealed class FireBallProc : Component
{
    public int m_killsToStart = 5;
    public float m_fillSpeed = 0.05f;
    public float m_unfillSpeed = 0.3f;
    public float m_fireSpeed = 0.5f;

    public int m_numKills;
    public float m_fireFill;
    public bool m_accFire;
    public bool m_fire;

    public float GetFill() => m_fireFill;
    public bool IsAccFire() => m_accFire;
    public bool IsFire() => m_fire;

    public void Reset()
    {
        m_numKills = 0;
        m_fireFill = 0;
        m_accFire = false;
        m_fire = false;
    }

    /// <summary>One ring broke.</summary>
    public void onKillBrick()
    {
        m_numKills++;
        if (m_numKills > m_killsToStart)
        {
            // Rings broken while burning neither refill the meter nor lengthen the fire.
            if (m_fire) return;
            if (!m_accFire)
            {
                // The streak has earned the meter: it starts with a bonus step on top of this ring's.
                m_accFire = true;
                m_fireFill += m_fillSpeed;
            }
        }
        if (m_numKills <= m_killsToStart && !m_accFire) return;
        m_fireFill += m_fillSpeed;
        if (m_fireFill >= 1f)
        {
            m_accFire = false;
            m_fire = true;
        }
        m_fireFill = Math.Clamp(m_fireFill, 0f, 1f);
    }

    protected override void Update()
    {
        if (m_fireFill <= 0f) return;
        m_fireFill -= Engine.Clock.DeltaTime * (m_fire ? m_fireSpeed : m_unfillSpeed);
        if (m_fireFill <= 0f)
        {
            // An empty meter ends the streak: the next one must count up from nothing.
            m_numKills = 0;
            m_accFire = false;
            m_fire = false;
        }
        m_fireFill = Math.Clamp(m_fireFill, 0f, 1f);
    }
}
