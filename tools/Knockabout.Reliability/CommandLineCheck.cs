/*
 * Starts the built game once for each bad command line and counts how often it breaks the rules
 * for refusing one. Run builds the program, lays out a scratch folder with a file and a link to
 * it, runs the cases one after another, and then looks at whether the files were touched. Counts
 * become limits of zero in the summary, while the notes name the offending command lines. The
 * scratch folder is deleted even when a case throws.
 */
using System.Diagnostics;

namespace Knockabout.Reliability;

/// <summary>
/// The program itself (built in Release) run with each bad command line: too large a frame count or run
/// time, output paths that cannot be written or are not regular files, bad values of every kind. Must show:
/// each ends at once with exit status 2 and exactly one line on the standard error stream, no stack
/// trace, and nothing at the paths it was given changed.
/// </summary>
internal static class CommandLineCheck
{
    public static Figures Run(Options o)
    {
        string program = Build();
        string scratch = Directory.CreateTempSubdirectory("knockabout-cli-").FullName;
        try
        {
            string plainFile = Path.Combine(scratch, "plain.txt");
            // This exact text is compared again after the last case, so the two strings must stay
            // the same.
            File.WriteAllText(plainFile, "a regular file");
            string link = Path.Combine(scratch, "link.json");
            File.CreateSymbolicLink(link, plainFile);
            // The output paths fail in different ways: /proc takes no new folders, /dev/full is a
            // device that refuses data, one path treats a plain file as a folder, one is a
            // symbolic link and one is a folder. They need a Linux system. A new case is just
            // another row, as the count in the summary follows the array.
            string[][] cases =
            {
                new[] { "--bench-frames", "2147483647" },
                new[] { "--smoke", "1e30" },
                new[] { "--headless", "--smoke", "1e30" },
                new[] { "--smoke", "1", "--screenshot", "/proc/knockabout/shot.png" },
                new[] { "--smoke", "1", "--moments", "/proc/knockabout-moments" },
                new[] { "--headless", "--smoke", "1", "--report", "/proc/knockabout/stats.json" },
                new[] { "--headless", "--smoke", "1", "--report", "/dev/full" },
                new[] { "--headless", "--smoke", "1", "--report", Path.Combine(plainFile, "stats.json") },
                new[] { "--headless", "--smoke", "1", "--report", link },
                new[] { "--headless", "--smoke", "1", "--report", scratch },
                new[] { "--headless", "--smoke", "1", "--data", "/proc/knockabout-data" },
                new[] { "--headless", "--smoke", "1", "--data", plainFile },
                new[] { "--bench-frames", "0" },
                new[] { "--smoke", "-1" },
                new[] { "--smoke", "NaN" },
                new[] { "--seed", "many" },
                new[] { "--quality", "7" },
                new[] { "--mode", "9" },
                new[] { "--stage" },
                new[] { "--bogus" },
                new[] { "--headless", "--screenshot", "a.png" },
                new[] { "--headless", "--smoke", "1", "--scene", "NoSuchScene" },
            };
            int wrongExit = 0, notOneLine = 0, traces = 0, slow = 0, touched = 0;
            var f = new Figures();
            foreach (var args in cases)
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(program);
                foreach (var a in args) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = ""; // no window may open: the check must come first
                var watch = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                // Both streams are read while the process runs; otherwise a long output could fill
                // a pipe and keep it from ending.
                var stderrTask = p.StandardError.ReadToEndAsync();
                var stdoutTask = p.StandardOutput.ReadToEndAsync();
                // A process still alive after 30 s is killed, and the second wait lets the kill
                // take effect so that ExitCode can be read. Such a case counts both as a wrong
                // exit status and as slow.
                if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
                p.WaitForExit();
                string err = stderrTask.Result, outText = stdoutTask.Result;
                // Empty entries are dropped so that the line break ending a message does not count
                // as a second line. Silence gives 0 lines, which fails the check as well.
                var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                string shown = string.Join(" ", args);
                if (p.ExitCode != 2) { wrongExit++; f.Note($"'{shown}': exit status {p.ExitCode}"); }
                // The one line must be on standard error: any text on standard output fails the
                // case too, even when the error line is right.
                if (lines.Length != 1 || outText.Trim().Length > 0) { notOneLine++; f.Note($"'{shown}': {lines.Length} lines on stderr, {outText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length} on stdout"); }
                if (Capture.StackLines(err + outText) > 0) traces++;
                if (watch.Elapsed > TimeSpan.FromSeconds(10)) { slow++; f.Note($"'{shown}': took {watch.Elapsed.TotalSeconds:F0} s"); }
            }
            // Checked once after all the cases, so the count is 0 or 1 and does not tell which
            // case did it. Writing through the link would change the plain file's text; replacing
            // the link with a regular file would leave LinkTarget null.
            if (File.ReadAllText(plainFile) != "a regular file" || new FileInfo(link).LinkTarget == null || new FileInfo("/dev/full").Length != 0) touched++;

            var summary = new Figures();
            summary.Info("bad command lines", cases.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            summary.AtMost("exit status other than 2", wrongExit, 0);
            summary.AtMost("not exactly one line", notOneLine, 0);
            summary.AtMost("stack traces", traces, 0);
            summary.AtMost("took more than 10 s", slow, 0);
            summary.AtMost("paths changed (a file, a link, /dev/full)", touched, 0);
            summary.Merge(f);
            return summary;
        }
        finally { Directory.Delete(scratch, recursive: true); }
    }

    // The program in Release, built from the source tree this check runs from.
    private static string Build()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Knockabout.slnx"))) dir = dir.Parent;
        // Throws instead of guessing a folder, since without the source tree there is nothing to
        // build or run.
        if (dir == null) throw new InvalidOperationException("the check runs from the source tree (no Knockabout.slnx above it)");
        string project = Path.Combine(dir.FullName, "src", "Knockabout", "Knockabout.csproj");
        var build = Process.Start(new ProcessStartInfo("dotnet", new[] { "build", "-c", "Release", project, "-v", "q", "--nologo" }) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Standard output is read to its end before waiting, so the build cannot stall on a full
        // pipe. Its standard error is not redirected and goes where this check's own goes.
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("the program did not build");
        // Spelled out by hand, so it must follow any change of configuration, target framework or
        // assembly name in the project.
        return Path.Combine(dir.FullName, "src", "Knockabout", "bin", "Release", "net10.0", "Knockabout.dll");
    }
}
