using System.Runtime.InteropServices;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Mesa's software rasteriser starts one thread per core the process may use, and the main thread,
/// which simulates the next frame and builds the UI while those threads fill the last one, then
/// shares a core with one of them: its work (the critical path of every frame) is preempted and the
/// frame waits on it. Leaving it a core of its own made a match frame 7-15 % shorter on 8 cores
/// while the rasterising alone took no longer. Drivers on real hardware ignore the setting, and a
/// value the user set is kept.
/// </summary>
internal static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The thread count to ask for, or null to leave the driver's choice (or the user's) alone.</summary>
    public static int? Choose(string? userValue, int cores) =>
        !string.IsNullOrWhiteSpace(userValue) || cores < 3 ? null : cores - 1;

    /// <summary>Sets the variable for the GL driver, which reads the process's own environment when the window opens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Choose(Environment.GetEnvironmentVariable(Variable), Environment.ProcessorCount) is not int threads) return;
        // The runtime's own environment table is not the C library's, which the driver reads.
        try { _ = SetEnv(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
