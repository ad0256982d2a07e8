/*
 * Checks on Linux that creating and disposing an AudioMixer leaves no sound library text on the
 * console. Native code writes straight to descriptors 1 and 2, past anything Console can redirect,
 * so libc calls point both at a temporary file while the mixer lives. The engine's own echo is off
 * meanwhile, and the captured text is then searched for the libraries' markers.
 */
using System.Runtime.InteropServices;
using Korvanta.Engine.Raylib;

namespace Korvanta.Engine.Tests.Raylib;

/// <summary>Opening the sound device prints nothing of the sound libraries' own to the console.</summary>
public class QuietAudioTests
{
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc")] private static extern int fflush(IntPtr stream);

    /// <summary>Everything written to the process's standard output and error (by any library) while <paramref name="run"/> runs.</summary>
    private static string Captured(Action run)
    {
        string path = Path.Combine(Path.GetTempPath(), "korvanta-console-" + Guid.NewGuid().ToString("N"));
        int file = open(path, 0x41 | 0x200, 0x1B6); // write, create, truncate
        // Duplicates of the real console descriptors; without them the redirection could not be
        // undone for the rest of the test run.
        int savedOut = dup(1), savedErr = dup(2);
        try
        {
            dup2(file, 1);
            dup2(file, 2);
            run();
        }
        finally
        {
            // Null flushes all C output streams. This has to come before the descriptors are
            // restored, or buffered library text would reach the real console and be missing from
            // the file.
            fflush(IntPtr.Zero);
            dup2(savedOut, 1);
            dup2(savedErr, 2);
            close(savedOut); close(savedErr); close(file);
        }
        string text = File.ReadAllText(path);
        File.Delete(path);
        return text;
    }

    [Fact]
    public void Opening_the_sound_device_prints_only_the_games_own_lines()
    {
        if (!OperatingSystem.IsLinux()) return;
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            string console = Captured(() => { using var mixer = new AudioMixer(true); });
            Assert.DoesNotContain("ALSA lib", console);
            Assert.DoesNotContain("AUDIO:", console);
        }
        finally { Log.EchoToConsole = echo; }
    }
}
