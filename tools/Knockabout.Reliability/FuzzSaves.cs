/*
 * Damages copies of one real save and checks how the game starts on them and saves again. Run
 * gives each case its own folder with a sound main file and backup, lets a randomly drawn entry of
 * s_mutations spoil them, then launches, saves and disposes the store. A second store then reads
 * the folder as a next launch would, and its values decide whether progress was reset. Byte-level
 * mutations go through WriteMain, while Bend and Through edit by way of the store, so the file
 * stays well formed. One seeded Random serves both the choice and the damage, which makes a run
 * repeatable.
 */
using System.Globalization;
using System.Text;
using Knockabout.Engine.Services;

namespace Knockabout.Reliability;

/// <summary>
/// The game started on saves damaged or bent in every way the check knows (bytes flipped, overwritten,
/// cut off, not UTF-8, half surrogate pairs, out-of-range and mistyped values, a first-run mark that
/// contradicts the progress, a missing or damaged backup, ...), played past the splash and asked to save.
/// Must show: no crash, no stack trace, and no progress reset the player was not told of with a copy kept.
/// </summary>
internal static class FuzzSaves
{
    /// <summary>
    /// When a mutation is called, dir already holds both sound files, so it touches only what it
    /// wants to spoil. main and back are reused by later cases and must not be changed in place.
    /// </summary>
    private delegate void Mutation(Random r, string dir, byte[] main, byte[] back);

    /// <summary>
    /// Entries are drawn with equal chance, so a repeated one weighs more: "values bent" fills 3 of
    /// 18 places. Its draws add up under the one name in the report.
    /// </summary>
    private static readonly (string Name, Mutation Apply)[] s_mutations =
    {
        ("bits flipped", (r, d, m, b) => WriteMain(d, Flip(r, m, r.Next(2, 24)))),
        ("bytes overwritten", (r, d, m, b) => WriteMain(d, Overwrite(r, m))),
        ("cut off", (r, d, m, b) => WriteMain(d, m[..r.Next(0, m.Length)])),
        ("empty", (r, d, m, b) => WriteMain(d, Array.Empty<byte>())),
        ("garbage", (r, d, m, b) => { var g = new byte[m.Length]; r.NextBytes(g); WriteMain(d, g); }),
        ("not UTF-8 in the name", (r, d, m, b) => WriteMain(d, Replace(m, "Knuckles", new byte[] { (byte)'K', 0xC3, 0x28, 0xFF, 0xED, 0xA0, 0x80, (byte)'s' }))),
        ("half a surrogate pair escaped", (r, d, m, b) => WriteMain(d, Replace(m, "Knuckles", Encoding.ASCII.GetBytes("Knu\\ud800ckles\\udfff")))),
        ("a line removed", (r, d, m, b) => WriteMain(d, Lines(m, r, (lines, i) => lines.RemoveAt(i)))),
        ("a line repeated", (r, d, m, b) => WriteMain(d, Lines(m, r, (lines, i) => lines.Insert(i, lines[i])))),
        ("two lines swapped", (r, d, m, b) => WriteMain(d, Lines(m, r, (lines, i) => (lines[i], lines[^2]) = (lines[^2], lines[i])))),
        ("backup missing, main damaged", (r, d, m, b) => { File.Delete(Path.Combine(d, FilePreferenceStore.BackupFileName)); WriteMain(d, Flip(r, m, 3)); }),
        ("backup damaged too", (r, d, m, b) => { WriteMain(d, Flip(r, m, 2)); File.WriteAllBytes(Path.Combine(d, FilePreferenceStore.BackupFileName), Flip(r, b, 2)); }),
        ("main missing", (r, d, m, b) => File.Delete(Path.Combine(d, FilePreferenceStore.FileName))),
        ("future format version", (r, d, m, b) => WriteMain(d, Replace(m, "\"version\": 1", Encoding.ASCII.GetBytes("\"version\": 7")))),
        ("values bent", (r, d, m, b) => Bend(r, d)),
        ("values bent", (r, d, m, b) => Bend(r, d)),
        ("values bent", (r, d, m, b) => Bend(r, d)),
        ("played mark 0, 2 or gone", (r, d, m, b) => Through(d, s =>
        {
            int pick = r.Next(3);
            // Picks 0 and 1 store the marks 0 and 2, and pick 2 removes the key, while the rest of
            // the progress stays.
            if (pick == 2) s.DeleteKey("hasPlayed"); else s.SetInt("hasPlayed", pick * 2);
        })),
    };

    /// <summary>
    /// Keys the game stores as ints, array elements included, written as the array's name plus the
    /// index. Bend gives them extreme numbers or text in place of a number.
    /// </summary>
    private static readonly string[] s_intKeys =
    {
        "gemCount", "goldCount", "playerLvl", "selectedSkin", "selectedWeapon", "selectedStage", "tempStage1", "tempStage2",
        "cameraMode", "audioMute", "graphicSetting", "teamSkin0", "teamWeapon3", "skinUnlock3", "weaponUnlock2", "itemAmount1", "stageComplete1", "stageUnlock2",
    };

    private static readonly int[] s_extremes = { int.MaxValue, int.MinValue, -1, 0, 2, 51, 999, 1 << 24 };

    // Odd values written through the store itself, so they reach the game as a sound file.
    private static void Bend(Random r, string dir) => Through(dir, s =>
    {
        // One to five writes; when two hit the same key the later one stands.
        for (int n = r.Next(1, 6); n > 0; n--)
        {
            switch (r.Next(6))
            {
                case 0: s.SetInt(s_intKeys[r.Next(s_intKeys.Length)], s_extremes[r.Next(s_extremes.Length)]); break;
                // Includes NaN and infinity, which plain JSON numbers cannot express, and values
                // either side of a sensible progress.
                case 1: s.SetFloat("playerLvlProgress", new[] { float.NaN, float.PositiveInfinity, -5f, 1e30f, 101f }[r.Next(5)]); break;
                case 2: s.SetString("playerName", new[] { new string('W', 1_000_000), "", "\uD800", "<color=#FF0000>red</color>\n\t", "🎮🎮🎮🎮🎮🎮🎮🎮🎮" }[r.Next(5)]); break;
                // Text under an int key, and in the next case an int under a text key, test
                // reading a value of the wrong type.
                case 3: s.SetString(s_intKeys[r.Next(s_intKeys.Length)], "lots"); break;
                case 4: s.SetInt("playerName", 12); break;
                default: s.SetInt("stray key " + r.Next(1000).ToString(CultureInfo.InvariantCulture), 1); break;
            }
        }
    });

    private static void Through(string dir, Action<FilePreferenceStore> change)
    {
        // This store must be finished with the folder before Run opens its own there, hence the
        // Dispose before returning.
        var s = new FilePreferenceStore(dir, _ => { });
        change(s);
        s.Dispose();
    }

    private static void WriteMain(string dir, byte[] bytes) => File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), bytes);

    /// <summary>
    /// Works on a copy and needs at least one byte. Positions may repeat and cancel out, so bits is
    /// the most that can end up changed.
    /// </summary>
    private static byte[] Flip(Random r, byte[] m, int bits)
    {
        var b = (byte[])m.Clone();
        for (int i = 0; i < bits; i++) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
        return b;
    }

    private static byte[] Overwrite(Random r, byte[] m)
    {
        var b = (byte[])m.Clone();
        // Up to 63 bytes, shortened at the end of the file: in 1000 bytes, a start of 990 and a
        // drawn length of 40 overwrite 10.
        int at = r.Next(b.Length), len = Math.Min(b.Length - at, r.Next(1, 64));
        r.NextBytes(b.AsSpan(at, len));
        return b;
    }

    /// <summary>
    /// Swaps the first occurrence for raw bytes, which need be neither valid UTF-8 nor of the same
    /// length: the escaped surrogates turn the 8 bytes of "Knuckles" into 20.
    /// </summary>
    private static byte[] Replace(byte[] m, string what, byte[] with)
    {
        int at = m.AsSpan().IndexOf(Encoding.UTF8.GetBytes(what));
        // Without a match the caller gets the same array back, unchanged and not copied.
        if (at < 0) return m;
        return m[..at].Concat(with).Concat(m[(at + Encoding.UTF8.GetByteCount(what))..]).ToArray();
    }

    private static byte[] Lines(byte[] m, Random r, Action<List<string>, int> edit)
    {
        var lines = Encoding.UTF8.GetString(m).Split('\n').ToList();
        // The index skips the first and last lines, so with ten lines it runs from 1 to 8 and the
        // outer lines are not the ones picked.
        edit(lines, r.Next(1, lines.Count - 1));
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    public static Figures Run(Options o)
    {
        int count = o.Count ?? 200;
        string root = Directory.CreateTempSubdirectory("knockabout-fuzz-saves-").FullName;
        try
        {
            string original = Path.Combine(root, "original");
            // The backup's snapshot is not needed, as a reset is judged against the newest save
            // alone.
            var (newest, _) = Progress.MakeRealSave(original, o.Seed);
            byte[] main = File.ReadAllBytes(Path.Combine(original, FilePreferenceStore.FileName));
            byte[] back = File.ReadAllBytes(Path.Combine(original, FilePreferenceStore.BackupFileName));
            // Cases run one after another on this generator, so adding a table entry or a draw
            // changes the later cases of the same seed.
            var random = new Random(o.Seed);
            int crashes = 0, traces = 0, resets = 0, silentResets = 0, told = 0, cannotSave = 0;
            var f = new Figures();
            var kinds = new Dictionary<string, int>();
            var resetKinds = new Dictionary<string, int>();
            for (int i = 0; i < count; i++)
            {
                var (name, apply) = s_mutations[random.Next(s_mutations.Length)];
                kinds[name] = kinds.GetValueOrDefault(name) + 1;
                string dir = Path.Combine(root, "case-" + i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), main);
                File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.BackupFileName), back);
                // Runs after both files are in place, since several mutations delete one or open
                // the folder as a store.
                apply(random, dir, main, back);

                // Takes what the store logs, which is joined to the captured output below so that
                // a stack trace found only there still counts.
                var log = new List<string>();
                string output;
                bool crashed = false;
                string? message = null;
                // Declared outside the try so that the finally can close it even when the launch
                // throws; the folder is opened again and deleted afterwards.
                FilePreferenceStore? store = null;
                using (var capture = new Capture())
                {
                    try
                    {
                        store = new FilePreferenceStore(dir, log.Add);
                        var run = new GameRun(store, seed: 1);
                        message = run.LaunchMessage;
                        run.PastTheSplash();
                        run.Data!.SaveGame();
                        store.Save();
                        // Looked at only after Save has returned. A case that throws earlier is
                        // counted as a crash instead.
                        if (store.WriteProblem != null) cannotSave++;
                        if (run.Exceptions > 0) { crashed = true; f.Note($"case {i} ({name}): {run.FirstException}"); }
                    }
                    catch (Exception e)
                    {
                        crashed = true;
                        f.Note($"case {i} ({name}): {e.GetType().Name}: {e.Message}");
                    }
                    finally { store?.Dispose(); }
                    // Put together after the store is disposed, so anything it logs while closing
                    // is included.
                    output = capture.Text + string.Join("\n", log);
                }
                if (crashed) crashes++;
                if (Capture.StackLines(output) > 0) { traces++; f.Note($"case {i} ({name}): a stack trace was printed"); }
                // Counts any launch message, whether or not progress was reset.
                if (message != null) told++;

                // What the next launch finds.
                var after = new FilePreferenceStore(dir, _ => { });
                // Numbers are turned into invariant text because newest holds text. Falling back
                // to the backup gives 5000 gems instead of 5200 but the same level and name, so it
                // is not a reset.
                bool reset = after.GetInt("hasPlayed") != 1
                             || (after.GetInt("gemCount").ToString(CultureInfo.InvariantCulture) != newest["gemCount"]
                                 && after.GetInt("playerLvl").ToString(CultureInfo.InvariantCulture) != newest["playerLvl"]
                                 && after.GetString("playerName") != newest["playerName"]);
                after.Dispose();
                // Either kind of copy will do, and it is recognised by file name alone; this has
                // to come before the folder is deleted.
                bool kept = Directory.GetFiles(dir, "prefs.corrupt-*.json").Length + Directory.GetFiles(dir, "prefs.before-first-run-*.json").Length > 0;
                if (reset)
                {
                    resets++;
                    resetKinds[name] = resetKinds.GetValueOrDefault(name) + 1;
                    // Both the message and the copy are required. When both are missing, the note
                    // reports the missing message.
                    if (message == null || !kept) { silentResets++; f.Note($"case {i} ({name}): progress reset without {(message == null ? "a word" : "a copy kept")}"); }
                }
                Directory.Delete(dir, recursive: true);
            }
            var summary = new Figures();
            summary.Info("saves", $"{count}: " + string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
            summary.AtMost("crashes", crashes, 0);
            summary.AtMost("stack traces", traces, 0);
            summary.AtMost("resets without notice and copy", silentResets, 0);
            summary.AtMost("could not save afterwards", cannotSave, 0);
            summary.Info("launches that told the player", Figures.Share(told, count));
            // Silent resets are part of resets, so they are subtracted: 5 resets with 1 silent
            // give 4.
            summary.Info("progress reset, told and kept", Figures.Share(resets - silentResets, count)
                + (resets == 0 ? "" : ": " + string.Join(", ", resetKinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))));
            summary.Merge(f);
            return summary;
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
