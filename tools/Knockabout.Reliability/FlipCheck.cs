/*
 * Makes one real save with its backup generation, draws the bit positions from a seeded generator,
 * and lets worker threads run One on each position. The threads read the same byte arrays and
 * progress snapshots, and meet in an atomic index and in a Tally of counters and notes. One
 * launches the game on the damaged folder, sorts what it loaded by comparing it with both
 * snapshots, then saves again and reopens the folder to test the result. Measure turns the tally
 * into figures once the threads have been joined.
 */
using Knockabout.Engine.Services;

namespace Knockabout.Reliability;

/// <summary>
/// One flipped bit of a real save, many times over, each in its own folder with the save's backup
/// beside it: the game starts on it, is asked to save again, and what it loaded is compared with what
/// was saved. Must show: it can always save again, progress is never reset or changed without the
/// player being told and the damaged file kept.
/// </summary>
internal static class FlipCheck
{
    public static Figures Run(Options o)
    {
        int count = o.Count ?? 2000;
        string root = Directory.CreateTempSubdirectory("knockabout-flips-").FullName;
        try { return Measure(count, o.Seed, root); }
        finally { Directory.Delete(root, recursive: true); }
    }

    private sealed class Tally
    {
        /// <summary>
        /// Plain fields rather than properties, because Interlocked.Increment needs a ref to each
        /// counter the threads share.
        /// </summary>
        public int Crashes, CannotSave, Resets, SilentResets, SilentChanges, NotKept, Intact, Full, FromBackup, Partial, Damaged;
        public readonly List<string> Notes = new();

        public void Note(string s)
        {
            // The cap of eight is tested inside the lock, since two threads could otherwise both
            // see seven notes and add a ninth.
            lock (Notes) if (Notes.Count < 8) Notes.Add(s);
        }
    }

    private static Figures Measure(int count, int seed, string root)
    {
        string original = Path.Combine(root, "original");
        // The two snapshots differ in gemCount alone, 5200 in the newest and 5000 in the backup,
        // which is how One tells a backup load from a full one.
        var (newest, backup) = Progress.MakeRealSave(original, seed);
        byte[] main = File.ReadAllBytes(Path.Combine(original, FilePreferenceStore.FileName));
        byte[] back = File.ReadAllBytes(Path.Combine(original, FilePreferenceStore.BackupFileName));
        var random = new Random(seed);
        // Drawn before the threads start, because Random is not thread-safe and the positions must
        // depend on the seed, not on scheduling. A position can come up twice.
        var bits = Enumerable.Range(0, count).Select(_ => random.Next(main.Length * 8)).ToArray();

        var t = new Tally();
        // Starts at -1 so that the first increment hands out index 0; each index goes to one
        // thread.
        int next = -1;
        var workers = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount / 2)).Select(_ => new Thread(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                One(i, bits[i], main, back, newest, backup, root, t);
        })).ToList();
        foreach (var w in workers) w.Start();
        // The counters and notes are read below without a lock, which holds only once the threads
        // have ended.
        foreach (var w in workers) w.Join();

        var f = new Figures();
        f.Info("bits flipped", $"{count} of {main.Length * 8} in a {main.Length}-byte save");
        f.AtMost("crashes", t.Crashes, 0);
        f.AtMost("could not save again", t.CannotSave, 0);
        f.AtMost("resets without notice and kept file", t.SilentResets, 0);
        f.AtMost("values changed without notice", t.SilentChanges, 0);
        f.AtMost("damaged files not kept", t.NotKept, 0);
        f.Info("flips seen as damage", Figures.Share(t.Damaged, count));
        f.Info("harmless (file still sound)", Figures.Share(t.Intact, count));
        f.Info("fully recovered (repair)", Figures.Share(t.Full, count));
        f.Info("backup generation (older gems)", Figures.Share(t.FromBackup, count));
        f.Info("partly recovered, told", Figures.Share(t.Partial, count));
        f.Info("progress reset, told and kept", Figures.Share(t.Resets, count));
        foreach (var n in t.Notes) f.Note(n);
        return f;
    }

    private static void One(int i, int bit, byte[] main, byte[] back, SortedDictionary<string, string> newest,
        SortedDictionary<string, string> backup, string root, Tally t)
    {
        string dir = Path.Combine(root, "flip-" + i);
        Directory.CreateDirectory(dir);
        // main is shared by the threads, so the flip goes into a copy.
        var flipped = (byte[])main.Clone();
        // Bit 29, for example, is byte 3 with mask 1 << 5.
        flipped[bit / 8] ^= (byte)(1 << (bit % 8));
        File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), flipped);
        File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.BackupFileName), back);
        try
        {
            var store = new FilePreferenceStore(dir, _ => { });
            var run = new GameRun(store, seed: 1);
            var loaded = Progress.Of(run.Data!);
            bool told = run.LaunchMessage != null;
            bool damaged = store.Recovery != null;
            if (damaged) Interlocked.Increment(ref t.Damaged);
            // A kept copy counts when it is named, exists and equals the flipped bytes exactly.
            if (damaged && (store.Recovery!.KeptAs is not { } kept || !File.Exists(kept) || !File.ReadAllBytes(kept).AsSpan().SequenceEqual(flipped)))
                Interlocked.Increment(ref t.NotKept);

            var diff = Progress.Differences(loaded, newest);
            // Gems, level and name must all differ to count as a reset; a load from the backup
            // differs in gems alone and does not.
            bool reset = loaded["hasPlayed"] != "1" || (loaded["gemCount"] != newest["gemCount"] && loaded["playerLvl"] != newest["playerLvl"] && loaded["playerName"] != newest["playerName"]);
            if (diff.Count == 0) Interlocked.Increment(ref damaged ? ref t.Full : ref t.Intact);
            else if (Progress.Differences(loaded, backup).Count == 0) Interlocked.Increment(ref t.FromBackup);
            else if (reset) Interlocked.Increment(ref t.Resets);
            else Interlocked.Increment(ref t.Partial);
            // An older backup generation counts here too: any difference from the newest save
            // needs a launch message.
            if (diff.Count > 0 && !told)
            {
                Interlocked.Increment(ref t.SilentChanges);
                t.Note($"bit {bit} (byte {bit / 8}): {string.Join(", ", diff.Take(3))} changed without a word");
            }
            if (reset && !(told && damaged)) Interlocked.Increment(ref t.SilentResets);

            // The game goes on and saves again: the disk must take it, and the next launch read it cleanly.
            run.PastTheSplash();
            var d = run.Data!;
            d.AddGems(1);
            d.SaveGame();
            store.Save();
            // Read back from the data, so the check below does not rely on what AddGems adds.
            int gems = d.gemCount;
            bool wrote = store.WriteProblem == null;
            // Closed before a second store opens the same folder.
            store.Dispose();
            if (wrote)
            {
                var again = new FilePreferenceStore(dir, _ => { });
                wrote = again.Recovery == null && again.GetInt("gemCount") == gems;
                again.Dispose();
            }
            if (!wrote)
            {
                Interlocked.Increment(ref t.CannotSave);
                t.Note($"bit {bit}: the game could not save again");
            }
            // These were collected by the runtime instead of thrown, so the catch below does not
            // see them.
            if (run.Exceptions > 0)
            {
                Interlocked.Increment(ref t.Crashes);
                t.Note($"bit {bit}: {run.FirstException}");
            }
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref t.Crashes);
            t.Note($"bit {bit}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
