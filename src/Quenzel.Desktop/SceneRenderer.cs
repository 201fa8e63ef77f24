using System.Numerics;
using System.Runtime.InteropServices;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quenzel.Engine.Color;
using EngineMaterial = Quenzel.Engine.Rendering.Material;
using EngineMesh = Quenzel.Engine.Rendering.Mesh;
using EngineTexture = Quenzel.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Quenzel.Desktop;

/// <summary>
/// Draws the engine's render registry with raylib: the backdrop over the whole window, then the
/// scene through the camera into the play area. Uploads each engine mesh and texture once and
/// allocates nothing per frame once everything on screen is uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // GL's cull-face modes as rlgl numbers them.
    private const int CullFront = 0, CullBack = 1;

    /// <summary>Frames an upload may go unused before it is freed (meshes of an unloaded scene, say).</summary>
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public bool Empty;
        public int LastUsed;
        public Vector2 HeightRange;
        public Vector3 Centre;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int LastUsed;
    }

    private struct Pending
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public float Depth;
    }

    private readonly EngineLog _log;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Asset> _evict = new();
    private readonly Action<Asset> _onDestroyed;
    private Pending[] _transparent = new Pending[64];
    private int _transparentCount;

    private RlMaterial _lit, _flat;
    private Texture2D _white;
    private readonly int _litBase, _litPattern, _litToLight, _litLightColor, _litAmbient, _litViewPos;
    private readonly int _flatTop, _flatBottom, _flatHeight;
    private readonly int _litMvp, _litModel, _litNormal, _flatMvp, _litTextured;

    // What the meshes drawn so far this frame left bound: a mesh sets only what differs from it.
    // raylib's own mesh draw binds and unbinds the shader and texture around every mesh, and on
    // the software renderer those switches were a large share of a frame.
    private uint _boundShader, _boundTexture;
    private Vector4 _setBase, _setPattern, _setTop, _setBottom;
    private Vector2 _setRange;
    private int _setTextured;
    private Matrix4x4 _projection;

    private int _frame;
    private int _cullMode = CullBack;
    private Matrix4x4 _view;
    private Vector3 _eye, _forward, _right, _up;

    private readonly EffectsRenderer _effects;

    // The smaller picture the scene is drawn into when the quality level asks for a lower render scale.
    private RenderTexture2D _scaled;

    // The backdrop (gradient and picture) drawn once into a layer of the window's size, drawn
    // again only when one of these changes; each frame copies the layer.
    private RenderTexture2D _backdrop;
    private (EngineColor Top, EngineColor Bottom, EngineTexture? Overlay, EngineColor Tint, int Width, int Height) _backdropKey;
    private float _loggedScale = 1f;
    private bool _loggedAntialiasing;

    public SceneRenderer(EngineLog log)
    {
        _log = log;
        _onDestroyed = OnAssetDestroyed;

        var litShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var flatShader = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        if (!Raylib.IsShaderValid(litShader) || !Raylib.IsShaderValid(flatShader))
            throw new InvalidOperationException("the scene shaders did not compile on this GPU (GLSL 330 is required)");

        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = litShader;
        _flat = Raylib.LoadMaterialDefault();
        _flat.Shader = flatShader;
        _white = _lit.Maps[(int)MaterialMapIndex.Albedo].Texture;

        _litBase = Raylib.GetShaderLocation(litShader, "baseColor");
        _litPattern = Raylib.GetShaderLocation(litShader, "patternColor");
        _litToLight = Raylib.GetShaderLocation(litShader, "toLight");
        _litLightColor = Raylib.GetShaderLocation(litShader, "lightColor");
        _litAmbient = Raylib.GetShaderLocation(litShader, "ambient");
        _litViewPos = Raylib.GetShaderLocation(litShader, "viewPos");
        _flatTop = Raylib.GetShaderLocation(flatShader, "colorTop");
        _flatBottom = Raylib.GetShaderLocation(flatShader, "colorBottom");
        _flatHeight = Raylib.GetShaderLocation(flatShader, "heightRange");
        _litMvp = Raylib.GetShaderLocation(litShader, "mvp");
        _litModel = Raylib.GetShaderLocation(litShader, "matModel");
        _litNormal = Raylib.GetShaderLocation(litShader, "matNormal");
        _flatMvp = Raylib.GetShaderLocation(flatShader, "mvp");
        _litTextured = Raylib.GetShaderLocation(litShader, "textured");
        _effects = new EffectsRenderer();
    }

    public int UploadedMeshes => _meshes.Count;

    /// <summary>Draw calls the last frame's scene made (meshes, the backdrop, effect batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The framebuffer the window's picture is drawn into this frame: 0 for the window's own, or
    /// the multisampled one that is resolved into it. raylib binds 0 whenever a layer's drawing
    /// ends, so every layer ends through <see cref="EndLayer"/>.
    /// </summary>
    public uint ScreenFramebuffer { get; set; }

    /// <summary>Ends drawing into a layer and goes back to the frame's framebuffer.</summary>
    public void EndLayer()
    {
        Raylib.EndTextureMode();
        BackToScreen();
    }

    /// <summary>Makes a layer in the middle of a frame (raylib binds 0 once it is made).</summary>
    public RenderTexture2D LoadLayer(int width, int height)
    {
        var made = Raylib.LoadRenderTexture(width, height);
        BackToScreen();
        return made;
    }

    /// <summary>Frees a layer in the middle of a frame (raylib binds 0 once it is freed).</summary>
    public void UnloadLayer(RenderTexture2D layer)
    {
        Raylib.UnloadRenderTexture(layer);
        BackToScreen();
    }

    private void BackToScreen()
    {
        if (ScreenFramebuffer != 0) Rlgl.EnableFramebuffer(ScreenFramebuffer);
    }

    /// <summary>Times the backdrop layer was drawn anew.</summary>
    public int BackdropRedraws { get; private set; }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    /// <param name="now">The game time trails count their points' ages in.</param>
    public void Draw(RenderRegistry registry, int windowWidth, int windowHeight, PixelRect area, float now)
    {
        _frame++;
        DrawCalls = 0;
        var camera = registry.Camera;
        Raylib.ClearBackground(ToRl(camera?.Background ?? EngineColor.Black));
        var window = new Rectangle(0, 0, windowWidth, windowHeight);
        DrawBackdrop(registry.Backdrop, window);
        NoteQuality(registry);
        if (camera != null && area.Width > 0 && area.Height > 0)
        {
            var small = RenderScaling.ScaledSize(area.Width, area.Height, registry.RenderScale);
            if (small.Width < area.Width && EnsureScaledTarget(small.Width, small.Height))
                DrawSceneScaled(registry, camera, area, small, now);
            else
            {
                float scale = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1f;
                var fb = PlayArea.ToFramebuffer(area, windowHeight, scale);
                DrawScene(registry, camera, fb, area.Aspect, scissor: true, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), now);
            }
        }
        if (_frame % EvictAfterFrames == 0) EvictUnused();
    }

    /// <summary>The uploaded picture of an engine texture (interface sprites share the scene's uploads).</summary>
    public Texture2D? TextureFor(EngineTexture texture) => texture.IsDestroyed ? null : Texture(texture);

    private void NoteQuality(RenderRegistry registry)
    {
        float scale = registry.RenderScale;
        if (MathF.Abs(scale - _loggedScale) > 0.001f)
        {
            _loggedScale = scale;
            _log.Info($"renderer: render scale {scale:0.00}");
        }
        if (!registry.Antialiasing && !_loggedAntialiasing)
        {
            // Multisampling belongs to the window and is chosen when it opens; it cannot be switched off now.
            _loggedAntialiasing = true;
            _log.Info("renderer: antialiasing off was asked for; the window keeps the multisampling it opened with");
        }
    }

    private bool EnsureScaledTarget(int width, int height)
    {
        if (_scaled.Id != 0 && _scaled.Texture.Width == width && _scaled.Texture.Height == height) return true;
        if (_scaled.Id != 0) UnloadLayer(_scaled);
        _scaled = LoadLayer(width, height);
        if (_scaled.Id == 0 || !Raylib.IsRenderTextureValid(_scaled))
        {
            _log.Info($"renderer: no {width}x{height} render target; the scene is drawn at full size");
            _scaled = default;
            return false;
        }
        Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void DrawSceneScaled(RenderRegistry registry, Camera camera, PixelRect area, (int Width, int Height) small, float now)
    {
        Raylib.BeginTextureMode(_scaled);
        Raylib.ClearBackground(ToRl(camera.Background));
        // The play area always spans the window's height, so the same gradient fills the smaller picture.
        var whole = new Rectangle(0, 0, small.Width, small.Height);
        DrawBackdrop(registry.Backdrop, whole, layered: false); // already inside a picture of its own
        DrawScene(registry, camera, new PixelRect(0, 0, small.Width, small.Height), area.Aspect, scissor: false, small.Width, small.Height, now);
        EndLayer();

        // Copied over as it is: blending would let the window's backdrop show through where
        // see-through pieces left the picture's alpha below one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, small.Width, -small.Height);
        Raylib.DrawTexturePro(_scaled.Texture, source, new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawBackdrop(BackdropRenderer? backdrop, Rectangle gradient, bool layered = true)
    {
        if (backdrop?.Material is not { } m) return;
        EngineColor top, bottom;
        if (m.Shader == ShaderKind.Gradient) { top = m.GetColor(MaterialProperties.GradientTop); bottom = m.GetColor(MaterialProperties.GradientBottom); }
        else top = bottom = m.Color;
        var overlay = backdrop.Overlay is { IsDestroyed: false } o ? o : null;
        int w = (int)gradient.Width, h = (int)gradient.Height;
        var key = (top, bottom, overlay, backdrop.OverlayColor, w, h);
        // The first frame draws the backdrop straight into the window (the same picture): the
        // layer's making and first copy cost about 20 ms on a software renderer, which the
        // start-up to the first frame shown need not wait for.
        if (layered && _frame > 1 && w > 0 && h > 0 && EnsureBackdropLayer(w, h))
        {
            if (!key.Equals(_backdropKey))
            {
                // A fading colour or a new picture draws the layer anew; a steady backdrop is one copy a frame.
                _backdropKey = key;
                BackdropRedraws++;
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginTextureMode(_backdrop);
                Raylib.ClearBackground(RlColor.Blank);
                DrawBackdropNow(backdrop, new Rectangle(0, 0, w, h), top, bottom);
                EndLayer();
            }
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            if (Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h && gradient.X == 0 && gradient.Y == 0)
            {
                // The layer is the window's size: copied as a block, which on the software
                // renderer costs about two thirds of drawing it as a picture over the window.
                Rlgl.BindFramebuffer(ReadFramebuffer, _backdrop.Id);
                Rlgl.BindFramebuffer(DrawFramebuffer, ScreenFramebuffer);
                BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
                Rlgl.BindFramebuffer(ReadFramebuffer, ScreenFramebuffer);
                return;
            }
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_backdrop.Texture, new Rectangle(0, 0, w, -h), gradient, Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        DrawBackdropNow(backdrop, gradient, top, bottom);
    }

    // GL's framebuffer targets and colour bit, as rlgl passes them through.
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding's own declaration of this call takes no arguments; raylib 5.5's takes these.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    internal static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private bool EnsureBackdropLayer(int width, int height)
    {
        if (_backdrop.Id != 0 && _backdrop.Texture.Width == width && _backdrop.Texture.Height == height) return true;
        if (_backdrop.Id != 0) UnloadLayer(_backdrop);
        _backdropKey = default;
        _backdrop = LoadLayer(width, height);
        if (_backdrop.Id != 0 && Raylib.IsRenderTextureValid(_backdrop)) return true;
        _log.Info($"renderer: no {width}x{height} backdrop layer; the backdrop is drawn every frame");
        _backdrop = default;
        return false;
    }

    private void DrawBackdropNow(BackdropRenderer backdrop, Rectangle gradient, EngineColor top, EngineColor bottom)
    {
        Raylib.DrawRectangleGradientV((int)gradient.X, (int)gradient.Y, (int)gradient.Width, (int)gradient.Height, ToRl(top), ToRl(bottom));
        DrawCalls++;

        if (backdrop.Overlay is { IsDestroyed: false } overlay && Texture(overlay) is { } tex)
        {
            // The picture covers the whole window like the gradient (cropped, never stretched),
            // so a wide window shows no edge where the play area ends.
            float ta = (float)tex.Width / tex.Height, aa = gradient.Width / MathF.Max(1, gradient.Height);
            var source = aa > ta
                ? new Rectangle(0, (tex.Height - tex.Width / aa) / 2, tex.Width, tex.Width / aa)
                : new Rectangle((tex.Width - tex.Height * aa) / 2, 0, tex.Height * aa, tex.Height);
            Raylib.DrawTexturePro(tex, source, gradient, Vector2.Zero, 0f, ToRl(backdrop.OverlayColor));
            DrawCalls++;
        }
    }

    private void DrawScene(RenderRegistry registry, Camera camera, PixelRect fb, float aspect, bool scissor, int restoreWidth, int restoreHeight, float now)
    {
        // Finish the 2D batch (the backdrop) before the matrices and viewport change under it.
        Rlgl.DrawRenderBatchActive();

        var camT = camera.Transform;
        _eye = camT.Position;
        var rotation = camT.Rotation;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _view = ViewMath.View(_eye, rotation);
        var projection = ViewMath.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);

        Rlgl.Viewport(fb.X, fb.Y, fb.Width, fb.Height);
        if (scissor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(fb.X, fb.Y, fb.Width, fb.Height);
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();

        _projection = projection;
        SetLight(registry.Light);
        ForgetBindings();

        // Opaque first in registry order; transparent ones are kept for a far-to-near pass.
        _transparentCount = 0;
        var list = registry.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || r.Mesh is not { IsDestroyed: false } mesh) continue;
            var gpu = Upload(mesh);
            if (gpu.Empty) continue;
            var material = r.SharedMaterial;
            if (IsTransparent(material))
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                var centre = Vector3.Transform(gpu.Centre, r.Transform.WorldMatrix);
                _transparent[_transparentCount++] = new Pending { Renderer = r, Mesh = gpu, Depth = Vector3.Dot(centre - _eye, _forward) };
            }
            else DrawMesh(r, gpu, material);
        }

        if (_transparentCount > 0)
        {
            SortFarToNear();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var p = ref _transparent[i];
                DrawMesh(p.Renderer, p.Mesh, p.Renderer.SharedMaterial);
                p.Renderer = null!;
                p.Mesh = null!;
            }
            Rlgl.EnableDepthMask();
        }

        // Leave no mesh state behind for raylib's own batch.
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        ForgetBindings();

        // Trails and particles: see-through, tested against the scene's depth but not writing it.
        _effects.Draw(registry, _eye, _right, _up, now);

        // Back to raylib's 2D state for whatever is drawn over the scene.
        SetCull(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, restoreWidth, restoreHeight);
    }

    private void SetLight(Light? light)
    {
        Vector3 toLight, colour, ambient;
        if (light != null)
        {
            // The light travels along its +z; the shader wants the way back toward it.
            toLight = -light.Transform.Forward;
            colour = Rgb(light.Color) * light.Intensity;
            ambient = Rgb(light.Ambient);
        }
        else
        {
            toLight = new Vector3(-0.4f, 0.8f, -0.45f);
            colour = new Vector3(0.8f);
            ambient = new Vector3(0.35f);
        }
        toLight = toLight.LengthSquared() > 1e-12f ? Vector3.Normalize(toLight) : Vector3.UnitY;
        SetVec3(_lit.Shader, _litToLight, toLight);
        SetVec3(_lit.Shader, _litLightColor, colour);
        SetVec3(_lit.Shader, _litAmbient, ambient);
        SetVec3(_lit.Shader, _litViewPos, _eye);
    }

    private void DrawMesh(MeshRenderer r, GpuMesh gpu, EngineMaterial? material)
    {
        gpu.LastUsed = _frame;
        var world = r.Transform.WorldMatrix;
        SetCull(ViewMath.CullsGlFrontFaces(_view, world) ? CullFront : CullBack);

        var texture = material?.Texture is { IsDestroyed: false } t && Texture(t) is { } tex ? tex : _white;
        if (material == null || material.Shader == ShaderKind.Lit)
        {
            var matrices = MeshMatrices.For(world, _view, _projection);
            Bind(_lit.Shader.Id, texture.Id);
            int textured = texture.Id != _white.Id ? 1 : 0;
            if (textured != _setTextured)
            {
                _setTextured = textured;
                Rlgl.SetUniform(_litTextured, &textured, (int)ShaderUniformDataType.Int, 1);
            }
            SetVec4(_litBase, ref _setBase, material?.Color ?? EngineColor.White);
            // Walls carry a stripe colour; everything else draws plain.
            SetVec4(_litPattern, ref _setPattern, material != null && material.HasColor(MaterialProperties.Pattern)
                ? material.GetColor(MaterialProperties.Pattern) : EngineColor.Clear);
            Rlgl.SetUniformMatrix(_litModel, matrices.Model);
            Rlgl.SetUniformMatrix(_litNormal, matrices.Normal);
            Rlgl.SetUniformMatrix(_litMvp, matrices.ModelViewProjection);
        }
        else
        {
            Bind(_flat.Shader.Id, texture.Id);
            bool gradient = material.Shader == ShaderKind.Gradient;
            SetVec4(_flatTop, ref _setTop, gradient ? material.GetColor(MaterialProperties.GradientTop) : material.Color);
            SetVec4(_flatBottom, ref _setBottom, gradient ? material.GetColor(MaterialProperties.GradientBottom) : material.Color);
            var range = gpu.HeightRange;
            if (range != _setRange)
            {
                _setRange = range;
                Rlgl.SetUniform(_flatHeight, &range, (int)ShaderUniformDataType.Vec2, 1);
            }
            Rlgl.SetUniformMatrix(_flatMvp, MeshMatrices.Mvp(world, _view, _projection));
        }
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpu.Mesh.TriangleCount * 3, null);
        DrawCalls++;
    }

    private void Bind(uint shader, uint texture)
    {
        if (shader != _boundShader)
        {
            Rlgl.EnableShader(shader);
            // Each shader keeps its own uniforms, so the colours cached for it stay true.
            _boundShader = shader;
        }
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
    }

    private void ForgetBindings()
    {
        _boundShader = _boundTexture = 0;
        _setBase = _setPattern = _setTop = _setBottom = new Vector4(float.NaN);
        _setRange = new Vector2(float.NaN);
        _setTextured = -1;
    }

    private static void SetVec4(int location, ref Vector4 set, EngineColor c)
    {
        var value = new Vector4(c.R, c.G, c.B, c.A);
        if (value == set) return;
        set = value;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void SetCull(int mode)
    {
        if (mode == _cullMode) return;
        Rlgl.SetCullFace(mode);
        _cullMode = mode;
    }

    private static bool IsTransparent(EngineMaterial? m) => m != null && (m.Shader == ShaderKind.Gradient
        ? m.GetColor(MaterialProperties.GradientTop).A < 0.999f || m.GetColor(MaterialProperties.GradientBottom).A < 0.999f
        : m.Color.A < 0.999f);

    private void SortFarToNear()
    {
        // Insertion sort: few transparent pieces, mostly in last frame's order, and no garbage.
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            while (j >= 0 && _transparent[j].Depth < item.Depth)
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
    }

    // ---- uploads ------------------------------------------------------------------------

    private GpuMesh Upload(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu)) return gpu;
        gpu = new GpuMesh { LastUsed = _frame };
        int n = mesh.Vertices.Length;
        gpu.HeightRange = new Vector2(mesh.BoundsMin.Y, mesh.BoundsMax.Y);
        gpu.Centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        if (n == 0 || mesh.Indices.Length == 0) gpu.Empty = true;
        else
        {
            // raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
            var m = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            mesh.Vertices.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, n));
            mesh.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, n));
            if (mesh.UVs != null) mesh.UVs.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, n));
            mesh.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, mesh.Indices.Length));
            Raylib.UploadMesh(&m, false);
            gpu.Mesh = m;
        }
        _meshes.Add(mesh, gpu);
        mesh.Destroyed += _onDestroyed;
        return gpu;
    }

    private Texture2D? Texture(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            Texture2D t;
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                t = Raylib.LoadTextureFromImage(image);
            }
            if (t.Id == 0) _log.Info($"renderer: texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            gpu = new GpuTexture { Texture = t };
            _textures.Add(texture, gpu);
            texture.Destroyed += _onDestroyed;
        }
        gpu.LastUsed = _frame;
        return gpu.Texture.Id == 0 ? null : gpu.Texture;
    }

    private void OnAssetDestroyed(Asset asset)
    {
        switch (asset)
        {
            case EngineMesh m: FreeMesh(m); break;
            case EngineTexture t: FreeTexture(t); break;
        }
    }

    private void FreeMesh(EngineMesh mesh)
    {
        if (!_meshes.Remove(mesh, out var gpu)) return;
        mesh.Destroyed -= _onDestroyed;
        if (!gpu.Empty) Raylib.UnloadMesh(gpu.Mesh);
    }

    private void FreeTexture(EngineTexture texture)
    {
        if (!_textures.Remove(texture, out var gpu)) return;
        texture.Destroyed -= _onDestroyed;
        if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
    }

    private void EvictUnused()
    {
        _evict.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsed >= EvictAfterFrames) _evict.Add(mesh);
        foreach (var (texture, gpu) in _textures)
            if (_frame - gpu.LastUsed >= EvictAfterFrames) _evict.Add(texture);
        foreach (var asset in _evict) OnAssetDestroyed(asset);
        _evict.Clear();
    }

    public void Dispose()
    {
        _evict.Clear();
        _evict.AddRange(_meshes.Keys);
        _evict.AddRange(_textures.Keys);
        foreach (var asset in _evict) OnAssetDestroyed(asset);
        _evict.Clear();
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_flat);
        _effects.Dispose();
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _scaled = default;
        if (_backdrop.Id != 0) Raylib.UnloadRenderTexture(_backdrop);
        _backdrop = default;
    }

    // ---- colours --------------------------------------------------------------------------

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    private static void SetVec3(Shader shader, int location, Vector3 value) =>
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

}
