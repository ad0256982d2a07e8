using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Korvanta.Engine.Raylib;

/// <summary>
/// Keeps the sound libraries' own complaints off the console: without a sound device the Linux sound library prints
/// some thirty lines while the device is searched for, and the window library one more, although the game already
/// says "no sound device" once in its log. Their messages are dropped while the device opens; the game's own lines
/// tell what happened.
/// </summary>
internal static unsafe class AudioLibraryQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The library's handler takes a format and further arguments; the first five are all there is to ignore.
    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    private static bool _installed;

    /// <summary>Runs <paramref name="open"/> (opening the sound device) with the libraries' messages silenced.</summary>
    public static T While<T>(Func<T> open)
    {
        InstallAlsaHandler();
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        try { return open(); }
        finally { SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); }
    }

    private static void InstallAlsaHandler()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
