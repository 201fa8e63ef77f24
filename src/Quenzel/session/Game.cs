using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Progress;
using Quenzel.Tower;

namespace Quenzel.Session;

/// <summary>The spine of a play session: builds the level's tower and colours the scene.</summary>
public sealed class Game : Component
{
    private static Game? _instance;

    public GameObject? m_camera;
    public RoadBuilder? m_roadBuilder;
    public BackdropRenderer? m_bg;
    public int m_numBricks;
    public int m_numKilled;
    public bool m_finished;

    public Game() => _instance = this;

    public static Game Instance => _instance ?? throw new InvalidOperationException("no session controller in the scene");

    protected override void Start()
    {
        Engine.Clock.TargetFrameRate = 60;
        Restart();
    }

    /// <summary>Resets the run and builds the current level's tower.</summary>
    public void Restart()
    {
        m_numKilled = 0;
        m_finished = false;
        int level = Stats.Instance.level;
        var shape = ShapeMan.Instance.GetShape(level);
        var palette = SkinMan.Instance.GetSkin(level);
        m_numBricks = m_roadBuilder!.Build(level, palette, shape);
        if (m_bg?.Material != null)
        {
            m_bg.Material.SetColor("_Color0", palette.colBG1);
            m_bg.Material.SetColor("_Color1", palette.colBG2);
        }
        if (m_camera != null) m_camera.Transform.Position = Vector3.Zero;
    }
}
