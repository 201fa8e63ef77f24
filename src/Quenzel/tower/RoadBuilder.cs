using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>
/// Builds a level's tower: ring copies stacked downward under the container, each turned a
/// little further, coloured along the palette's gradient, walls decided stretch by stretch; the
/// finish platform at the foot and the column stretched to the tower's height. Keeps a window
/// of <see cref="VisibleRings"/> rings switched on, opening the next one as each ring breaks.
/// </summary>
/// <remarks>
/// Only the rings of the window are made when the tower is built: a ring below it is drawn
/// (walls, colour, scale) with the others but kept as a short description, and made when the
/// window reaches it. A tall tower then costs at its build what a 30-ring one does.
/// The build switches on only the rings a screen can show (<see cref="RingsOpenAtBuild"/>); the
/// rest of the window opens over the next frames, a few a frame, below the picture and out of the
/// ball's reach: a ring that breaks opens the next one, so the ball always has at least that
/// many rings switched on below it.
/// </remarks>
public sealed class RoadBuilder : Component
{
    /// <summary>Rings live at once; the rest wait switched off, out of physics and drawing.</summary>
    public const int VisibleRings = 30;
    /// <summary>Size of the wall mask: a ring template has at most this many segments.</summary>
    public const int MaxParts = 10;

    /// <summary>
    /// Rings the build switches on in its own frame: more than the picture shows of the top of the
    /// tower on the narrowest screen played (about 20 rings at 2:5, 14 at 9:16).
    /// </summary>
    public const int RingsOpenAtBuild = 22;

    /// <summary>Rings of the window still closed after a build that open in each following frame.</summary>
    public const int RingsOpenedPerFrame = 4;

    public GameObject? m_prefFinish;
    public GameObject? m_objCylinder;
    public GameObject? m_objCore;
    public int m_selectLevel = -1;
    public float m_offset = 0.28f;
    public float m_rotateStep = 2f;
    public List<RoadSettings> m_settings = new();
    public List<RoadSettings> m_seetingsLoop = new();
    public List<int> m_mask = new();
    public GameObject? m_currShape;

    /// <summary>A ring below the window, as drawn at the build, waiting to be made.</summary>
    private struct WaitingRing
    {
        public Vector3 Position;
        public float Turn;
        public float Scale;
        public Color Brick;
        public Color Wall;
        public bool Walls;
        public int Mask; // bit p: segment p is a wall
    }

    [NotCopied] private readonly List<WaitingRing> _waiting = new();
    [NotCopied] private int _opened;
    [NotCopied] private bool _openedThisFrame;
    [NotCopied] private GameObject? _waitingShape;
    [NotCopied] private GameObject? _finish;
    [NotCopied] private readonly List<int> _openMask = new(new int[MaxParts]);
    [NotCopied] private RingPool? _pool;
    [NotCopied] private bool _pooling;
    [NotCopied] private int _windowShort; // rings the window lacks since the build
    [NotCopied] private int _builtFrame = -1;

    // The next tower's first rings, made while a window is up over a stopped run (see Prepare).
    [NotCopied] private GameObject? _stage;
    [NotCopied] private readonly List<PreparedRing> _prepared = new(RingsOpenAtBuild);
    [NotCopied] private int _prepLevel;
    [NotCopied] private Skin? _prepSkin;
    [NotCopied] private GameObject? _prepShape;
    [NotCopied] private int _prepFrame = -1; // asked for in this frame, made in a later one

    /// <summary>A ring made ahead for its place in the next tower (its index in the list): taken, completed and coloured as bricks.</summary>
    private readonly record struct PreparedRing(GameObject? Ring, GameObject Shape, Color Brick);

    /// <summary>
    /// Makes every ring at the build and fresh, as a template that cannot wait is made: the tower
    /// to compare a waiting one, or one of reused rings, with.
    /// </summary>
    internal bool MakeEveryRingAtBuild { get; set; }

    /// <summary>Opens the whole window in the build's own frame: the tower to compare one opened over frames with.</summary>
    internal bool OpenWindowAtBuild { get; set; }

    /// <summary>The ring copies this builder keeps for reuse (made at the first build).</summary>
    internal RingPool? Pool => _pool;

    protected override void Awake()
    {
        m_mask = new List<int>(new int[MaxParts]);
        // A builder added to a live object wakes before its fields are set: it is checked when it first builds.
        bool configured = m_objCore != null || m_settings.Count > 0 || m_seetingsLoop.Count > 0;
        if (configured) Validate();
    }

    /// <summary>Rejects data that could never build a tower, with the entry at fault named.</summary>
    public void Validate()
    {
        if (m_objCore == null) throw new InvalidOperationException("tower builder: the tower container (m_objCore) is not set");
        if (m_settings.Count == 0) throw new InvalidOperationException("tower builder: m_settings is empty");
        if (m_seetingsLoop.Count == 0) throw new InvalidOperationException("tower builder: m_seetingsLoop is empty");
        for (int i = 0; i < m_settings.Count; i++)
            if (m_settings[i].Problem() is { } p) throw new InvalidOperationException($"tower builder: m_settings[{i}]: {p}");
        for (int i = 0; i < m_seetingsLoop.Count; i++)
            if (m_seetingsLoop[i].Problem() is { } p) throw new InvalidOperationException($"tower builder: m_seetingsLoop[{i}]: {p}");
        if (m_selectLevel >= m_settings.Count + m_seetingsLoop.Count)
            throw new InvalidOperationException($"tower builder: m_selectLevel {m_selectLevel} is past the {m_settings.Count + m_seetingsLoop.Count} settings entries");
    }

    /// <summary>Builds the tower of level <paramref name="iLevel"/> (1 for the first); returns its ring count.</summary>
    public int Build(int iLevel, Skin skin, GameObject shape)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(shape);
        var fig = shape.GetComponent<Figure>() ?? throw new ArgumentException($"ring template '{shape.Name}' carries no Figure", nameof(shape));
        if (fig.m_numParts < 1 || fig.m_numParts > MaxParts)
            throw new ArgumentException($"ring template '{shape.Name}' has {fig.m_numParts} segments; 1 to {MaxParts} are allowed", nameof(shape));

        Validate();
        m_currShape = shape;
        RingsFromPrepared = 0;
        Clear();
        _waitingShape = shape;
        if (_pool == null)
        {
            var holder = Engine.CreateObject("ring pool", Transform);
            holder.SetActive(false);
            _pool = new RingPool(Engine, holder.Transform);
            _stage = Engine.CreateObject("next tower", Transform);
            _stage.SetActive(false);
            _stage.Transform.ReserveChildren(RingsOpenAtBuild);
        }
        // Physics records for the window's segments and for those that open while a streak's debris
        // still flies, made here rather than in play (the old tower's are free only after a step).
        Engine.Physics.Reserve(2 * VisibleRings * MaxParts);
        // The rings of a template that can wait are completed the same way whenever made: those the pool can refit.
        _pooling = !MakeEveryRingAtBuild && CanWait(shape, out _);
        var s = GetSettings(iLevel);
        var last = Vector3.Zero;
        if (s.startEmpty > 0)
            last = BuildSector(0, s.startEmpty, s.length, iLevel, 0, skin.colObj1, skin.colObj2, skin.colWall);

        var rnd = Engine.Random;
        int pos = s.startEmpty;
        while (pos < s.length)
        {
            int r = Math.Min(rnd.Range(0, s.sectorLenRandom), s.length - pos);
            if (r > 0) last = BuildSector(pos, r, s.length, iLevel, s.fillMain, skin.colObj1, skin.colObj2, skin.colWall);
            int n = Math.Min(rnd.Range(s.sectorLenMin, s.sectorLenMax), s.length - pos - r);
            if (n > 0) last = BuildSector(pos + r, n, s.length, iLevel, s.sectorFill, skin.colObj1, skin.colObj2, skin.colWall);
            pos += r + n;
        }

        // What was made ahead for another build goes back.
        DropPrepared();
        CreateFinish(last + new Vector3(0, -m_offset, 0), Color.Lerp(Color.White, skin.colBall, 0.4f));
        _windowShort = Math.Max(0, Math.Min(VisibleRings, s.length) - RingsOpenAtBuild);
        // A build between frames (a test's) opens more in the very next frame.
        _builtFrame = Engine.InFrame ? Engine.Clock.FrameCount : Engine.Clock.FrameCount - 1;
        // With the window short, the rest of it and the rings ahead are made in the frames that follow.
        if (_windowShort == 0) MakeAhead();
        else if (OpenWindowAtBuild) OpenWindow();

        if (m_objCylinder != null)
        {
            float h = m_offset * (s.length + 4);
            m_objCylinder.Transform.LocalScale = new Vector3(1, h / 2, 1);
            m_objCylinder.Transform.LocalPosition = new Vector3(0, 3 * m_offset - h / 2, 0);
            if (m_objCylinder.GetComponent<Quenzel.Engine.Rendering.MeshRenderer>()?.SharedMaterial is { } column) column.Color = skin.ColumnColor;
        }
        return s.length;
    }

    /// <summary>
    /// Asks for the first rings of the tower of level <paramref name="iLevel"/> to be made ahead,
    /// in a later frame (see <see cref="Prepare"/>): for a window that comes up over a stopped run,
    /// whose next tower is known by then.
    /// </summary>
    internal void PrepareLater(int iLevel, Skin skin, GameObject shape)
    {
        if (!PrepareAhead) return;
        _prepLevel = iLevel;
        _prepSkin = skin;
        _prepShape = shape;
        _prepFrame = Engine.Clock.FrameCount;
    }

    /// <summary>
    /// Makes the rings that the next build of level <paramref name="iLevel"/> makes in its own frame
    /// (the top <see cref="RingsOpenAtBuild"/>) ahead, switched off and out of the tower: each taken
    /// from the pool, completed and coloured as bricks. What the build draws from the shared
    /// generator (walls, stretches) is not drawn here: the build draws it as always and turns a
    /// prepared ring's walls, then places and switches it on. A build that needs another ring in a
    /// place (another template, colour or level) makes that one itself; the rest go back to the
    /// pool. The current tower stays as it is, so a continue plays on it.
    /// </summary>
    /// <returns>False when this tower's rings cannot be made ahead (a template that cannot wait or has one segment, no pool yet).</returns>
    internal bool Prepare(int iLevel, Skin skin, GameObject shape)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(shape);
        DropPrepared();
        var fig = shape.GetComponent<Figure>();
        // A one-segment ring is completed by its colouring at the build: nothing to make ahead.
        if (_pool == null || _stage == null || _stage.IsDestroyed || m_objCore == null || MakeEveryRingAtBuild
            || fig == null || fig.m_numParts < 2 || fig.m_numParts > MaxParts || !CanWait(shape, out _) || !Upright(_stage.Transform))
            return false;
        var s = GetSettings(iLevel);
        int count = Math.Min(RingsOpenAtBuild, s.length);
        var stage = _stage.Transform;
        for (int k = 0; k < count; k++)
        {
            var colour = Color.Lerp(skin.colObj1, skin.colObj2, s.length > 1 ? (float)k / (s.length - 1) : 0f);
            var ring = _pool.Take(shape, stage);
            ring.SetColors(colour);
            _prepared.Add(new PreparedRing(ring.GameObject, shape, colour));
        }
        return true;
    }

    /// <summary>Whether a window over a stopped run has the next tower's first rings made ahead: off, every build makes its own (the tower to compare with).</summary>
    internal bool PrepareAhead { get; set; } = true;

    /// <summary>Rings made ahead for the next build, waiting switched off.</summary>
    internal int PreparedRings => _prepared.Count;

    /// <summary>Rings the last build took from those made ahead.</summary>
    internal int RingsFromPrepared { get; private set; }

    /// <summary>The rings made ahead go back to the pool: the next build makes its own.</summary>
    internal void DropPrepared()
    {
        _prepFrame = -1;
        for (int i = 0; i < _prepared.Count; i++)
        {
            // A ring the build took is the tower's now.
            if (_prepared[i].Ring is not { IsDestroyed: false } go) continue;
            if (go.GetComponent<Figure>()?.Copy is { } copy) copy.Cleared();
            else Engine.DestroyImmediate(go);
        }
        _prepared.Clear();
    }

    /// <summary>The ring made ahead for place <paramref name="k"/>, last under the container, when it is the one this build makes there.</summary>
    private Figure? TakePrepared(int k, Color brick)
    {
        if (!_pooling || k >= _prepared.Count || _stage == null || !Upright(Core.Transform)) return null;
        var p = _prepared[k];
        if (p.Ring is not { IsDestroyed: false } go || go.ActiveSelf || go.Transform.Parent != _stage.Transform
            || !ReferenceEquals(p.Shape, m_currShape) || p.Brick != brick || go.GetComponent<Figure>() is not { } ring)
            return null;
        _prepared[k] = p with { Ring = null };
        go.Transform.SetParent(Core.Transform, worldPositionStays: false);
        RingsFromPrepared++;
        return ring;
    }

    /// <summary>A ring under this parent takes its segments' upright placing (see <see cref="Figure.BuildObj"/>).</summary>
    private static bool Upright(Transform parent) => Vector3.Dot(parent.Up, Vector3.UnitY) > 0.99999f;

    /// <summary>Removes the previous tower at once, so the new one is the container's only content.</summary>
    public void Clear()
    {
        _waiting.Clear();
        _opened = 0;
        _windowShort = 0;
        _waitingShape = null;
        _finish = null;
        var core = Core.Transform;
        while (core.ChildCount > 0)
        {
            var go = core.GetChild(core.ChildCount - 1).GameObject;
            // A pooled ring goes back to the pool (its debris, if broken, when their life is over).
            go.GetComponent<Figure>()?.Copy?.Cleared();
            if (go.Transform.Parent != core) continue;
            // The splats on what is destroyed here (the finish platform) go back to the ball first.
            if (_pool != null) InqDot.RetireUnder(go.Transform, _pool.SplatHolder);
            Engine.DestroyImmediate(go);
        }
    }

    /// <summary>The settings entry for level <paramref name="i"/> (two levels share an entry; past the list, the loop).</summary>
    public RoadSettings GetSettings(int i)
    {
        int S = m_settings.Count, L = m_seetingsLoop.Count;
        if (m_selectLevel >= 0)
            return m_selectLevel < S ? m_settings[m_selectLevel] : m_seetingsLoop[m_selectLevel - S];
        if (i < 2 * S) return m_settings[Math.Max(i, 0) / 2];
        int k = i - 2 * S;
        var entry = m_seetingsLoop[k % L];
        // Loop towers grow by two rings a level, from 100 up to 200.
        entry.length = (int)Math.Clamp(100L + 2L * k, 100, 200);
        return entry;
    }

    /// <summary>Builds <paramref name="len"/> rings from index <paramref name="i"/> sharing one wall mask; returns the last ring's local position.</summary>
    public Vector3 BuildSector(int i, int len, int fullLen, int levelNum, int fill, Color c1, Color c2, Color cW)
    {
        var last = Vector3.Zero;
        if (len <= 0) return last;
        int count = m_currShape!.GetComponent<Figure>()!.m_numParts;
        FillArrayWall(m_mask, count, fill, (float)i / fullLen);
        var rnd = Engine.Random;
        int mode = rnd.Range(0, 3);
        bool wait = !MakeEveryRingAtBuild & CanWait(m_currShape!, out var segmentMaterial);
        for (int j = 0; j < len; j++)
        {
            int k = i + j;
            var colour = Color.Lerp(c1, c2, fullLen > 1 ? (float)k / (fullLen - 1) : 0f);
            bool live = k < RingsOpenAtBuild;
            var pos = new Vector3(0, -m_offset * k, 0);
            float turn = m_rotateStep * k;
            bool walls = mode switch
            {
                0 => rnd.Range(0, 100) < 60,
                1 => true,
                _ => j % 2 == 0,
            };
            if (!live && wait)
            {
                int bits = 0;
                for (int p = 0; p < count; p++)
                    if (m_mask[p] == 1) bits |= 1 << p;
                // Made now, had the ring been: the first wall of a colour names its material with a draw.
                if (walls && bits != 0 && segmentMaterial != null) FigurePart.WallMaterial(Engine, segmentMaterial, cW);
                _waiting.Add(new WaitingRing
                {
                    Position = pos, Turn = turn, Scale = GetScale(k, fullLen, levelNum),
                    Brick = colour, Wall = cW, Walls = walls, Mask = bits,
                });
                last = pos;
                continue;
            }
            // Completed while switched off, then switched on: its segments wake once, in order, with the ring whole.
            // One made ahead is completed already; its walls are turned here, as a new one's.
            Figure ring;
            if (live && TakePrepared(k, colour) is { } made)
            {
                ring = made;
                ring.Transform.LocalPosition = pos;
                ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            }
            else ring = CreateFigure(pos, turn, live: false);
            if (walls) ring.SetMask(m_mask, colour, cW);
            else ring.SetColors(colour);
            last = ring.Transform.LocalPosition;
            float g = GetScale(k, fullLen, levelNum);
            ring.Transform.LocalScale = new Vector3(g, g, g);
            if (live) ring.GameObject.SetActive(true);
        }
        return last;
    }

    /// <summary>
    /// Whether rings of this template can wait as descriptions: a fresh template (its one segment,
    /// nothing built yet), completed the same way whenever it is made. Any other template is made
    /// whole at the build, as it always was.
    /// </summary>
    /// <param name="segmentMaterial">The material a wall of this template is made like, if its segment has a renderer.</param>
    private static bool CanWait(GameObject template, out Quenzel.Engine.Rendering.Material? segmentMaterial)
    {
        segmentMaterial = null;
        var t = template.Transform;
        var fig = template.GetComponent<Figure>();
        if (fig == null || fig.m_parts.Count != 0 || t.ChildCount != 1) return false;
        var seg = t.GetChild(0).GameObject;
        if (seg.GetComponent<FigurePart>() == null) return false;
        segmentMaterial = seg.GetComponent<Quenzel.Engine.Rendering.MeshRenderer>()?.SharedMaterial;
        return true;
    }

    /// <summary>Draws the wall mask of a stretch. A ring is never all walls; in the upper half a lone gap gets a second one.</summary>
    public void FillArrayWall(List<int> list, int count, int percFill, float depth)
    {
        var rnd = Engine.Random;
        int a = 0;
        for (int p = 0; p < count; p++)
        {
            list[p] = rnd.Range(0, 100) < percFill ? 1 : 0;
            a += list[p];
        }
        if (a == count)
        {
            list[rnd.Range(0, count)] = 0;
            a = count - 1;
        }
        if (depth < 0.5f && count >= 4 && count - a == 1)
        {
            int g = list.IndexOf(0);
            int q = g;
            for (int tries = 0; tries < 10 && q >= g - 1 && q <= g + 1; tries++)
                q = rnd.Range(0, list.Count);
            list[q] = 0;
        }
    }

    /// <param name="live">False builds the ring switched off (it waits below the visible window).</param>
    public Figure CreateFigure(Vector3 pos, float rotate, bool live = true)
    {
        var go = NewRing(m_currShape!, Core.Transform, live);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotate);
        return go.GetComponent<Figure>()!;
    }

    /// <summary>A ring of <paramref name="shape"/>, last under <paramref name="core"/>: a spare copy from the pool while this tower pools its rings, else a fresh copy.</summary>
    private GameObject NewRing(GameObject shape, Transform core, bool active)
    {
        if (!_pooling || _pool == null) return Engine.Instantiate(shape, core, active: active);
        var go = _pool.Take(shape, core).GameObject;
        if (active) go.SetActive(true);
        return go;
    }

    public void CreateFinish(Vector3 pos, Color col)
    {
        if (m_prefFinish == null) return;
        var go = Engine.Instantiate(m_prefFinish, Core.Transform);
        _finish = go;
        go.Transform.LocalPosition = pos;
        go.GetComponent<FinishLine>()?.SetColor(col);
    }

    /// <summary>
    /// Ring scale between 0.9 and 1.1: a smooth wave along the tower that depends on the level
    /// number only. Draws from the shared generator reseeded with the level, then restores it.
    /// </summary>
    public float GetScale(int i, int count, int level)
    {
        var rnd = Engine.Random;
        var kept = rnd.State;
        rnd.InitState(level);
        float f = rnd.Range(0f, 10f);
        float phi = rnd.Range(0f, MathF.PI);
        float v = MathF.Sin(phi + (float)i / count * MathF.PI * f);
        rnd.State = kept;
        return 1f - 0.1f * v;
    }

    /// <summary>
    /// Switches on the first switched-off ring (one made ahead, as a rule), or else makes the next
    /// waiting one: one more ring of the window opens.
    /// </summary>
    public void UpdateVisible()
    {
        var core = Core.Transform;
        for (int i = 0; i < core.ChildCount; i++)
        {
            var go = core.GetChild(i).GameObject;
            if (!go.ActiveSelf) { go.SetActive(true); _openedThisFrame = true; return; }
        }
        MakeWaiting()?.SetActive(true);
    }

    /// <summary>Rings of the window not switched on yet since the build: they open in the next frames.</summary>
    public int WindowShort => _windowShort;

    /// <summary>
    /// Opens at once what the window still lacks since the build and makes the rings ahead: the
    /// tower as a build that opened its whole window would leave it.
    /// </summary>
    internal void OpenWindow()
    {
        if (_windowShort == 0) return;
        OpenShort(_windowShort);
        MakeAhead();
    }

    /// <summary>Opens up to <paramref name="count"/> of the rings the window lacks since the build.</summary>
    private void OpenShort(int count)
    {
        for (int n = 0; n < count && _windowShort > 0; n++)
        {
            _windowShort--;
            UpdateVisible();
        }
        _openedThisFrame = false;
    }

    private void MakeAhead()
    {
        for (int i = 0; i < RingsMadeAhead; i++) MakeWaiting();
    }

    /// <summary>Rings of this tower not made yet, waiting below the window.</summary>
    public int WaitingRings => _waiting.Count - _opened;

    /// <summary>Rings made ahead of the window, switched off, so that a break only switches one on.</summary>
    public const int RingsMadeAhead = 6;

    /// <summary>
    /// Makes the next waiting ring ahead of need, in a frame in which no ring opened: the frame in
    /// which a ring breaks (the busiest of play) then only switches the next one on.
    /// </summary>
    protected override void Update()
    {
        // Asked for in an earlier frame: the window over the stopped run is up, and the frame has time.
        if (_prepFrame >= 0 && _prepFrame != Engine.Clock.FrameCount && _prepShape != null && _prepSkin != null)
        {
            _prepFrame = -1;
            if (!_prepShape.IsDestroyed) Prepare(_prepLevel, _prepSkin, _prepShape);
        }
        if (_windowShort > 0)
        {
            // Whatever else the frame did: a streak of breaks must not keep the window short.
            if (Engine.Clock.FrameCount != _builtFrame) OpenShort(RingsOpenedPerFrame);
            return;
        }
        // Not in a frame that broke a ring: a streak of breaks draws on the rings made ahead.
        bool busy = _openedThisFrame;
        _openedThisFrame = false;
        if (busy || WaitingRings == 0 || m_objCore == null) return;
        // Rings made ahead sit switched off at the foot of the tower, just above the finish.
        var core = m_objCore.Transform;
        int ahead = 0;
        for (int i = core.ChildCount - 1; i >= 0; i--)
        {
            var go = core.GetChild(i).GameObject;
            if (go == _finish) continue;
            if (go.ActiveSelf || ++ahead >= RingsMadeAhead) break;
        }
        if (ahead < RingsMadeAhead) MakeWaiting();
        else if (_pooling && _pool != null && _waitingShape != null) _pool.QuietFrame(_waitingShape);
    }

    /// <summary>Makes the next waiting ring, switched off, as the build would have made it, in its place above the finish.</summary>
    private GameObject? MakeWaiting()
    {
        if (_opened >= _waiting.Count || _waitingShape == null) return null;
        var d = _waiting[_opened++];
        var core = Core.Transform;
        var go = NewRing(_waitingShape, core, active: false);
        go.Transform.LocalPosition = d.Position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.Turn);
        if (_finish != null && _finish.Transform.Parent == core) go.Transform.SetSiblingIndex(_finish.Transform.GetSiblingIndex());
        var ring = go.GetComponent<Figure>()!;
        if (d.Walls)
        {
            for (int p = 0; p < MaxParts; p++) _openMask[p] = (d.Mask >> p) & 1;
            ring.SetMask(_openMask, d.Brick, d.Wall);
        }
        else ring.SetColors(d.Brick);
        go.Transform.LocalScale = new Vector3(d.Scale, d.Scale, d.Scale);
        return go;
    }

    /// <summary>World position of the topmost ring still standing (or the finish), for a continue.</summary>
    public Vector3 TopFigurePos()
    {
        var core = Core.Transform;
        for (int i = 0; i < core.ChildCount; i++)
        {
            var t = core.GetChild(i);
            if (t.GameObject.ActiveSelf && t.ChildCount > 0) return t.Position;
        }
        return Vector3.Zero;
    }

    private GameObject Core => m_objCore ?? throw new InvalidOperationException("tower builder: the tower container (m_objCore) is not set");
}
