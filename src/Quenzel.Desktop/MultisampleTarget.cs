using System.Runtime.InteropServices;
using Quenzel.Engine;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// The window's picture drawn 4× multisampled into a framebuffer of the game's own and resolved
/// into the window once a frame, instead of asking the window itself for multisampling. On the
/// software renderer a window opened with the multisampling hint took about 100 ms longer to
/// open, which was a third of the start-up; a framebuffer made after it opens costs a few
/// milliseconds. raylib keeps no call for multisampled renderbuffers, so their GL entry points
/// are read from the pointers its GL loader exports. Where those are missing the window opens
/// with the hint as before (<see cref="Available"/>).
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    // GL's names, as rlgl passes them through.
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;
    private const uint DrawFramebufferBinding = 0x8CA6;
    private const int ColorBufferBit = 0x4000;

    private readonly GlCalls _gl;
    private readonly EngineLog _log;
    private uint _framebuffer, _colour, _depth;
    private int _width, _height;
    private bool _bound, _strayLogged;

    private MultisampleTarget(GlCalls gl, EngineLog log)
    {
        _gl = gl;
        _log = log;
    }

    /// <summary>Whether raylib's library exports the GL loader's pointers this needs (asked before the window opens).</summary>
    public static bool Available => GlCalls.Exported();

    /// <summary>The framebuffer the frame is drawn into, 0 (the window's own) when none could be made.</summary>
    public uint Id => _framebuffer;

    /// <summary>Takes the GL calls once the window and its context are up; null (logged) if the driver left one out.</summary>
    public static MultisampleTarget? Open(EngineLog log)
    {
        if (GlCalls.Read() is not { } gl)
        {
            log.Info("renderer: this GL has no multisampled framebuffers; drawn without anti-aliasing");
            return null;
        }
        return new MultisampleTarget(gl, log);
    }

    /// <summary>
    /// Binds the multisampled framebuffer for the frame (made again when the window's framebuffer
    /// changed size); call straight after BeginDrawing. False, and the window drawn into as it is,
    /// when it cannot be made.
    /// </summary>
    public bool Begin(int width, int height)
    {
        _bound = false;
        if (width <= 0 || height <= 0) return false;
        if (width != _width || height != _height)
        {
            Release();
            _width = width;
            _height = height;
            if (!Make(width, height)) return false;
        }
        if (_framebuffer == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        _bound = true;
        return true;
    }

    /// <summary>Resolves the frame's samples into the window's framebuffer and leaves that bound; call before reading the screen or swapping.</summary>
    public void Resolve()
    {
        if (!_bound) return;
        _bound = false;
        Rlgl.DrawRenderBatchActive();
        if (!_strayLogged)
        {
            int drawn;
            _gl.GetIntegerv(DrawFramebufferBinding, &drawn);
            if (drawn != (int)_framebuffer)
            {
                // Something bound another framebuffer and did not come back: what it drew after is lost.
                _strayLogged = true;
                _log.Info($"renderer: the frame ended drawing into framebuffer {drawn}, not the multisampled one");
            }
        }
        Rlgl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        SceneRenderer.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private bool Make(int width, int height)
    {
        uint fb, colour, depth;
        _gl.GenFramebuffers(1, &fb);
        _gl.GenRenderbuffers(1, &colour);
        _gl.GenRenderbuffers(1, &depth);
        _framebuffer = fb;
        _colour = colour;
        _depth = depth;
        _gl.BindRenderbuffer(Renderbuffer, colour);
        _gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, width, height);
        _gl.BindRenderbuffer(Renderbuffer, depth);
        _gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Depth24Stencil8, width, height);
        _gl.BindRenderbuffer(Renderbuffer, 0);
        Rlgl.BindFramebuffer(Framebuffer, fb);
        _gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, colour);
        _gl.FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        uint status = _gl.CheckFramebufferStatus(Framebuffer);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        if (status == FramebufferComplete) return true;
        _log.Info($"renderer: no {width}x{height} multisampled framebuffer (status 0x{status:X}); drawn without anti-aliasing");
        Release();
        return false;
    }

    private void Release()
    {
        if (_framebuffer != 0) { uint id = _framebuffer; _gl.DeleteFramebuffers(1, &id); }
        if (_colour != 0) { uint id = _colour; _gl.DeleteRenderbuffers(1, &id); }
        if (_depth != 0) { uint id = _depth; _gl.DeleteRenderbuffers(1, &id); }
        _framebuffer = _colour = _depth = 0;
    }

    public void Dispose() => Release();

    /// <summary>The GL calls raylib's loader filled in when the context was made (its exported <c>glad_gl…</c> pointers).</summary>
    private sealed class GlCalls
    {
        private static readonly string[] Names =
        [
            "glad_glGenFramebuffers", "glad_glDeleteFramebuffers", "glad_glGenRenderbuffers", "glad_glDeleteRenderbuffers",
            "glad_glBindRenderbuffer", "glad_glRenderbufferStorageMultisample", "glad_glFramebufferRenderbuffer", "glad_glCheckFramebufferStatus",
            "glad_glGetIntegerv",
        ];

        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;

        public static bool Exported() => Addresses() != null;

        /// <summary>The loaded calls, or null when an export is missing or the context left a pointer empty.</summary>
        public static GlCalls? Read()
        {
            if (Addresses() is not { } slots) return null;
            var read = new nint[slots.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                read[i] = *(nint*)slots[i];
                if (read[i] == 0) return null;
            }
            return new GlCalls
            {
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)read[0],
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)read[1],
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)read[2],
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)read[3],
                BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)read[4],
                RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)read[5],
                FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)read[6],
                CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)read[7],
                GetIntegerv = (delegate* unmanaged<uint, int*, void>)read[8],
            };
        }

        private static nint[]? Addresses()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
            var slots = new nint[Names.Length];
            for (int i = 0; i < Names.Length; i++)
                if (!NativeLibrary.TryGetExport(library, Names[i], out slots[i]) || slots[i] == 0) return null;
            return slots;
        }
    }
}
