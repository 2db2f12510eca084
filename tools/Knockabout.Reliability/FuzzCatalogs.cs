/*
 * Starts the game on altered copies of the shipped catalog, one after another, and checks what
 * that does to a player's stored progress. Run takes the reference progress once from
 * SavedProgress, then for each round gets a text from Mutate, fills a new in-memory store, and
 * parses, launches and plays inside a try with the output captured. Afterwards it compares the
 * store with the reference values and with the launch message. A single seeded Random feeds all
 * the mutations, so an extra draw anywhere changes the catalogs that follow it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Reliability;

/// <summary>
/// The game started on the shipped catalog bent in one to five places (numbers pushed to extremes, values
/// of the wrong kind, fields and entries taken away or repeated hundreds of times, lists emptied, huge
/// texts, the file cut short or its bytes flipped) with a player's progress already saved, played past
/// the splash and, when it starts at all, into a short deathmatch. Must show: no crash, no stack trace,
/// no saved progress changed without the player being told (and an unusable catalog saves nothing).
/// </summary>
internal static class FuzzCatalogs
{
    public static Figures Run(Options o)
    {
        int count = o.Count ?? 200;
        var random = new Random(o.Seed);
        string shipped = File.ReadAllText(CatalogLoader.DefaultPath);
        // The tree is parsed once and cloned by Mutate; skipping comments and allowing trailing
        // commas lets the strict JSON parser accept a hand-edited file.
        var tree = JsonNode.Parse(shipped, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var saved = SavedProgress();

        int crashes = 0, traces = 0, silent = 0, fatal = 0, withProblems = 0, matches = 0, savedWhileFatal = 0;
        // Collects the notes during the loop and is merged into the summary at the end, after the
        // figures.
        var f = new Figures();
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < count; i++)
        {
            var (text, what) = Mutate(tree, shipped, random);
            // Counts changes, not catalogs: two odd values in one catalog add 2, so these totals
            // can exceed count.
            foreach (var w in what) kinds[w] = kinds.GetValueOrDefault(w) + 1;
            var store = new MemoryPreferenceStore();
            foreach (var (k, v) in saved) Put(store, k, v);

            string output;
            bool crashed = false, played = false;
            string? message = null;
            Catalog? catalog = null;
            using (var capture = new Capture())
            {
                try
                {
                    // Parsing sits inside the try, so an exception from the loader counts as a
                    // crash and leaves catalog null for the checks below.
                    catalog = CatalogLoader.Parse(text, $"fuzz-{i}.json");
                    var run = new GameRun(store, catalog, seed: 1 + i);
                    message = run.LaunchMessage;
                    run.PastTheSplash();
                    var d = run.Data;
                    if (d != null && d.CatalogUsable)
                    {
                        d.selectedMode = 2;
                        d.selectedStage = 1;
                        d.LoadLevel();
                        run.Host.RunSeconds(3f);
                        // A match counts as played only if a scene whose name starts with "Stage"
                        // is active after the three seconds.
                        played = run.Runtime.ActiveScene.Name.StartsWith("Stage", StringComparison.Ordinal);
                    }
                    // The runtime collects exceptions instead of letting them out, so they have to
                    // be asked for as well as caught.
                    if (run.Exceptions > 0) { crashed = true; f.Note($"catalog {i} ({string.Join(", ", what)}): {run.FirstException}"); }
                }
                catch (Exception e)
                {
                    crashed = true;
                    f.Note($"catalog {i} ({string.Join(", ", what)}): {e.GetType().Name}: {e.Message}");
                }
                // Read while the capture is still open, and after the catch, so a failed round's
                // output is examined too.
                output = capture.Text;
            }
            if (crashed) crashes++;
            if (Capture.StackLines(output) > 0) { traces++; f.Note($"catalog {i}: a stack trace was printed"); }
            if (played) matches++;
            if (catalog?.Fatal != null)
            {
                fatal++;
                // Stricter than the check below: with an unusable catalog even a changed value
                // that was told, or an added key, counts.
                if (!SameStore(store, saved)) { savedWhileFatal++; f.Note($"catalog {i}: an unusable catalog still saved"); }
            }
            else if (catalog != null && catalog.Errors.Count > 0) withProblems++;

            // Every saved value the run changed must have been named to the player at start.
            foreach (var (key, before) in saved)
            {
                // Equals compares boxed values by type and value, so an int 5 that became the text
                // "5" is a change, and so is a key that has gone.
                bool same = store.Values.TryGetValue(key, out var now) && Equals(now, before);
                // The message has to contain the saved key itself, such as selectedSkin; a general
                // warning does not excuse the change.
                if (same || (message != null && message.Contains(key, StringComparison.Ordinal))) continue;
                silent++;
                f.Note($"catalog {i} ({string.Join(", ", what)}): {key} went from {before} to {(now ?? "nothing")} without a word");
                // Stops at the first unannounced key, so silent counts catalogs rather than keys.
                break;
            }
        }
        var summary = new Figures();
        summary.Info("catalogs", $"{count}: " + string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        summary.AtMost("crashes", crashes, 0);
        summary.AtMost("stack traces", traces, 0);
        summary.AtMost("progress changed without a word", silent, 0);
        summary.AtMost("unusable catalogs that saved", savedWhileFatal, 0);
        summary.Info("unusable (stopped at the splash)", Figures.Share(fatal, count));
        summary.Info("usable with problems told", Figures.Share(withProblems, count));
        summary.Info("matches played", Figures.Share(matches, count));
        summary.Merge(f);
        return summary;
    }

    // A player's progress as the game saved it on the shipped catalog.
    private static Dictionary<string, object> SavedProgress()
    {
        var store = new MemoryPreferenceStore();
        var run = new GameRun(store);
        run.PastTheSplash();
        var d = run.Data!;
        d.gemCount = 5000;
        d.playerLvl = 7;
        d.playerName = "Knuckles";
        d.selectedSkin = 5;
        d.selectedWeapon = 9;
        // Skin 5 and weapon 9 are unlocked to agree with the selection above, so the reference
        // progress does not contradict itself.
        d.skinUnlock[5] = 1;
        d.weaponUnlock[9] = 1;
        d.itemAmount[2] = 3;
        d.stageComplete[2] = 1;
        d.teamWeapon[1] = 9;
        d.SaveGame();
        // A copy of its own, which stays the same whatever happens to the store later.
        return new Dictionary<string, object>(store.Values);
    }

    private static void Put(MemoryPreferenceStore s, string key, object value)
    {
        // The setter follows the value's runtime type, because the later comparison is
        // type-sensitive. A value of another type would be skipped.
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            case string t: s.SetString(key, t); break;
        }
    }

    /// <summary>
    /// Equal counts rule out added keys; the lookup rules out changed and missing ones.
    /// </summary>
    private static bool SameStore(MemoryPreferenceStore s, Dictionary<string, object> saved) =>
        s.Values.Count == saved.Count && saved.All(kv => s.Values.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value));

    /// <summary>
    /// These nodes are reused across rounds, and a JsonNode can have only one parent, so they must
    /// be cloned before they go into a tree. "NaN" is text because JSON has no such number.
    /// </summary>
    private static readonly JsonNode?[] s_oddValues =
    {
        0, -1, 1_000_000_000, -1_000_000_000, 100_000_000, 1e30, 1e-7, 0.5, "NaN", "", "x", true, null, new JsonArray(), new JsonObject(),
        new JsonArray(1, 2, 3), int.MaxValue, int.MinValue,
    };

    private static (string Text, List<string> What) Mutate(JsonNode tree, string shipped, Random r)
    {
        var what = new List<string>();
        // One catalog in ten is damaged as text, not as values: most such files do not parse at all.
        if (r.Next(10) == 0)
        {
            var bytes = Encoding.UTF8.GetBytes(shipped);
            // The cut keeps from 0 to Length - 1 bytes, never the whole file. A character split by
            // the cut decodes to a replacement character.
            if (r.Next(2) == 0) { what.Add("cut short"); return (Encoding.UTF8.GetString(bytes, 0, r.Next(bytes.Length)), what); }
            // One to seven flips; two that hit the same bit cancel out.
            for (int n = r.Next(1, 8); n > 0; n--) bytes[r.Next(bytes.Length)] ^= (byte)(1 << r.Next(8));
            what.Add("bytes flipped");
            return (Encoding.UTF8.GetString(bytes), what);
        }
        // The shipped tree serves every round, so the changes go into a clone.
        var copy = tree.DeepClone();
        for (int n = r.Next(1, 6); n > 0; n--)
        {
            // Collected again for each change, since the previous one may have removed or added
            // places.
            var leaves = new List<(JsonNode Parent, object Key)>();
            Collect(copy, leaves);
            var (parent, key) = leaves[r.Next(leaves.Count)];
            switch (r.Next(7))
            {
                // Two of the seven draws lead here, which makes odd values twice as likely as any
                // other change.
                case 0:
                case 1:
                    Set(parent, key, s_oddValues[r.Next(s_oddValues.Length)]?.DeepClone());
                    what.Add("odd value");
                    break;
                case 2:
                    if (parent is JsonObject po && key is string name) { po.Remove(name); what.Add("field removed"); }
                    else if (parent is JsonArray pa && key is int at) { pa.RemoveAt(at); what.Add("entry removed"); }
                    break;
                case 3:
                    // Only an array element can be repeated. For an object's field this pass
                    // changes nothing and adds no kind, so what can end up empty.
                    if (parent is JsonArray many && key is int one)
                    {
                        // Appends 50 to 399 copies at the end, leaving the existing indexes as
                        // they were.
                        for (int k = r.Next(50, 400); k > 0; k--) many.Add(many[one]?.DeepClone());
                        what.Add("entry repeated hundreds of times");
                    }
                    break;
                case 4:
                    var list = new[] { "weapons", "skins", "items", "stages", "names" }[r.Next(5)];
                    // Acts on the root whatever place was drawn, and replaces the list even if an
                    // earlier pass altered it.
                    copy[list] = new JsonArray();
                    what.Add($"{list} emptied");
                    break;
                case 5:
                    Set(parent, key, new string('Z', r.Next(1000, 200_000)));
                    what.Add("huge text");
                    break;
                default:
                    if (parent is JsonObject extra) { extra["stray" + r.Next(100).ToString(CultureInfo.InvariantCulture)] = 1; what.Add("stray field"); }
                    break;
            }
        }
        return (copy.ToJsonString(), what);
    }

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        // The casts rely on Collect pairing objects with string keys and arrays with int indexes.
        if (parent is JsonObject o) o[(string)key] = value;
        else if (parent is JsonArray a) a[(int)key] = value;
    }

    // Every place in the tree a value sits: an object's field or an array's element.
    private static void Collect(JsonNode node, List<(JsonNode, object)> into)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                // Containers are recorded as well as plain values, so a whole list can be replaced
                // at once: {"a":[1]} yields the field a and element 0. A null is recorded but not
                // entered.
                into.Add((o, k));
                if (v != null) Collect(v, into);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                into.Add((a, i));
                if (a[i] is { } v) Collect(v, into);
            }
    }
}
