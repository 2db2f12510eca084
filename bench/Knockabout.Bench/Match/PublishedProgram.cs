using System.Diagnostics;

namespace Knockabout.Bench.Match;

/// <summary>The program as it ships (published, compiled ahead of time), for the benchmarks that run it in fresh processes.</summary>
internal static class PublishedProgram
{
    /// <summary>Publishes the program into artifacts/bench/program; the path of its entry assembly, or null (said why, under <paramref name="part"/>).</summary>
    public static string? Publish(string part, out string root)
    {
        root = FindRepositoryRoot() ?? "";
        // Once a run: the headless and the window halves run the same build.
        if (s_published != null) return s_published;
        if (root.Length == 0)
        {
            Console.WriteLine($"{part}: cannot find the repository (Knockabout.slnx) above " + AppContext.BaseDirectory);
            return null;
        }
        var project = Path.Combine(root, "src", "Knockabout", "Knockabout.csproj");
        var published = Path.Combine(root, "artifacts", "bench", "program");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        if (Exec("dotnet", root, out _, null, "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-o", published, "-v", "q", "-nologo") != 0)
        {
            Console.WriteLine($"{part}: publishing the program failed");
            return null;
        }
        return s_published = Path.Combine(published, "Knockabout.dll");
    }

    private static string? s_published;

    public static string? FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Knockabout.slnx"))) return dir.FullName;
        return null;
    }

    public static int Exec(string file, string workingDirectory, out string output, string? display, params string[] arguments)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false, WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // The sound library's complaints about a machine without sound go to stderr; they are
            // shown only when the run fails.
            var errors = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                foreach (var line in errors.Result.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(10))
                    Console.WriteLine("  " + line);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = "";
            Console.WriteLine($"cannot run {file}: {e.Message}");
            return -1;
        }
    }
}
