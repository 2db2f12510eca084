/*
 * Turns catalog JSON into a Catalog that is filled even when parts of the input are bad.
 * LoadDefault hands a path to LoadFile, which hands the text to Parse; Parse walks the top-level
 * lists, and a Read method builds each entry by asking an Obj for its fields by name. Obj returns
 * a fallback or a held value instead of throwing, and its Reader appends the problem to the
 * catalog's own Errors list. Each Obj also records the names asked for, so ReportUnknown has to
 * come after the reads. Validate runs last, because index references can be judged only when all
 * lists are complete.
 */
using Knockabout.Engine.Core;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Knockabout.Game.Data;

/// <summary>
/// Reads the catalog file. A missing, unreadable or empty file, or one without skins, weapons or stages,
/// gives a catalog the game cannot start with (<see cref="Catalog.Fatal"/>); a bad entry keeps its place
/// (so catalog indices stay put) with default values for what could not be read, and a value outside its
/// bounds is held to them. Every problem is listed in <see cref="Catalog.Errors"/> with the file and the
/// place named.
/// </summary>
public static class CatalogLoader
{
    /// <summary>Most entries a list may hold; the rest are left out.</summary>
    public const int MaxWeapons = 200, MaxSkins = 200, MaxItems = 50, MaxStages = 50, MaxNames = 500;

    /// <summary>Most bullets a gun's pool may make (each is a live physics body while in flight).</summary>
    public const int MaxBullets = 64;

    /// <summary>Most shapes a weapon's body and accessories a skin may have.</summary>
    public const int MaxParts = 12, MaxAccessories = 12;

    /// <summary>Longest names (entries and bots), texts and picture names, in characters.</summary>
    public const int MaxNameLength = 32, MaxTextLength = 200, MaxSpriteLength = 64;

    /// <summary>The catalog file shipped beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Catalog", "catalog.json");

    public static Catalog LoadDefault() => LoadFile(DefaultPath);

    /// <summary>
    /// Failures to open or read the file become a catalog with Fatal set, so a caller checks Fatal
    /// rather than catching them. Exceptions outside the filter still pass through.
    /// </summary>
    public static Catalog LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No text was read, so Hash keeps its empty default and only Source and the error are
            // filled in.
            var missing = new Catalog { Source = path };
            // Both not-found types derive from IOException, so they arrive through the same filter
            // and are told apart here only for the wording.
            missing.Errors.Add(e is FileNotFoundException or DirectoryNotFoundException
                ? $"{path}: the catalog file is missing"
                : $"{path}: the catalog file cannot be read: {e.Message}");
            missing.Fatal = missing.Errors[0];
            return missing;
        }
        return Parse(text, path);
    }

    /// <summary>The first 16 hex digits of the SHA-256 of <paramref name="text"/> as UTF-8.</summary>
    public static string TextHash(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text ?? "")))[..16];

    /// <summary>
    /// Works on text from anywhere; source only labels the messages and fills Source. Syntax errors
    /// and a root that is not an object end the reading at once, while later problems are collected
    /// and reading goes on.
    /// </summary>
    public static Catalog Parse(string json, string source)
    {
        // The hash is taken before parsing, so text that turns out to be invalid still carries
        // one.
        var catalog = new Catalog { Source = source, Hash = TextHash(json) };
        JsonDocument doc;
        try
        {
            // Trailing commas and comments are accepted, since the file is written by hand; strict
            // JSON would reject both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Blank text also fails as JSON, so it is singled out here to give a clearer message
            // than the parser's.
            catalog.Errors.Add(string.IsNullOrWhiteSpace(json) ? $"{source}: the catalog file is empty" : $"{source}: not valid JSON: {e.Message}");
            catalog.Fatal = catalog.Errors[^1];
            return catalog;
        }
        // JsonElement values read from the document's memory and fail once it is disposed, so all
        // reading stays inside this block. What goes into the catalog is plain strings, numbers
        // and lists.
        using (doc)
        {
            // The reader shares the catalog's Errors list, so each report shows up there at once,
            // and Errors[^1] right after a report is that report.
            var r = new Reader(source, catalog.Errors);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                r.Error("top level", "expected an object with weapons, skins, items, stages, names and start");
                catalog.Fatal = catalog.Errors[^1];
                return catalog;
            }
            // The text "top level" is also compared in Obj.Array to leave it out of entry paths,
            // so the two must stay the same.
            var root = new Obj(doc.RootElement, "top level", r);
            // Each element adds one entry, even one that is not an object, because later entries
            // would otherwise shift and the indices that refer to them would point at the wrong
            // weapon.
            foreach (var (el, where) in root.Array("weapons", max: MaxWeapons)) catalog.Weapons.Add(ReadWeapon(new Obj(el, where, r)));
            foreach (var (el, where) in root.Array("skins", max: MaxSkins)) catalog.Skins.Add(ReadSkin(new Obj(el, where, r)));
            foreach (var (el, where) in root.Array("items", max: MaxItems)) catalog.Items.Add(ReadItem(new Obj(el, where, r)));
            foreach (var (el, where) in root.Array("stages", max: MaxStages)) catalog.Stages.Add(ReadStage(new Obj(el, where, r)));
            foreach (var (el, where) in root.Array("names", max: MaxNames))
            {
                // Unlike the entries above, a bad name is dropped rather than kept as a blank, so
                // positions in Names can differ from those in the file.
                if (el.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(el.GetString()))
                    catalog.Names.Add(Cut(el.GetString()!, MaxNameLength, where, "name", r));
                else r.Error(where, "expected a non-empty name");
            }
            // A missing section is no error and leaves the defaults of StartValues in place; those
            // defaults still go through Validate.
            var start = root.Object("start");
            if (start != null) catalog.Start = ReadStart(start.Value);
            var links = root.Object("links");
            if (links != null) catalog.Links = ReadLinks(links.Value, r);
            // Must follow the requests for all sections, "links" included, or a section not yet
            // asked for would be reported as unknown.
            root.ReportUnknown();
            // Runs before the check for empty lists, so it has to cope with lists that hold
            // nothing.
            Validate(catalog, r);
            // Without these the game has no fighter to show, no weapon for a fist and no stage to load.
            string? missing = catalog.Skins.Count == 0 ? "skins" : catalog.Weapons.Count == 0 ? "weapons" : catalog.Stages.Count == 0 ? "stages" : null;
            // Only the first empty list is named, in the order skins, weapons, stages. A file
            // lacking all three gets "has no skins" as its Fatal text.
            if (missing != null)
            {
                r.Error("top level", $"the catalog has no {missing}");
                catalog.Fatal = catalog.Errors[^1];
            }
        }
        return catalog;
    }

    /// <summary>
    /// Length is counted in UTF-16 units, as string.Length does, so an emoji can take two of them.
    /// </summary>
    private static string Cut(string text, int max, string where, string what, Reader r)
    {
        if (text.Length <= max) return text;
        r.Error(where, $"{what} is longer than {max} characters; it is cut");
        // Steps back one unit when the cut would fall inside a surrogate pair. With max 32 and a
        // high surrogate at index 31, 31 units are kept instead of leaving half a character at the
        // end.
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..cut];
    }

    /// <summary>
    /// Absent fields take their fallback without a report; the numbers after a fallback are the
    /// bounds it is held to. Stats and bullets have their own Obj, so each reports its own stray
    /// fields.
    /// </summary>
    private static WeaponEntry ReadWeapon(Obj o)
    {
        var w = new WeaponEntry
        {
            Name = o.String("name", "", MaxNameLength),
            Sprite = o.String("sprite", "", MaxSpriteLength),
            Tab = o.Tab("tab", new[] { "NORMAL", "HEAVY", "RANGE" }),
            UnlockLvl = o.Int("unlockLvl", 1, 1, GameData.TopLevel),
            UnlockStage = o.Int("unlockStage", -1),
            Text = o.String("text", "", MaxTextLength),
            Chainsaw = o.Bool("chainsaw", false),
        };
        // An absent or null "stats" leaves Stats null, which marks the empty weapon, so readers of
        // Stats must test for null.
        var s = o.Object("stats");
        if (s != null)
        {
            var so = s.Value;
            // SecondaryWeapon is read without bounds, because the number of weapons is not known
            // until the whole list is read; Validate checks it.
            w.Stats = new WeaponStats
            {
                CriticalChance = so.Int("criticalChance", 0, 0, 100),
                AttackDistance = so.Int("attackDistance", 0, 0, 50),
                Damage = so.Int("damage", 0, 0, 500),
                IsSingleHanded = so.Bool("isSingleHanded", false),
                IsShooter = so.Bool("isShooter", false),
                IsSpinner = so.Bool("isSpinner", false),
                IsSwinger = so.Bool("isSwinger", false),
                MinAttackSpeed = so.Float("minAttackSpeed", 0f, 0f, 5f),
                MaxAttackSpeed = so.Float("maxAttackSpeed", 0f, 0f, 5f),
                TotalBlade = so.Int("totalBlade", 0, 0, MaxParts),
                SecondaryWeapon = so.Int("secondaryWeapon", -1),
            };
            so.ReportUnknown();
        }
        var b = o.Object("bullets");
        if (b != null)
        {
            var bo = b.Value;
            // The fallback for count lies below its minimum on purpose of the range: a pool
            // without a count gets 0, which is reported and raised to 1. So a pool that exists
            // holds 1 to MaxBullets.
            w.Bullets = new BulletPool
            {
                Count = bo.Int("count", 0, 1, MaxBullets),
                MinSpeed = bo.Float("minSpeed", 0f, 0f, 5f),
                MaxSpeed = bo.Float("maxSpeed", 0f, 0f, 5f),
                DestroyTimer = bo.Float("destroyTimer", 1f, 0.05f, 10f),
            };
            bo.ReportUnknown();
        }
        // Most lists must be present, but a weapon without parts is valid and gives an empty list
        // with no report.
        foreach (var (el, where) in o.Array("parts", required: false, max: MaxParts))
        {
            var po = new Obj(el, where, o.R);
            // The lower bound of 0.01 on size keeps each side of a shape above zero, whereas an
            // offset may be negative.
            w.Parts.Add(new WeaponPart
            {
                Shape = po.String("shape", "box", MaxSpriteLength),
                Size = po.Vector("size", new Vector3(0.1f, 0.1f, 0.5f), 0.01f, 3f),
                Offset = po.Vector("offset", Vector3.Zero, -3f, 3f),
                Color = po.Colour("color", "#808080"),
                Blade = po.Bool("blade", false),
            });
            po.ReportUnknown();
        }
        o.ReportUnknown();
        return w;
    }

    /// <summary>
    /// Scale is the one number with a natural range that is read unbounded here; Validate treats
    /// values of zero or less differently from those that are merely too small.
    /// </summary>
    private static SkinEntry ReadSkin(Obj o)
    {
        var s = new SkinEntry
        {
            Name = o.String("name", "", MaxNameLength),
            Sprite = o.String("sprite", "", MaxSpriteLength),
            Tab = o.Tab("tab", new[] { "NORMAL", "RARE", "VARIETY" }),
            UnlockLvl = o.Int("unlockLvl", 1, 1, GameData.TopLevel),
            UnlockStage = o.Int("unlockStage", -1),
            Text = o.String("text", "", MaxTextLength),
            Health = o.Int("health", 100, 1, 1000),
            Immunity = o.Float("immunity", 1f, 0.1f, 10f),
            WalkSpeed = o.Float("walkSpeed", 6.5f, 0.5f, 20f),
            VoicePitch = o.Float("voicePitch", 1f, 0.25f, 4f),
            Scale = o.Float("scale", 1f),
            IsWitch = o.Bool("isWitch", false),
            IsRunner = o.Bool("isRunner", false),
            IsCreature = o.Bool("isCreature", false),
            MagicHands = o.Bool("magicHands", false),
        };
        var l = o.Object("look");
        if (l != null)
        {
            var lo = l.Value;
            // A fresh SkinLook supplies the fallback colours and head shape, so those defaults are
            // kept in one place.
            var d = new SkinLook();
            // Read ahead of the rest because it is also the fallback for handColor: a look that
            // sets only skinColor gets hands of the same colour.
            string skinColour = lo.Colour("skinColor", d.SkinColor);
            s.Look = new SkinLook
            {
                SkinColor = skinColour,
                ShirtColor = lo.Colour("shirtColor", d.ShirtColor),
                PantsColor = lo.Colour("pantsColor", d.PantsColor),
                ShoeColor = lo.Colour("shoeColor", d.ShoeColor),
                HandColor = lo.Colour("handColor", skinColour),
                HeadShape = lo.String("headShape", d.HeadShape, MaxSpriteLength),
                HeadSize = lo.Float("headSize", 1f, 0.25f, 3f),
                BodyWidth = lo.Float("bodyWidth", 1f, 0.25f, 3f),
                LimbThickness = lo.Float("limbThickness", 1f, 0.25f, 3f),
                Accessories = lo.Strings("accessories", MaxAccessories, MaxSpriteLength),
            };
            // An unknown shape is reported but stays as written, so code that uses HeadShape can
            // meet other words.
            if (s.Look.HeadShape is not ("round" or "box" or "tall"))
                lo.R.Error(lo.Where, $"headShape '{s.Look.HeadShape}' is not round, box or tall");
            lo.ReportUnknown();
        }
        o.ReportUnknown();
        return s;
    }

    private static ItemEntry ReadItem(Obj o)
    {
        var i = new ItemEntry
        {
            Name = o.String("name", "", MaxNameLength),
            Kind = o.String("kind", "", MaxSpriteLength),
            Sprite = o.String("sprite", "", MaxSpriteLength),
            ButtonSprite = o.String("buttonSprite", "", MaxSpriteLength),
            GemCost = o.Int("gemCost", 0, 0, 1_000_000),
            UnlockLvl = o.Int("unlockLvl", 1, 1, GameData.TopLevel),
            UnlockStage = o.Int("unlockStage", -1),
            Text = o.String("text", "", MaxTextLength),
            CanHit = o.Bool("canHit", false),
        };
        // A missing kind reads as empty text and so is reported here too. The entry keeps its
        // place and its kind as written.
        if (i.Kind is not ("bomb" or "freezer" or "rocket" or "vortex" or "spinner" or "health"))
            o.R.Error(o.Where, $"kind '{i.Kind}' is not bomb, freezer, rocket, vortex, spinner or health");
        o.ReportUnknown();
        return i;
    }

    /// <summary>
    /// A missing length gives 0 without a report, as 0 is inside the allowed range.
    /// </summary>
    private static StageEntry ReadStage(Obj o)
    {
        var s = new StageEntry { Name = o.String("name", "", MaxNameLength), Sprite = o.String("sprite", "", MaxSpriteLength), Length = o.Int("length", 0, 0, 50) };
        o.ReportUnknown();
        return s;
    }

    private static OutsideLinks ReadLinks(Obj o, Reader r)
    {
        // Trims the address, then lets it through if it is empty or passes the AppSettings check.
        // A rejected one becomes empty text, which is how a button is hidden.
        string Address(string key)
        {
            string a = o.String(key, "").Trim();
            if (a.Length == 0 || AppSettings.IsSafeAddress(a)) return a;
            r.Error("links", $"{key} \"{a}\" is not a web or mail address; its button stays hidden");
            return "";
        }
        var links = new OutsideLinks { Rate = Address("rate"), MoreGames = Address("moreGames"), Instagram = Address("instagram"), Facebook = Address("facebook") };
        o.ReportUnknown();
        return links;
    }

    /// <summary>
    /// Bounds are given only where they do not depend on the catalog. Skin, weapon and stage
    /// indices are read as they are and compared with the list sizes in Validate.
    /// </summary>
    private static StartValues ReadStart(Obj o)
    {
        // Supplies the fallbacks for the two team arrays, which also fill up a list that is too
        // short.
        var d = new StartValues();
        // For gems and gold only a negative number is held, to 0. One above int.MaxValue does not
        // read as an int at all, so it is reported and the fallback 0 is used.
        var s = new StartValues
        {
            GemCount = o.Int("gemCount", 0, 0, int.MaxValue),
            GoldCount = o.Int("goldCount", 0, 0, int.MaxValue),
            PlayerLvl = o.Int("playerLvl", 1, 1, GameData.TopLevel),
            PlayerLvlProgress = o.Float("playerLvlProgress", 0f, 0f, 100f),
            SelectedSkin = o.Int("selectedSkin", 0),
            SelectedWeapon = o.Int("selectedWeapon", 0),
            SelectedStage = o.Int("selectedStage", 1),
            TempStage1 = o.Int("tempStage1", 1),
            TempStage2 = o.Int("tempStage2", 0),
            CameraMode = o.Int("cameraMode", 0, 0, 1),
            AudioMute = o.Int("audioMute", 0, 0, 1),
            GraphicSetting = o.Int("graphicSetting", 0, 0, 1),
            PlayerName = o.String("playerName", "", GameData.NameLimit),
            TeamSkin = o.Ints("teamSkin", d.TeamSkin, length: 4),
            TeamWeapon = o.Ints("teamWeapon", d.TeamWeapon, length: 4),
            OwnedSkins = o.Ints("ownedSkins", System.Array.Empty<int>()).ToList(),
            OwnedWeapons = o.Ints("ownedWeapons", System.Array.Empty<int>()).ToList(),
            UnlockedStages = o.Ints("unlockedStages", System.Array.Empty<int>()).ToList(),
        };
        // The keys here are item indices rather than fixed field names, so they are enumerated
        // directly and ReportUnknown is not called on this object.
        var amounts = o.Object("itemAmounts");
        if (amounts != null)
        {
            foreach (var p in amounts.Value.El.EnumerateObject())
            {
                // NumberStyles.None accepts digits alone, so "3": 5 gives item 3 a count of 5,
                // while "-1", "+3" and " 3" are reported and skipped. A repeated index overwrites
                // the earlier count.
                if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int idx) && p.Value.ValueKind == JsonValueKind.Number
                    && p.Value.TryGetInt32(out int n) && n >= 0)
                    s.ItemAmounts[idx] = n;
                else o.R.Error($"{o.Where}.itemAmounts", $"'{p.Name}' must be an item index with a whole count of 0 or more");
            }
        }
        o.ReportUnknown();
        return s;
    }

    // Cross-entry checks: references must land inside the catalog. A bad reference is reported and
    // neutralised so that nothing later indexes past an array.
    private static void Validate(Catalog c, Reader r)
    {
        int stages = c.Stages.Count;
        for (int i = 0; i < c.Weapons.Count; i++)
        {
            var w = c.Weapons[i];
            string where = $"weapons[{i}] '{w.Name}'";
            if (w.Name.Length == 0) r.Error(where, "has no name");
            // Passed by reference so that the check can reset the entry itself; this works because
            // UnlockStage is a field, not a property.
            CheckStage(where, ref w.UnlockStage);
            // An index past the end or a weapon naming itself is reset to -1. Among ten weapons,
            // weapon 3 may name 0 to 9 except 3.
            if (w.Stats is { SecondaryWeapon: >= 0 } st && (st.SecondaryWeapon >= c.Weapons.Count || st.SecondaryWeapon == i))
            {
                r.Error(where, $"secondaryWeapon {st.SecondaryWeapon} is not another weapon of the catalog");
                st.SecondaryWeapon = -1;
            }
            if (w.Stats is { IsShooter: true } && w.Bullets == null) r.Error(where, "is a shooter without a bullet pool");
        }
        for (int i = 0; i < c.Skins.Count; i++)
        {
            var s = c.Skins[i];
            string where = $"skins[{i}] '{s.Name}'";
            if (s.Name.Length == 0) r.Error(where, "has no name");
            CheckStage(where, ref s.UnlockStage);
            // A scale of zero or less has no sensible nearest bound, so it goes back to 1. Other
            // values move to the closer limit: 0.1 becomes 0.25 and 5 becomes 3.
            if (!(s.Scale > 0f)) { r.Error(where, $"scale {s.Scale} must be above 0"); s.Scale = 1f; }
            else if (s.Scale is < 0.25f or > 3f)
            {
                float held = Math.Clamp(s.Scale, 0.25f, 3f);
                r.Error(where, $"scale {s.Scale.ToString(CultureInfo.InvariantCulture)} is outside 0.25 to 3; {held.ToString(CultureInfo.InvariantCulture)} is used");
                s.Scale = held;
            }
        }
        for (int i = 0; i < c.Items.Count; i++)
        {
            var it = c.Items[i];
            string where = $"items[{i}] '{it.Name}'";
            if (it.Name.Length == 0) r.Error(where, "has no name");
            CheckStage(where, ref it.UnlockStage);
        }
        // This is the catalog's own object, so the corrections below change what the game
        // receives.
        var st0 = c.Start;
        if (st0.SelectedSkin < 0 || st0.SelectedSkin >= c.Skins.Count) { r.Error("start", $"selectedSkin {st0.SelectedSkin} is not a skin of the catalog"); st0.SelectedSkin = 0; }
        if (st0.SelectedWeapon < 0 || st0.SelectedWeapon >= c.Weapons.Count) { r.Error("start", $"selectedWeapon {st0.SelectedWeapon} is not a weapon of the catalog"); st0.SelectedWeapon = 0; }
        // The upper limit is at least 1, so index 0 passes even with no stages. The replacement is
        // stage 1 if there is one: five stages give 1, while one stage or none gives 0.
        if (st0.SelectedStage < 0 || st0.SelectedStage >= Math.Max(stages, 1)) { r.Error("start", $"selectedStage {st0.SelectedStage} is not a stage of the catalog"); st0.SelectedStage = Math.Min(1, Math.Max(stages - 1, 0)); }
        if (st0.TempStage1 < 0 || st0.TempStage1 >= Math.Max(stages, 1)) { r.Error("start", $"tempStage1 {st0.TempStage1} is not a stage of the catalog"); st0.TempStage1 = Math.Min(1, Math.Max(stages - 1, 0)); }
        if (st0.TempStage2 < 0 || st0.TempStage2 >= Math.Max(stages, 1)) { r.Error("start", $"tempStage2 {st0.TempStage2} is not a stage of the catalog"); st0.TempStage2 = 0; }
        // -1 is a permitted value in a team list, so it passes, and it is also what a bad index is
        // replaced with.
        for (int i = 0; i < st0.TeamSkin.Length; i++)
            if (st0.TeamSkin[i] < -1 || st0.TeamSkin[i] >= c.Skins.Count) { r.Error("start", $"teamSkin holds {st0.TeamSkin[i]}, neither -1 nor a skin of the catalog"); st0.TeamSkin[i] = -1; }
        for (int i = 0; i < st0.TeamWeapon.Length; i++)
            if (st0.TeamWeapon[i] < -1 || st0.TeamWeapon[i] >= c.Weapons.Count) { r.Error("start", $"teamWeapon holds {st0.TeamWeapon[i]}, neither -1 nor a weapon of the catalog"); st0.TeamWeapon[i] = -1; }
        foreach (int s in st0.OwnedSkins) if (s < 0 || s >= c.Skins.Count) r.Error("start", $"ownedSkins holds {s}, not a skin of the catalog");
        foreach (int w in st0.OwnedWeapons) if (w < 0 || w >= c.Weapons.Count) r.Error("start", $"ownedWeapons holds {w}, not a weapon of the catalog");
        foreach (int n in st0.UnlockedStages) if (n < 0 || n >= stages) r.Error("start", $"unlockedStages holds {n}, not a stage of the catalog");
        // ReadStart accepts only digits as keys, so an index cannot be negative here and the upper
        // limit is enough.
        foreach (int i in st0.ItemAmounts.Keys) if (i >= c.Items.Count) r.Error("start", $"itemAmounts names item {i}, not an item of the catalog");

        // Accepts -1 or an index from 1 up to the last stage; index 0 is refused. With five
        // stages, 1 to 4 pass, and 0 or 5 is reported and becomes -1. With one stage or none, only
        // -1 passes.
        void CheckStage(string where, ref int unlockStage)
        {
            if (unlockStage == -1 || (unlockStage >= 1 && unlockStage < stages)) return;
            r.Error(where, $"unlockStage {unlockStage} is neither -1 nor a campaign stage 1 to {stages - 1}; the level requirement applies instead");
            unlockStage = -1;
        }
    }

    /// <summary>
    /// Holds the list it was given and not a copy. Messages carry just the file name, not the full
    /// path kept in Catalog.Source.
    /// </summary>
    internal sealed class Reader(string source, List<string> errors)
    {
        public void Error(string where, string what) => errors.Add($"{Path.GetFileName(source)}: {where}: {what}");
    }

    /// <summary>One JSON object being read; remembers which fields were asked for so strays can be reported.</summary>
    internal readonly struct Obj
    {
        /// <summary>
        /// Obj is a struct and gets copied when passed around, but the copies share this one set,
        /// so a field read through any of them counts as used.
        /// </summary>
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);

        public Obj(JsonElement el, string where, Reader r)
        {
            El = el;
            Where = where;
            R = r;
            // Reported once, here. After that TryGet fails for each field, so the entry is built
            // from fallbacks without one further message per field.
            if (el.ValueKind != JsonValueKind.Object) r.Error(where, $"expected an object, found {el.ValueKind}");
        }

        public JsonElement El { get; }
        public string Where { get; }
        public Reader R { get; }

        /// <summary>
        /// TryGetProperty and EnumerateObject throw on an element that is not an object, so this is
        /// tested before either is called.
        /// </summary>
        private bool IsObject => El.ValueKind == JsonValueKind.Object;

        /// <summary>
        /// Notes the name even if the field is absent, and treats an explicit null like an absent
        /// field, so null gives the fallback without a report. Names match by exact case: "Name" is
        /// not found as "name" and ends up as unknown.
        /// </summary>
        private bool TryGet(string name, out JsonElement value)
        {
            _used.Add(name);
            value = default;
            return IsObject && El.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
        }

        /// <summary>
        /// TryGetInt32 fails for fractions and for numbers beyond the int range, so 2.5 and
        /// 3000000000 are both reported and replaced by the fallback.
        /// </summary>
        public int Int(string name, int fallback)
        {
            if (!TryGet(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            R.Error(Where, $"{name} must be a whole number, found {v.GetRawText()}");
            return fallback;
        }

        /// <summary>A whole number held to [<paramref name="min"/>, <paramref name="max"/>]; one outside is reported and held to the nearer bound.</summary>
        public int Int(string name, int fallback, int min, int max)
        {
            // The fallback passes through the bounds too, so a fallback outside them is reported
            // and held like a value from the file.
            int v = Int(name, fallback);
            if (v >= min && v <= max) return v;
            int held = Math.Clamp(v, min, max);
            R.Error(Where, $"{name} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {held.ToString(CultureInfo.InvariantCulture)} is used");
            return held;
        }

        /// <summary>A number held to [<paramref name="min"/>, <paramref name="max"/>] the same way.</summary>
        public float Float(string name, float fallback, float min, float max)
        {
            // The value is finite by now, so one of the two comparisons holds for anything out of
            // range and Clamp has a real bound to return.
            float v = Float(name, fallback);
            if (v >= min && v <= max) return v;
            float held = Math.Clamp(v, min, max);
            R.Error(Where, $"{name} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {held.ToString(CultureInfo.InvariantCulture)} is used");
            return held;
        }

        public float Float(string name, float fallback)
        {
            if (!TryGet(name, out var v)) return fallback;
            // A number such as 1e50 can be read as infinity, so the finite test is needed to keep
            // it out of later arithmetic.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            R.Error(Where, $"{name} must be a number, found {v.GetRawText()}");
            return fallback;
        }

        /// <summary>
        /// Only the JSON literals count: 1 and "true" in quotes are reported and give the fallback.
        /// </summary>
        public bool Bool(string name, bool fallback)
        {
            if (!TryGet(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            R.Error(Where, $"{name} must be true or false, found {v.GetRawText()}");
            return fallback;
        }

        public string String(string name, string fallback)
        {
            if (!TryGet(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            R.Error(Where, $"{name} must be text, found {v.GetRawText()}");
            return fallback;
        }

        /// <summary>Text of at most <paramref name="maxLength"/> characters; longer text is reported and cut.</summary>
        public string String(string name, string fallback, int maxLength)
        {
            var text = String(name, fallback);
            return text.Length <= maxLength ? text : Cut(text, maxLength, Where, name, R);
        }

        /// <summary>
        /// Returns the text itself; parsing serves only as a test. The fallback is tested as well
        /// when the field is absent, so it should be a valid colour.
        /// </summary>
        public string Colour(string name, string fallback)
        {
            var s = String(name, fallback);
            if (Engine.Rendering.Color.TryParseHex(s, out _)) return s;
            R.Error(Where, $"{name} '{s}' is not a colour like #RRGGBB");
            return fallback;
        }

        /// <summary>A store tab as its number 1 to 3 or its title.</summary>
        public int Tab(string name, string[] titles)
        {
            if (!TryGet(name, out var v)) return 1;
            if (v.ValueKind == JsonValueKind.String)
            {
                // The text is upper-cased before the search, so titles must be given in capitals.
                // "heavy" is found at index 1 and returns tab 2; text that matches no title falls
                // through to the report below.
                int at = System.Array.IndexOf(titles, v.GetString()!.ToUpperInvariant());
                if (at >= 0) return at + 1;
            }
            else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 1 and <= 3) return n;
            R.Error(Where, $"{name} must be one of {string.Join(", ", titles)} (or 1 to 3), found {v.GetRawText()}");
            return 1;
        }

        /// <summary>Three numbers each held to [<paramref name="min"/>, <paramref name="max"/>].</summary>
        public Vector3 Vector(string name, Vector3 fallback, float min, float max)
        {
            var v = Vector(name, fallback);
            var held = Vector3.Clamp(v, new Vector3(min), new Vector3(max));
            // One report covers the whole vector however many axes were moved. With bounds 0.01 to
            // 3, a size of 0.1, 5, 0.5 becomes 0.1, 3, 0.5.
            if (held != v)
                R.Error(Where, $"{name} has a value outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; it is held to that range");
            return held;
        }

        public Vector3 Vector(string name, Vector3 fallback)
        {
            if (!TryGet(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            {
                // Only usable numbers advance k, so one bad element leaves it below 3 and the
                // whole vector is given up rather than mixed with zeros. The length test above
                // keeps k inside the array.
                var f = new float[3];
                int k = 0;
                foreach (var e in v.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float x) && float.IsFinite(x)) f[k++] = x;
                if (k == 3) return new Vector3(f[0], f[1], f[2]);
            }
            R.Error(Where, $"{name} must be three numbers [x, y, z], found {v.GetRawText()}");
            return fallback;
        }

        /// <summary>A list of exactly <paramref name="length"/> whole numbers; a shorter one is filled from the fallback, a longer one cut.</summary>
        public int[] Ints(string name, int[] fallback, int length)
        {
            var v = Ints(name, fallback);
            if (v.Length == length) return v;
            R.Error(Where, $"{name} must hold {length.ToString(CultureInfo.InvariantCulture)} numbers, not {v.Length.ToString(CultureInfo.InvariantCulture)}");
            var fixedLength = new int[length];
            // With length 4 and a fallback of -1s, [2, 5] becomes [2, 5, -1, -1] and [1, 2, 3, 4,
            // 5] loses its 5. The final -1 covers a fallback that is itself too short.
            for (int i = 0; i < length; i++) fixedLength[i] = i < v.Length ? v[i] : i < fallback.Length ? fallback[i] : -1;
            return fixedLength;
        }

        public int[] Ints(string name, int[] fallback)
        {
            // A copy is returned because callers may change the array, as Validate does with the
            // team lists, and the fallback must not change with it.
            if (!TryGet(name, out var v)) return (int[])fallback.Clone();
            if (v.ValueKind == JsonValueKind.Array)
            {
                var list = new List<int>();
                // One bad element rejects the whole list, since dropping it alone would move the
                // numbers after it to other positions.
                bool ok = true;
                foreach (var e in v.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int x)) list.Add(x);
                    else ok = false;
                if (ok) return list.ToArray();
            }
            R.Error(Where, $"{name} must be a list of whole numbers, found {v.GetRawText()}");
            return (int[])fallback.Clone();
        }

        /// <summary>
        /// Order matters less than content here, so a bad element is reported and dropped while the
        /// others stay. Only kept entries count toward max, and an absent list is simply empty.
        /// </summary>
        public List<string> Strings(string name, int max, int maxLength)
        {
            var list = new List<string>();
            if (!TryGet(name, out var v)) return list;
            // The last else belongs to this test, because the chain inside the loop already ends
            // with an else of its own.
            if (v.ValueKind == JsonValueKind.Array)
                foreach (var e in v.EnumerateArray())
                    if (list.Count == max) { R.Error(Where, $"{name} holds more than {max.ToString(CultureInfo.InvariantCulture)} entries; the rest are left out"); break; }
                    else if (e.ValueKind == JsonValueKind.String) list.Add(Cut(e.GetString()!, maxLength, Where, name, R));
                    else R.Error(Where, $"{name} must hold only text, found {e.GetRawText()}");
            else R.Error(Where, $"{name} must be a list of text, found {v.GetRawText()}");
            return list;
        }

        /// <summary>
        /// Null means absent or of the wrong kind, and only the latter is reported. The child
        /// extends the path, as in "weapons[3].stats", and tracks its own used names, so it needs
        /// its own ReportUnknown.
        /// </summary>
        public Obj? Object(string name)
        {
            if (!TryGet(name, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Object) return new Obj(v, $"{Where}.{name}", R);
            R.Error(Where, $"{name} must be an object, found {v.ValueKind}");
            return null;
        }

        /// <summary>
        /// Pairs each element with the path used in messages about it. The list is built in full
        /// before returning, so reports are made at the call and not while the caller loops. The
        /// kind of each element is left to the caller.
        /// </summary>
        public IEnumerable<(JsonElement, string)> Array(string name, bool required = true, int max = int.MaxValue)
        {
            if (!TryGet(name, out var v))
            {
                if (required) R.Error(Where, $"has no list '{name}'");
                return System.Array.Empty<(JsonElement, string)>();
            }
            if (v.ValueKind != JsonValueKind.Array) { R.Error(Where, $"{name} must be a list, found {v.ValueKind}"); return System.Array.Empty<(JsonElement, string)>(); }
            var items = new List<(JsonElement, string)>();
            int i = 0;
            // Gives "weapons[3]" at the root and "weapons[3].parts[0]" further in.
            string prefix = Where == "top level" ? name : $"{Where}.{name}";
            foreach (var e in v.EnumerateArray())
            {
                // Reached only when there is an element beyond the limit, so exactly max entries
                // pass silently. With 201 weapons, the first 200 are kept and one report is made.
                if (i == max)
                {
                    R.Error(Where, $"{name} holds more than {max.ToString(CultureInfo.InvariantCulture)} entries; the rest are left out");
                    break;
                }
                items.Add((e, $"{prefix}[{i++}]"));
            }
            return items;
        }

        /// <summary>
        /// Call this after the last read of the object, since a field not yet asked for looks
        /// unknown. It only reports; the stray field has no other effect.
        /// </summary>
        public void ReportUnknown()
        {
            if (!IsObject) return;
            foreach (var p in El.EnumerateObject())
                if (!_used.Contains(p.Name)) R.Error(Where, $"unknown field '{p.Name}'");
        }
    }
}
