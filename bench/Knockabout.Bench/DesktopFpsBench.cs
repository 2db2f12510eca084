/*
 * Builds the desktop program once, then launches it twice under a virtual display, at quality 1
 * and then at quality 0. Run finds the repository root by walking up from the bench's own output
 * folder, and both the build and the launches go through Exec, which blocks until the child
 * process ends. No frame is timed here: the child shares this console, so its own figures appear
 * under the heading Run prints for each quality.
 */
using System.Diagnostics;

namespace Knockabout.Bench;

/// <summary>
/// Frame rate of the desktop program drawing the 300-part arena under a virtual display, with and
/// without the shadow map. Builds the program in Release and runs it under xvfb-run with
/// --bench-frames, which prints median and 99th-percentile frame times.
/// </summary>
public sealed class DesktopFpsBench : IBenchmark
{
    public string Name => "desktop";
    public string Description => "desktop frame rate of the 300-part sandbox under Xvfb (needs xvfb-run)";

    public void Run(string[] args)
    {
        // A missing, non-numeric, zero or negative argument falls back to 600 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 600;
        var root = FindRepositoryRoot();
        if (root == null)
        {
            Console.WriteLine("cannot find the repository (Knockabout.slnx) above " + AppContext.BaseDirectory);
            return;
        }
        var project = Path.Combine(root, "src", "Knockabout", "Knockabout.csproj");
        if (Exec("dotnet", root, "build", "-c", "Release", "-v", "q", "-nologo", project) != 0)
        {
            Console.WriteLine("build failed");
            return;
        }
        // This path has to match where the Release build puts its output, so a new target
        // framework in the project means a change here too.
        var dll = Path.Combine(root, "src", "Knockabout", "bin", "Release", "net10.0", "Knockabout.dll");
        foreach (var quality in new[] { "1", "0" })
        {
            Console.WriteLine($"quality {quality} ({(quality == "1" ? "1024² shadow map" : "no shadow map")}):");
            Exec("xvfb-run", root, "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll,
                "--scene", "Sandbox300", "--quality", quality, "--bench-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static string? FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Knockabout.slnx"))) return dir.FullName;
        return null;
    }

    private static int Exec(string file, string workingDirectory, params string[] arguments)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = workingDirectory };
        // ArgumentList passes each entry as one argument, so the screen string and paths with
        // spaces need no quoting.
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.WriteLine($"cannot run {file}: {e.Message}");
            // A program that cannot be started gives -1, which the build check in Run treats like
            // any other non-zero exit code.
            return -1;
        }
    }
}
