using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Knockabout.Engine.Services;

/// <summary>
/// The text of a preference file: a JSON object with the format version, the generation (how many
/// times the store has been written) and one value per line, each with a CRC-32 check of its key,
/// type and value. Reading is strict first; a file that fails anywhere is read again entry by entry,
/// so one damaged byte costs at most the entry it sits in. Files of the first format (no generation,
/// no checks, entries over several lines) read as before.
/// </summary>
internal static class PreferenceFile
{
    public const int FormatVersion = 1;

    // ---- writing ----

    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Write(IReadOnlyCollection<KeyValuePair<string, object>> values, long generation)
    {
        using var buffer = new MemoryStream();
        // The count tells a file whose entry was lost whole (a line gone) from one that never had it.
        Append(buffer, "{\n  \"version\": " + FormatVersion.ToString(CultureInfo.InvariantCulture)
            + ",\n  \"generation\": " + generation.ToString(CultureInfo.InvariantCulture)
            + ",\n  \"count\": " + values.Count.ToString(CultureInfo.InvariantCulture) + ",\n  \"values\": [");
        using var w = new Utf8JsonWriter(buffer, s_writerOptions);
        bool first = true;
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            Append(buffer, first ? "\n    " : ",\n    ");
            first = false;
            string storedKey = LoneSurrogates.Escape(key);
            string type, text;
            w.Reset(buffer);
            w.WriteStartObject();
            w.WriteString("key", storedKey);
            switch (value)
            {
                case int i:
                    type = "int";
                    text = i.ToString(CultureInfo.InvariantCulture);
                    w.WriteString("type", type);
                    w.WriteNumber("value", i);
                    break;
                case float f:
                    // Shortest round-trip text ("NaN" and the infinities included) gives the exact bits back.
                    type = "float";
                    text = f.ToString("R", CultureInfo.InvariantCulture);
                    w.WriteString("type", type);
                    w.WriteString("value", text);
                    break;
                case string s:
                    type = "string";
                    text = LoneSurrogates.Escape(s);
                    w.WriteString("type", type);
                    w.WriteString("value", text);
                    break;
                default:
                    throw new InvalidOperationException($"preference '{key}' holds a {value.GetType().Name}");
            }
            w.WriteString("check", Check(storedKey, type, text).ToString("x8", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.Flush();
        }
        Append(buffer, "\n  ]\n}\n");
        return buffer.ToArray();
    }

    private static void Append(Stream s, string ascii) => s.Write(Encoding.ASCII.GetBytes(ascii));

    /// <summary>CRC-32 of an entry: the stored key, the type and the value's text, each followed by a zero byte.</summary>
    public static uint Check(string storedKey, string type, string valueText)
    {
        uint crc = 0xFFFFFFFFu;
        crc = Crc32.Update(crc, Encoding.UTF8.GetBytes(storedKey));
        crc = Crc32.Update(crc, stackalloc byte[] { 0 });
        crc = Crc32.Update(crc, Encoding.UTF8.GetBytes(type));
        crc = Crc32.Update(crc, stackalloc byte[] { 0 });
        crc = Crc32.Update(crc, Encoding.UTF8.GetBytes(valueText));
        return ~crc;
    }

    // ---- reading ----

    /// <summary>What a file held, and how far it can be trusted.</summary>
    public sealed class Contents
    {
        /// <summary>Values whose entries read cleanly (and matched their check, where the file has checks).</summary>
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

        /// <summary>Keys whose entry was found but whose value cannot be trusted.</summary>
        public readonly List<string> DamagedKeys = new();

        /// <summary>Best-effort text of damaged string values (unreadable bytes replaced), used when nothing better is at hand.</summary>
        public readonly Dictionary<string, string> DamagedText = new(StringComparer.Ordinal);

        /// <summary>Entries too damaged to tell even their key.</summary>
        public int UnreadableEntries;

        /// <summary>The whole file read strictly and every entry was sound.</summary>
        public bool Intact;

        /// <summary>The generation the file says it is (0 for the first format).</summary>
        public long Generation;

        /// <summary>The first thing found wrong, for messages; null when intact.</summary>
        public string? Problem;

        public void Damage(string problem)
        {
            Intact = false;
            Problem ??= problem;
        }
    }

    public static Contents Read(ReadOnlySpan<byte> bytes)
    {
        var strict = new Contents { Intact = true };
        try
        {
            ReadStrict(bytes, strict);
            if (strict.Intact) return strict;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            strict.Damage("not valid JSON: " + FirstLine(e.Message));
        }
        var lenient = new Contents { Problem = strict.Problem, Generation = strict.Generation };
        ReadEntryByEntry(bytes, lenient);
        return lenient;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    private static void ReadStrict(ReadOnlySpan<byte> bytes, Contents into)
    {
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { into.Damage("not a JSON object"); return; }
        bool versionSeen = false, valuesSeen = false, hasGeneration = false;
        int count = -1;
        var entries = new List<Entry>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = TolerantString(ref r, out _);
            r.Read();
            switch (name)
            {
                case "version":
                    versionSeen = true;
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v) || v != FormatVersion) into.Damage("unknown format version");
                    break;
                case "generation":
                    hasGeneration = true;
                    if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long g) && g >= 0) into.Generation = g;
                    else into.Damage("unreadable generation");
                    break;
                case "count":
                    if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int n) && n >= 0) count = n;
                    else into.Damage("unreadable count");
                    break;
                case "values":
                    valuesSeen = true;
                    if (r.TokenType != JsonTokenType.StartArray) { into.Damage("no value list"); r.Skip(); break; }
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        if (r.TokenType != JsonTokenType.StartObject) { into.Damage("a value list entry is not an object"); r.Skip(); continue; }
                        entries.Add(ReadEntry(ref r));
                    }
                    break;
                default:
                    into.Damage($"unknown field '{name}'");
                    r.Skip();
                    break;
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) into.Damage("the file ends early");
        else if (r.Read()) into.Damage("text after the end of the file");
        if (!versionSeen) into.Damage("unknown format version");
        if (!valuesSeen) into.Damage("no value list");
        if (count >= 0 && count != entries.Count) into.Damage($"{Math.Abs(count - entries.Count)} values are missing or repeated");
        Accept(entries, checkedFormat: hasGeneration || entries.Exists(e => e.HasCheck), into);
    }

    // Every '{' ... '}' without a brace in between is a candidate entry. Strings are tracked so a brace
    // inside a name does not split its entry, and end at a line break (written strings never hold one),
    // so a damaged quote cannot swallow the rest of the file.
    private static void ReadEntryByEntry(ReadOnlySpan<byte> bytes, Contents into)
    {
        var entries = new List<Entry>();
        int start = -1;
        bool inString = false, escaped = false;
        bool checkedFormat = bytes.IndexOf("\"generation\""u8) >= 0 || bytes.IndexOf("\"check\""u8) >= 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == (byte)'\n') { inString = false; escaped = false; continue; }
            if (inString)
            {
                if (escaped) escaped = false;
                else if (b == (byte)'\\') escaped = true;
                else if (b == (byte)'"') inString = false;
                continue;
            }
            if (b == (byte)'"') inString = true;
            else if (b == (byte)'{') start = i;
            else if (b == (byte)'}' && start >= 0)
            {
                var slice = bytes[start..(i + 1)];
                start = -1;
                if (slice.IndexOf("\"key\""u8) < 0 && slice.IndexOf("\"value\""u8) < 0) continue; // the outer object's brace
                try
                {
                    var r = new Utf8JsonReader(slice);
                    r.Read();
                    entries.Add(ReadEntry(ref r));
                    if (r.Read()) entries[^1] = Entry.Unreadable;
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException) { entries.Add(Entry.Unreadable); }
            }
        }
        Accept(entries, checkedFormat, into);
        if (into.Values.Count == 0 && into.DamagedKeys.Count == 0 && into.UnreadableEntries == 0) into.Problem ??= "no values could be read";
    }

    private static void Accept(List<Entry> entries, bool checkedFormat, Contents into)
    {
        foreach (var e in entries)
        {
            if (e.Key == null) { into.UnreadableEntries++; into.Damage("an entry is unreadable"); continue; }
            bool sound = e.Value != null && !e.TextReplaced && (checkedFormat ? e.CheckMatches : !e.HasCheck);
            if (sound)
            {
                into.Values[e.Key] = e.Value!;
                continue;
            }
            into.Damage($"the value of '{e.Key}' is damaged");
            if (!into.DamagedKeys.Contains(e.Key)) into.DamagedKeys.Add(e.Key);
            if (e.Value is string s) into.DamagedText[e.Key] = s;
        }
        // A key damaged in one entry and sound in another (a repeated entry) counts as sound.
        into.DamagedKeys.RemoveAll(into.Values.ContainsKey);
    }

    private readonly struct Entry
    {
        public static readonly Entry Unreadable = default;

        public Entry(string? key, object? value, bool hasCheck, bool checkMatches, bool textReplaced)
        {
            Key = key;
            Value = value;
            HasCheck = hasCheck;
            CheckMatches = checkMatches;
            TextReplaced = textReplaced;
        }

        public string? Key { get; }
        public object? Value { get; }
        public bool HasCheck { get; }
        public bool CheckMatches { get; }

        /// <summary>Some of the text was not valid UTF-8 or held half a surrogate pair and was replaced, or the entry held stray fields.</summary>
        public bool TextReplaced { get; }
    }

    // Reads one entry object; the reader stands on its '{' and ends on its '}'.
    private static Entry ReadEntry(ref Utf8JsonReader r)
    {
        string? storedKey = null, type = null, valueText = null, checkText = null;
        bool valueIsNumber = false, replaced = false, stray = false;
        int depth = r.CurrentDepth;
        while (r.Read() && !(r.TokenType == JsonTokenType.EndObject && r.CurrentDepth == depth))
        {
            if (r.TokenType != JsonTokenType.PropertyName) { stray = true; r.Skip(); continue; }
            string name = TolerantString(ref r, out bool nameReplaced);
            r.Read();
            if (nameReplaced) { stray = true; r.Skip(); continue; }
            switch (name)
            {
                case "key" when r.TokenType == JsonTokenType.String:
                    storedKey = TolerantString(ref r, out bool k);
                    replaced |= k;
                    break;
                case "type" when r.TokenType == JsonTokenType.String:
                    type = TolerantString(ref r, out bool t);
                    replaced |= t;
                    break;
                case "value" when r.TokenType == JsonTokenType.String:
                    valueText = TolerantString(ref r, out bool v);
                    replaced |= v;
                    break;
                case "value" when r.TokenType == JsonTokenType.Number:
                    valueIsNumber = true;
                    valueText = Encoding.ASCII.GetString(r.ValueSpan);
                    break;
                case "check" when r.TokenType == JsonTokenType.String:
                    checkText = TolerantString(ref r, out _);
                    break;
                default:
                    stray = true;
                    r.Skip();
                    break;
            }
        }
        if (storedKey == null) return Entry.Unreadable;
        string key = LoneSurrogates.Unescape(storedKey);
        object? value = null;
        string? canonical = null;
        switch (type)
        {
            case "int" when valueIsNumber && int.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                value = i;
                canonical = i.ToString(CultureInfo.InvariantCulture);
                break;
            case "float" when !valueIsNumber && valueText != null
                              && float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                value = f;
                canonical = f.ToString("R", CultureInfo.InvariantCulture);
                break;
            case "string" when !valueIsNumber && valueText != null:
                value = LoneSurrogates.Unescape(valueText);
                canonical = valueText;
                break;
        }
        bool hasCheck = checkText != null;
        bool matches = hasCheck && canonical != null && checkText!.Length == 8
                       && uint.TryParse(checkText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint c)
                       && c == Check(storedKey, type!, canonical);
        return new Entry(key, value, hasCheck, matches, replaced || stray);
    }

    /// <summary>
    /// The text of the string token under the reader. Unlike the reader's own decoding this never
    /// throws: bytes that are not UTF-8 and escapes of half a surrogate pair become U+FFFD.
    /// </summary>
    private static string TolerantString(ref Utf8JsonReader r, out bool replaced)
    {
        ReadOnlySpan<byte> raw = r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan;
        replaced = false;
        if (!r.ValueIsEscaped)
        {
            replaced = !Utf8.IsValid(raw);
            return Encoding.UTF8.GetString(raw);
        }
        var sb = new StringBuilder(raw.Length);
        int run = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\') continue;
            AppendUtf8(sb, raw[run..i], ref replaced);
            if (i + 1 >= raw.Length) { replaced = true; run = raw.Length; break; }
            byte e = raw[++i];
            switch (e)
            {
                case (byte)'n': sb.Append('\n'); break;
                case (byte)'t': sb.Append('\t'); break;
                case (byte)'r': sb.Append('\r'); break;
                case (byte)'b': sb.Append('\b'); break;
                case (byte)'f': sb.Append('\f'); break;
                case (byte)'u' when i + 4 < raw.Length && TryHex4(raw.Slice(i + 1, 4), out char u):
                    i += 4;
                    if (char.IsHighSurrogate(u) && i + 6 < raw.Length && raw[i + 1] == (byte)'\\' && raw[i + 2] == (byte)'u'
                        && TryHex4(raw.Slice(i + 3, 4), out char low) && char.IsLowSurrogate(low))
                    {
                        sb.Append(u).Append(low);
                        i += 6;
                    }
                    else if (char.IsSurrogate(u)) { sb.Append('\uFFFD'); replaced = true; }
                    else sb.Append(u);
                    break;
                case (byte)'u': sb.Append('\uFFFD'); replaced = true; break;
                default: sb.Append((char)e); break; // \" \\ \/
            }
            run = i + 1;
        }
        if (run < raw.Length) AppendUtf8(sb, raw[run..], ref replaced);
        return sb.ToString();
    }

    private static void AppendUtf8(StringBuilder sb, ReadOnlySpan<byte> bytes, ref bool replaced)
    {
        if (bytes.IsEmpty) return;
        if (!Utf8.IsValid(bytes)) replaced = true;
        sb.Append(Encoding.UTF8.GetString(bytes));
    }

    private static bool TryHex4(ReadOnlySpan<byte> hex, out char c)
    {
        c = '\0';
        int v = 0;
        foreach (byte b in hex)
        {
            int d = b is >= (byte)'0' and <= (byte)'9' ? b - '0'
                : b is >= (byte)'a' and <= (byte)'f' ? b - 'a' + 10
                : b is >= (byte)'A' and <= (byte)'F' ? b - 'A' + 10 : -1;
            if (d < 0) return false;
            v = v * 16 + d;
        }
        c = (char)v;
        return true;
    }

    private static class Crc32
    {
        private static readonly uint[] s_table = MakeTable();

        private static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}

/// <summary>
/// JSON text is UTF-8 and cannot hold half of a surrogate pair, which a C# string can. Such halves (and
/// the escape character itself) are stored as private escapes so every string comes back as it was set.
/// </summary>
internal static class LoneSurrogates
{
    private const char EscapeMark = '\uE000';

    public static string Escape(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
            if (s[i] == EscapeMark || IsLone(s, i)) break;
            else if (char.IsHighSurrogate(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 8);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (c == EscapeMark || IsLone(s, j)) sb.Append(EscapeMark).Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else if (char.IsHighSurrogate(c)) { sb.Append(c).Append(s[j + 1]); j++; }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsLone(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        return char.IsLowSurrogate(c); // a low half reached here had no high half before it
    }

    public static string Unescape(string s)
    {
        if (s.IndexOf(EscapeMark) < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            if (s[j] == EscapeMark && j + 4 < s.Length
                && int.TryParse(s.AsSpan(j + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
            {
                sb.Append((char)code);
                j += 4;
            }
            else sb.Append(s[j]);
        }
        return sb.ToString();
    }
}
