/*
 * Starts child processes that print a rising number after each save, signals each one at a random
 * moment, and compares the last numbers printed with the number found in the save file. Run
 * shuffles all signals into one plan, and its worker threads take entries from it by a shared
 * counter. One carries out a single entry and uses Inspect to read what is on disk. Results gather
 * in one Tally per signal, changed only under its lock, and become figures once the workers have
 * been joined.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Reliability;

/// <summary>
/// Kills a game that saves without pause (<see cref="SaveChild"/>) at a random moment, over and over, and
/// reads what it left: a damaged save (one the store had to repair), a mixed save (fields from two saves),
/// and a lost change (a save the process had finished that is not on disk). Must show: none damaged or
/// mixed after any signal, and after SIGTERM, SIGINT and SIGHUP no save lost that was made 100 ms or more
/// before the signal (the program writes what is pending when it is asked to end).
/// </summary>
internal static class KillCheck
{
    private const int SigHup = 1, SigInt = 2, SigKill = 9, SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Shared by all workers that send the same signal, so One locks the tally itself around every
    /// change.
    /// </summary>
    private sealed class Tally
    {
        public int Runs, Damaged, Mixed, DamagedBackup, Lost, LostOld, Hung, Crashed, WrongExit, MidWrite;
        public readonly List<string> Notes = new();
        /// <summary>How long before the signal the save found on disk was made, in milliseconds.</summary>
        public readonly List<double> Ages = new();
    }

    public static Figures Run(Options o)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the kill check sends POSIX signals");
        int kills = o.Kills ?? 1000, catchable = o.Catchable ?? 100;
        // Defaults to half the processors, kept within 1 to 8: 1 on a single processor, 4 on 8, 8
        // on 32.
        int parallel = o.Parallel ?? Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        string root = Directory.CreateTempSubdirectory("knockabout-kills-").FullName;
        var plan = new List<int>();
        plan.AddRange(Enumerable.Repeat(SigKill, kills));
        foreach (int s in new[] { SigTerm, SigInt, SigHup }) plan.AddRange(Enumerable.Repeat(s, catchable));
        // The order and the delays are both drawn here, before any thread starts, so a seed
        // repeats the same plan and Random is never shared between threads.
        var random = new Random(o.Seed);
        plan = plan.OrderBy(_ => random.Next()).ToList();
        // The upper bound is exclusive, so delays run from 20 to 399 ms.
        var delays = plan.Select(_ => random.Next(20, 400)).ToArray();

        // Filled before the workers start and not changed afterwards, so they can look tallies up
        // without a lock.
        var tallies = new Dictionary<int, Tally> { [SigKill] = new(), [SigTerm] = new(), [SigInt] = new(), [SigHup] = new() };
        var layout = Layout();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index taken 0.
        int next = -1;
        try
        {
            var workers = Enumerable.Range(0, parallel).Select(w => new Thread(() =>
            {
                // Each worker keeps one save folder: every run starts on what the one before it left.
                string dir = Path.Combine(root, "w" + w.ToString(CultureInfo.InvariantCulture));
                for (int i = Interlocked.Increment(ref next); i < plan.Count; i = Interlocked.Increment(ref next))
                {
                    var t = tallies[plan[i]];
                    One(i, plan[i], delays[i], dir, root, layout, t);
                }
            })).ToList();
            foreach (var w in workers) w.Start();
            // Once all have ended, the tallies can be read without locks and the root deleted with
            // no run still using it.
            foreach (var w in workers) w.Join();
        }
        finally { Directory.Delete(root, recursive: true); }

        var f = new Figures();
        foreach (var (sig, name) in new[] { (SigKill, "SIGKILL"), (SigTerm, "SIGTERM"), (SigInt, "SIGINT"), (SigHup, "SIGHUP") })
        {
            var t = tallies[sig];
            if (t.Runs == 0) continue;
            f.Info($"{name}: runs", $"{t.Runs} ({t.MidWrite} with a write under way)");
            f.AtMost($"{name}: damaged saves", t.Damaged + t.DamagedBackup, 0);
            f.AtMost($"{name}: mixed saves", t.Mixed, 0);
            if (sig == SigKill)
            {
                // Only informs: SIGKILL cannot be caught, so the child has no chance to flush what
                // is pending.
                f.Info($"{name}: saves lost, made 100 ms or more before", Figures.Share(t.LostOld, t.Runs));
                if (t.Ages.Count > 0)
                {
                    var ages = t.Ages.Order().ToList();
                    f.Info($"{name}: age of the save on disk at the kill",
                        $"median {ages[ages.Count / 2]:F0} ms, p99 {ages[Math.Min(ages.Count - 1, (int)(ages.Count * 0.99))]:F0} ms, oldest {ages[^1]:F0} ms (a save a millisecond)");
                }
            }
            else
            {
                f.AtMost($"{name}: saves lost, made 100 ms or more before", t.LostOld, 0);
                f.Info($"{name}: saves lost, made before the signal", Figures.Share(t.Lost, t.Runs));
                f.AtMost($"{name}: exits other than 128 + signal", t.WrongExit, 0);
            }
            f.AtMost($"{name}: crashed or hung children", t.Crashed + t.Hung, 0);
            foreach (var n in t.Notes.Take(4)) f.Note($"{name}: {n}");
        }
        return f;
    }

    // The game data's array lengths, for naming every saved key.
    private static GameData Layout()
    {
        var run = new GameRun(new MemoryPreferenceStore());
        return run.Data!;
    }

    private static void One(int index, int signal, int delayMs, string dir, string root, GameData layout, Tally t)
    {
        // Gives each run its own range: run 0 counts from 1000000, run 1 from 2000000. With at
        // least 1 ms between saves a run ends far short of the next range, so a number left by an
        // earlier run in the folder is always lower than this run's.
        long first = (index + 1) * 1_000_000L;
        // Runs this same assembly again; Program.Main recognises the verb with its two arguments
        // and hands over to SaveChild.Run.
        var psi = new ProcessStartInfo(Environment.ProcessPath!, new[] { typeof(KillCheck).Assembly.Location, SaveChild.Verb, dir, first.ToString(CultureInfo.InvariantCulture) })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var clock = Stopwatch.StartNew();
        var saves = new List<(long K, double At)>();
        // Keeps start-up time out of the random delay, which begins only once the child is about
        // to save.
        var ready = new ManualResetEventSlim();
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        // Standard output is drained here and standard error by events, so the child cannot block
        // on a full pipe while it saves.
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line == "ready") { ready.Set(); continue; }
                // The time is taken when the line arrives, after the save was made, so a save is
                // never taken for older than it is.
                if (long.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out long k))
                    lock (saves) saves.Add((k, clock.Elapsed.TotalMilliseconds));
            }
        }) { IsBackground = true };
        reader.Start();

        lock (t) t.Runs++;
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            lock (t) { t.Hung++; Note(t, $"run {index}: never ready: {err}"); }
            return;
        }
        Thread.Sleep(delayMs);
        double sentAt = clock.Elapsed.TotalMilliseconds;
        kill(p.Id, signal);
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            p.WaitForExit();
            lock (t) { t.Hung++; Note(t, $"run {index}: still running 20 s after the signal"); }
        }
        // Lines may still be in the pipe after the exit; the list must hold them before it is
        // searched below.
        reader.Join(TimeSpan.FromSeconds(5));
        // A handled signal should end in 128 plus its number, such as 143 for SIGTERM; SIGKILL
        // leaves the child no say in its status.
        if (signal != SigKill && p.ExitCode != 128 + signal)
            lock (t) { t.WrongExit++; Note(t, $"run {index}: exit status {p.ExitCode}"); }
        string stderr;
        lock (err) stderr = err.ToString();
        if (stderr.Contains("Unhandled exception", StringComparison.Ordinal) || stderr.Contains("   at ", StringComparison.Ordinal))
            lock (t) { t.Crashed++; Note(t, $"run {index}: {stderr.Split('\n')[0]}"); }

        // The highest numbers printed before the signal and at least 100 ms before it. With the
        // signal at 350 ms, a save seen at 300 ms counts only for the first, one at 240 ms for
        // both. MinValue means there was none, and then nothing can be lost.
        long before = long.MinValue, old = long.MinValue;
        lock (saves)
            foreach (var (k, at) in saves)
            {
                if (at < sentAt) before = Math.Max(before, k);
                if (at <= sentAt - 100) old = Math.Max(old, k);
            }
        if (File.Exists(Path.Combine(dir, FilePreferenceStore.FileName + ".tmp"))) lock (t) t.MidWrite++;

        // What a launch would find, read from a copy so the check's own opening repairs nothing in place.
        var main = Inspect(dir, FilePreferenceStore.FileName, root, index, layout, out bool damaged, out string? odd);
        // The backup is judged for damage only; its number is ignored, since losses are measured
        // on the main save.
        Inspect(dir, FilePreferenceStore.BackupFileName, root, index, layout, out bool backupDamaged, out _);
        lock (t)
        {
            if (damaged) { t.Damaged++; Note(t, $"run {index}: damaged save"); }
            if (backupDamaged) { t.DamagedBackup++; Note(t, $"run {index}: damaged backup"); }
            // A repaired file is counted as damaged alone, even if its fields disagree.
            if (!damaged && main == null && odd != null) { t.Mixed++; Note(t, $"run {index}: mixed save: {odd}"); }
            // A missing or mixed save ranks below every number, so it also counts as lost if a
            // save was seen before the signal.
            long onDisk = main ?? long.MinValue;
            lock (saves)
            {
                // Finds nothing when the disk still holds an earlier run's number, and then no age
                // is recorded.
                int at = saves.FindIndex(s => s.K == onDisk);
                if (at >= 0 && saves[at].At < sentAt) t.Ages.Add(sentAt - saves[at].At);
            }
            if (before != long.MinValue && onDisk < before) t.Lost++;
            if (old != long.MinValue && onDisk < old) { t.LostOld++; Note(t, $"run {index}: save {old} made 100 ms before the signal is not on disk ({onDisk})"); }
        }
    }

    /// <summary>
    /// Returns the one number the file's fields share, or null if it is missing or mixed; only a
    /// mixed file sets odd.
    /// </summary>
    private static int? Inspect(string dir, string file, string root, int index, GameData layout, out bool damaged, out string? odd)
    {
        damaged = false;
        odd = null;
        string source = Path.Combine(dir, file);
        if (!File.Exists(source)) return null;
        // Both calls of a run use this name in turn, which works because the folder is deleted
        // before returning; the index keeps parallel runs apart.
        string copy = Path.Combine(root, $"inspect-{index}");
        Directory.CreateDirectory(copy);
        try
        {
            // Copied under the main file's name even for the backup, so that the store opens it as
            // its save.
            File.Copy(source, Path.Combine(copy, FilePreferenceStore.FileName));
            var s = new FilePreferenceStore(copy, _ => { });
            damaged = s.Recovery != null;
            int? k = SaveChild.MarkOf(s, layout, out odd);
            s.Dispose();
            return k;
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    /// <summary>
    /// Takes no lock itself; callers already hold the tally's.
    /// </summary>
    private static void Note(Tally t, string s)
    {
        if (t.Notes.Count < 8) t.Notes.Add(s);
    }
}
