/*
 * Opens the sound output while the process's descriptors 1 and 2 point at a temporary file, then
 * checks the text that landed there. Native code writes past Console, so the swap is made with
 * libc calls on the descriptors themselves. They belong to the whole process, so the tests must
 * not run side by side.
 */
using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>Opening the sound output, on this machine whatever it has: the console keeps the game's own line.</summary>
public sealed class AudioDeviceTests
{
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc")] private static extern int close(int fd);
    [DllImport("libc")] private static extern int fflush(IntPtr stream);

    /// <summary>Runs <paramref name="action"/> with the process's own standard output and error sent to a file, and returns what was written.</summary>
    private static string CaptureNativeConsole(Action action)
    {
        var path = Path.GetTempFileName();
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            // Duplicates keep the real output and error reachable, because dup2 below closes
            // whatever 1 and 2 referred to.
            int savedOut = dup(1), savedErr = dup(2);
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
            {
                int fd = (int)file.SafeFileHandle.DangerousGetHandle();
                dup2(fd, 1);
                dup2(fd, 2);
                try { action(); }
                finally
                {
                    Console.Out.Flush();
                    Console.Error.Flush();
                    // A null stream flushes all open C output streams, so text still buffered by
                    // native code reaches the file; after the descriptors are put back it would
                    // land on the real console.
                    fflush(IntPtr.Zero);
                    dup2(savedOut, 1);
                    dup2(savedErr, 2);
                    close(savedOut);
                    close(savedErr);
                }
            }
            return File.ReadAllText(path);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Opening_the_sound_output_prints_nothing_of_the_sound_librarys_own()
    {
        if (!OperatingSystem.IsLinux()) return;
        RaylibAudioDevice? device = null;
        var printed = CaptureNativeConsole(() => device = RaylibAudioDevice.TryCreate());
        device?.Dispose();

        Assert.DoesNotContain("ALSA lib", printed);
        Assert.DoesNotContain("AUDIO:", printed); // raylib's own report of the output
        // One non-empty line is allowed, and the captured text becomes the failure message.
        Assert.True(printed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, printed);
        if (File.Exists("/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2"))
            Assert.True(AlsaErrorSilencer.Installed);
    }
}
