using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

/// <summary>The window's anti-aliasing, drawn into a framebuffer made through raylib's own GL loader.</summary>
public class MultisampleTargetTests
{
    [Fact]
    public void The_shipped_raylib_library_exports_every_GL_entry_the_multisampled_framebuffer_needs()
    {
        // Without one of them the window falls back to opening with the multisampling hint, which
        // costs about 100 ms of start-up on a software renderer.
        Assert.True(MultisampleTarget.Available);
    }
}
