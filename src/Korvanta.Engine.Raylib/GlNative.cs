using System.Runtime.InteropServices;

namespace Korvanta.Engine.Raylib;

/// <summary>
/// The few OpenGL calls the window library does not pass on: waiting for the graphics card to finish (to time it)
/// and pulling stickers towards the camera (polygon offset), handing work over early, and the renderer's name. All of them are OpenGL 1.1, exported by the system's
/// OpenGL library itself; where it cannot be found the calls do nothing.
/// </summary>
internal static unsafe class GlNative
{
    private const uint PolygonOffsetFill = 0x8037;
    private static readonly delegate* unmanaged<void> _finish, _flush;
    private static readonly delegate* unmanaged<float, float, void> _polygonOffset;
    private static readonly delegate* unmanaged<uint, void> _enable, _disable;
    private static readonly delegate* unmanaged<uint, byte*> _getString;
    private static readonly nint _lib;
    private static readonly delegate* unmanaged<byte*, nint> _getProc;

    static GlNative()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            _lib = lib;
            if (NativeLibrary.TryGetExport(lib, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB", out var gp)) _getProc = (delegate* unmanaged<byte*, nint>)gp;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) _finish = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) _flush = (delegate* unmanaged<void>)fl;
            if (NativeLibrary.TryGetExport(lib, "glPolygonOffset", out var p)) _polygonOffset = (delegate* unmanaged<float, float, void>)p;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e)) _enable = (delegate* unmanaged<uint, void>)e;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) _disable = (delegate* unmanaged<uint, void>)d;
            if (_finish != null) break;
        }
    }

    public static bool CanFinish => _finish != null;

    /// <summary>An OpenGL function by name (exported by the library, or handed out by the driver once a context exists); 0 where there is none.</summary>
    public static nint Proc(string name)
    {
        if (_lib != 0 && NativeLibrary.TryGetExport(_lib, name, out var f)) return f;
        if (_getProc == null) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes)
        {
            var p = _getProc(b);
            // the Windows driver answers some failures with small numbers instead of null
            return p is > -2 and < 4 ? 0 : p;
        }
    }

    /// <summary>The name of what draws (the driver's renderer string), or "" before a context exists or where unknown.</summary>
    public static string Renderer()
    {
        if (_getString == null) return "";
        var p = _getString(0x1F01); // GL_RENDERER
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>Mesa's llvmpipe and softpipe and the like: drawing done by the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase) || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Blocks until the graphics card has done everything asked of it.</summary>
    public static void Finish() { if (_finish != null) _finish(); }

    /// <summary>Starts the graphics card on what it has been given so far, without waiting for it.</summary>
    public static void Flush() { if (_flush != null) _flush(); }

    /// <summary>Depth of what is drawn next moved towards the camera (stickers over the body they lie on); null turns it off.</summary>
    public static void PolygonOffset(float? units)
    {
        if (_polygonOffset == null || _enable == null || _disable == null) return;
        if (units is { } u) { _polygonOffset(-1f, -u); _enable(PolygonOffsetFill); }
        else _disable(PolygonOffsetFill);
    }
}
