/*
 * Declares direct entry points into the system's OpenGL library, with the constants they take. The
 * calls return no status: a bad argument only sets OpenGL's error flag. Bindings persist between
 * calls, so BloomPass binds a read and a draw framebuffer, blits, then binds its target again for
 * both.
 */
using System.Runtime.InteropServices;

namespace Velmoranth.Engine.Desktop;

/// <summary>The few OpenGL calls the window library does not wrap (stencil, blits with filtering); they act
/// on the window's current context.</summary>
internal static partial class GlNative
{
    private const string Lib = "libGL.so.1";

    public const int StencilTest = 0x0B90, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;
    /// <summary>
    /// Incr stops at the stencil's maximum: with 8 bits, 255 stays 255 and does not wrap to 0.
    /// </summary>
    public const int Equal = 0x0202, Always = 0x0207, Keep = 0x1E00, Incr = 0x1E02;
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Linear = 0x2601;
    /// <summary>
    /// Binding to Framebuffer replaces the read and the draw binding together.
    /// </summary>
    public const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, DepthStencilAttachment = 0x821A, Depth24Stencil8 = 0x88F0;

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    /// <summary>
    /// The mask also limits Clear: stencil bits masked off here keep their old values.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(int func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(int fail, int depthFail, int pass);
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(int target, uint framebuffer);
    /// <summary>
    /// The pointer must have room for n ids.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] public static unsafe partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(int target, uint id);
    /// <summary>
    /// Sizes the renderbuffer currently bound, so BindRenderbuffer comes first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(int target, int format, int width, int height);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);
    /// <summary>
    /// Corners, not sizes, counted from the bottom left; Linear is valid only when the mask is
    /// colour alone.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}
