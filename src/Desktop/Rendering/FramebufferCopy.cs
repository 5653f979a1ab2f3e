using System.Runtime.InteropServices;
using Raylib_cs;

namespace ZV.Desktop.Rendering;

/// <summary>
/// Copies a render texture of the window's size onto the window with glBlitFramebuffer: a software rasteriser
/// does that two to three times faster than drawing the texture as a quad. Not possible onto a multisampled
/// window, nor where the GL entry points cannot be found; <see cref="TryCopy"/> then says no and the caller
/// draws a quad.
/// </summary>
internal static unsafe class FramebufferCopy
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;
    private const int SampleBuffers = 0x80A8;

    // The bindings' own declaration of this call takes no arguments; raylib 5.5 takes these nine.
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static bool? _usable;
    private static delegate* unmanaged[Cdecl]<int, int*, void> _getIntegerv;
    private static delegate* unmanaged[Cdecl]<int> _getError;

    /// <summary>Copies <paramref name="target"/> (window-sized) onto the window; false when it cannot here.</summary>
    public static bool TryCopy(RenderTexture2D target, int width, int height)
    {
        _usable ??= Probe();
        if (_usable != true) return false;
        Rlgl.DrawRenderBatchActive();
        while (_getError() != 0) { } // earlier errors are not this copy's
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        if (_getError() == 0) return true;
        _usable = false; // refused (a multisampled window the probe did not see): quads from now on
        return false;
    }

    private static bool Probe()
    {
        if (!GlLibrary.TryExport("glGetIntegerv", out var gi) || !GlLibrary.TryExport("glGetError", out var ge)) return false;
        _getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)gi;
        _getError = (delegate* unmanaged[Cdecl]<int>)ge;
        int samples = 0;
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _getIntegerv(SampleBuffers, &samples);
        return samples == 0;
    }
}

/// <summary>OpenGL entry points raylib does not pass on, looked up in the system's GL library.</summary>
internal static class GlLibrary
{
    private static IntPtr _handle;
    private static bool _tried;

    public static bool TryExport(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        if (!_tried)
        {
            _tried = true;
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so" };
            foreach (var n in names)
                if (NativeLibrary.TryLoad(n, out _handle)) break;
        }
        return _handle != IntPtr.Zero && NativeLibrary.TryGetExport(_handle, name, out address) && address != IntPtr.Zero;
    }

    private static IntPtr _flush;
    private static bool _flushTried;

    /// <summary>glFlush: hands the queued drawing to the rasteriser now, so it works while the loop waits.</summary>
    public static unsafe void Flush()
    {
        if (!_flushTried)
        {
            _flushTried = true;
            if (!TryExport("glFlush", out _flush)) _flush = IntPtr.Zero;
        }
        if (_flush != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<void>)_flush)();
    }

    /// <summary>The current context's GL_RENDERER string, or null when there is none to ask.</summary>
    public static unsafe string? Renderer()
    {
        if (!TryExport("glGetString", out var p)) return null;
        var s = ((delegate* unmanaged[Cdecl]<int, byte*>)p)(0x1F01); // GL_RENDERER
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    /// <summary>Whether a GL_RENDERER string names a rasteriser that runs on the processor.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SWR", StringComparison.Ordinal));
}
