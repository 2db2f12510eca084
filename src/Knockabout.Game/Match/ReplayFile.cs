using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;

namespace Knockabout.Game.Match;

/// <summary>How a recorded match came to its end.</summary>
public enum ReplayEnd : byte
{
    /// <summary>The match was over: its results were on screen.</summary>
    Finished,
    /// <summary>The player left the match for another scene.</summary>
    Left,
    /// <summary>The program ended while the match ran.</summary>
    Exited,
}

/// <summary>What a replay file says about itself before its frames: who made it, what match, how long.</summary>
public sealed record ReplayHeader(
    string GameVersion,
    string Build,
    string CatalogHash,
    DateTimeOffset RecordedAt,
    int Mode,
    int Stage,
    string Scene,
    ReplayEnd End,
    double Seconds,
    int Frames,
    int Score);

/// <summary>
/// Everything a match reads when it starts, as it was when the recorded one started: the random
/// generator, the clocks, the physics settings, the game data's unsaved selections, the video service
/// and the whole saved progress.
/// </summary>
public sealed record ReplayStart(
    RandomState Random,
    ClockState Clock,
    int SolverIterations,
    int Quality,
    int SelectedMode,
    int SelectedStage,
    int StartupCount,
    int HasPlayed,
    LocalAdState? Ads,
    IReadOnlyList<string> AdPlacements,
    IReadOnlyList<KeyValuePair<string, object>> Save,
    IReadOnlyList<string> GameDataParts);

/// <summary>Where the UI took its input in a frame: not at all, before the frame's updates (the window), or during them.</summary>
public enum UiPhase : byte { None, BeforeFrame, DuringFrame }

/// <summary>
/// One frame of a recorded match: its length, the player's actions after the bindings (one bit per
/// action), the sticks and wheel as the match read them, the screen, the UI's pointer and keys, and
/// whether the player skipped a video card just before it.
/// </summary>
public struct ReplayFrame
{
    public float Delta;
    public ulong Held, Pressed;
    public Vector2 Move, Attack;
    public float Wheel;
    public bool PadConnected;
    /// <summary>The pad is the device in use (the HUD's hints and on-screen sticks follow it).</summary>
    public bool PadInUse;
    public Vector2 Screen;
    public bool AdSkip;
    public UiPhase Ui;
    public Vector2 Pointer;
    public Vector2 UiScreen;
    public float UiWheel;
    /// <summary>The UI's buttons and keys: see <see cref="UiKeys"/>.</summary>
    public ushort UiKeys;
}

/// <summary>Bits of <see cref="ReplayFrame.UiKeys"/>.</summary>
public static class UiKeys
{
    public const ushort PointerHeld = 1, PointerPressed = 2, Backspace = 4, Enter = 8, Escape = 16, Up = 32, Down = 64, Left = 128, Right = 256;
    public const ushort All = 511;
}

/// <summary>A replay file that cannot be played; the message says why, for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>A read replay: its header, its start and its frames (decoded one by one with <see cref="Frames"/>).</summary>
public sealed class Replay
{
    internal Replay(ReplayHeader header, ReplayStart start, byte[] frames, int frameStart)
    {
        Header = header;
        Start = start;
        _frames = frames;
        _frameStart = frameStart;
    }

    private readonly byte[] _frames;
    private readonly int _frameStart;

    public ReplayHeader Header { get; }
    public ReplayStart Start { get; }
    public int FrameCount => Header.Frames;

    /// <summary>A reader of the frames from the first one.</summary>
    public ReplayFrameReader Frames() => new(_frames, _frameStart, Header.Frames);
}

/// <summary>Reads a replay's frames in order; each frame is what changed since the one before.</summary>
public sealed class ReplayFrameReader
{
    private readonly byte[] _data;
    private int _at;
    private readonly int _count;
    private ReplayFrame _frame;

    internal ReplayFrameReader(byte[] data, int at, int count)
    {
        _data = data;
        _at = at;
        _count = count;
        _frame = ReplayCodec.FirstFrame;
    }

    /// <summary>Frames read so far.</summary>
    public int Index { get; private set; }

    public bool AtEnd => Index >= _count;

    /// <summary>The next frame; false at the end.</summary>
    public bool Next(out ReplayFrame frame)
    {
        if (AtEnd) { frame = _frame; return false; }
        var r = new ByteReader(_data, _at);
        ReplayCodec.ReadFrame(ref r, ref _frame);
        _at = r.Position;
        Index++;
        frame = _frame;
        return true;
    }
}

/// <summary>Writes a match's frames as they come, each as what changed since the one before.</summary>
public sealed class ReplayFrameWriter
{
    private readonly ByteWriter _out = new(64 * 1024);
    private ReplayFrame _previous = ReplayCodec.FirstFrame;

    public int Count { get; private set; }

    /// <summary>Bytes written so far.</summary>
    public int Length => _out.Length;

    public void Add(in ReplayFrame frame)
    {
        ReplayCodec.WriteFrame(_out, in _previous, in frame);
        _previous = frame;
        Count++;
    }

    internal ReadOnlySpan<byte> Bytes => _out.Written;
}

/// <summary>
/// The replay file: a fixed mark, the format number, the header (uncompressed, so lists read it cheaply),
/// the start and the frames compressed together, and a SHA-256 of all that comes before it. Every count
/// and length in a file is checked against what the file can hold before anything is made from it.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    public const ushort Format = 1;

    /// <summary>A replay file is refused above this size: hours of play take a few megabytes.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>The start and frames of one match, uncompressed, are refused above this size.</summary>
    public const int MaxPayloadBytes = 32 << 20;
    /// <summary>Frames of one match at most: four hours at 144 frames a second.</summary>
    public const int MaxFrames = 4 * 3600 * 144;
    private const int MaxText = 256;
    private const int MaxSaveText = 64 * 1024;
    private const int HashBytes = 32;

    private static ReadOnlySpan<byte> Magic => "KBREPLAY"u8;

    /// <summary>This build's identity: the game's and engine's compiled modules and the physics library's version.</summary>
    public static string CurrentBuild { get; } = ComputeBuild();

    private static string ComputeBuild()
    {
        var text = typeof(ReplayFile).Assembly.ManifestModule.ModuleVersionId + "|"
            + typeof(Runtime).Assembly.ManifestModule.ModuleVersionId + "|"
            + (typeof(Jitter2.World).Assembly.GetName().Version?.ToString() ?? "");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..8];
    }

    // ---- writing ----

    public static byte[] Encode(ReplayHeader header, ReplayStart start, ReplayFrameWriter frames)
    {
        var payload = new ByteWriter(frames.Length + 4096);
        WriteStart(payload, start);
        payload.Bytes(frames.Bytes);

        var head = new ByteWriter(256);
        head.Text(header.GameVersion);
        head.Text(header.Build);
        head.Text(header.CatalogHash);
        head.I64(header.RecordedAt.ToUnixTimeMilliseconds());
        head.VarInt((ulong)header.Mode);
        head.VarInt((ulong)header.Stage);
        head.Text(header.Scene);
        head.U8((byte)header.End);
        head.F64(header.Seconds);
        head.VarInt((ulong)header.Frames);
        head.I32(header.Score);

        var raw = payload.Written;
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out int packedLength, quality: 9, window: 22))
            throw new InvalidOperationException("the replay could not be compressed");

        var file = new ByteWriter(packedLength + head.Length + 64);
        file.Bytes(Magic);
        file.U16(Format);
        file.U16((ushort)head.Length);
        file.Bytes(head.Written);
        file.U32((uint)raw.Length);
        file.U32((uint)packedLength);
        file.Bytes(packed.AsSpan(0, packedLength));
        var hash = SHA256.HashData(file.Written);
        file.Bytes(hash);
        return file.Written.ToArray();
    }

    private static void WriteStart(ByteWriter w, ReplayStart s)
    {
        w.I32(s.Random.Seed);
        w.U8((byte)s.Random.Next);
        w.U8((byte)s.Random.NextP);
        foreach (int v in s.Random.Table) w.I32(v);
        var c = s.Clock;
        w.F64(c.Now); w.F64(c.PhysicsNow); w.F64(c.RealNow); w.I64(c.Frame);
        w.F32(c.Scale); w.F32(c.PhysicsStep); w.F32(c.MaxFrameTime); w.F64(c.SinceSceneLoad); w.F32(c.Accumulator);
        w.I32(s.SolverIterations);
        w.I32(s.Quality);
        w.I32(s.SelectedMode);
        w.I32(s.SelectedStage);
        w.I32(s.StartupCount);
        w.I32(s.HasPlayed);
        w.VarInt((ulong)Bindings.ActionCount);

        w.VarInt((ulong)s.AdPlacements.Count);
        foreach (var p in s.AdPlacements) w.Text(p);
        w.U8(s.Ads != null ? (byte)1 : (byte)0);
        if (s.Ads is { } a)
        {
            w.U8((byte)a.Mode);
            w.U8((byte)((a.Initialized ? 1 : 0) | (a.TestMode ? 2 : 0) | (a.Ready ? 4 : 0) | (a.ShowingPlacement != null ? 8 : 0)));
            w.Text(a.GameId);
            w.F32(a.SinceUnready); w.F32(a.Elapsed); w.F32(a.ReadyDelay); w.F32(a.VideoLength); w.F32(a.SkipAfter);
            if (a.ShowingPlacement != null) w.Text(a.ShowingPlacement);
            w.VarInt((ulong)a.Pending.Count);
            foreach (var r in a.Pending)
            {
                w.U8((byte)r.Kind);
                w.Text(r.Placement);
                w.U8((byte)r.Result);
                w.U8(r.Message != null ? (byte)1 : (byte)0);
                if (r.Message != null) w.Text(r.Message);
            }
        }

        w.VarInt((ulong)s.Save.Count);
        foreach (var (key, value) in s.Save)
        {
            w.Text(key);
            switch (value)
            {
                case int i: w.U8(0); w.I32(i); break;
                case float f: w.U8(1); w.F32(f); break;
                case string t: w.U8(2); w.LongText(t); break;
                default: w.U8(2); w.LongText(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""); break;
            }
        }
        w.VarInt((ulong)s.GameDataParts.Count);
        foreach (var part in s.GameDataParts) w.Text(part);
    }

    // ---- reading ----

    /// <summary>
    /// Reads a replay file whole, for a game playing the catalog <paramref name="catalogHash"/>; a file that
    /// cannot be played throws <see cref="ReplayFileException"/> with the reason.
    /// </summary>
    public static Replay Read(string path, string catalogHash) => Decode(ReadBytes(path), catalogHash, Path.GetFileName(path));

    /// <summary>Reads only what a list shows of a replay file.</summary>
    public static ReplayHeader ReadHeader(string path) => DecodeHeader(ReadBytes(path), Path.GetFileName(path), out _);

    private static byte[] ReadBytes(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"There is no replay file '{path}'.");
            if (info.Length > MaxFileBytes) throw new ReplayFileException($"'{info.Name}' is too large to be a replay ({info.Length / (1 << 20)} MB).");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"The replay file '{path}' cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Checks and decodes a replay file's bytes. Refused, with a message naming <paramref name="name"/>: a
    /// file that is not a replay, of another format, damaged or cut short, from another game version, build
    /// or catalog, or holding values no recording makes.
    /// </summary>
    public static Replay Decode(byte[] bytes, string catalogHash, string name = "the replay")
    {
        var header = DecodeHeader(bytes, name, out int payloadAt);
        if (Refusal(header, catalogHash, name) is { } refused) throw new ReplayFileException(refused);

        var r = new ByteReader(bytes, payloadAt, bytes.Length - HashBytes, name);
        uint rawLength = r.U32();
        uint packedLength = r.U32();
        if (rawLength > MaxPayloadBytes) throw Bad(name, $"says it holds {rawLength} bytes, more than any match records");
        if (packedLength != r.Remaining) throw Bad(name, "is cut short or has bytes after its end");
        var raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(bytes.AsSpan(r.Position, (int)packedLength), raw, out int written) || written != rawLength)
            throw Bad(name, "is damaged: its frames cannot be unpacked");

        var p = new ByteReader(raw, 0, raw.Length, name);
        var start = ReadStart(ref p, name);
        int frameStart = p.Position;
        // Every frame is decoded once here, so a damaged one is refused before anything plays.
        var frame = ReplayCodec.FirstFrame;
        for (int i = 0; i < header.Frames; i++) ReplayCodec.ReadFrame(ref p, ref frame);
        if (p.Remaining != 0) throw Bad(name, "has bytes after its last frame");
        return new Replay(header, start, raw, frameStart);
    }

    /// <summary>Why a replay with this header cannot be played by this game on the catalog <paramref name="catalogHash"/>, or null when it can.</summary>
    public static string? Refusal(ReplayHeader header, string catalogHash, string name = "the replay") =>
        header.GameVersion == CurrentVersion && header.Build == CurrentBuild && header.CatalogHash == catalogHash ? null
        : $"'{name}' was recorded by Knockabout {header.GameVersion} (build {header.Build}, catalog {header.CatalogHash}); " +
          $"this is Knockabout {CurrentVersion} (build {CurrentBuild}, catalog {catalogHash}), which cannot play it.";

    /// <summary>The game's version as the menu shows it.</summary>
    public static string CurrentVersion { get; } = new AppSettings().Version;

    private static ReplayHeader DecodeHeader(byte[] bytes, string name, out int payloadAt)
    {
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException($"'{name}' is not a Knockabout replay.");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(Magic.Length));
        if (format != Format)
            throw new ReplayFileException($"'{name}' is a replay of format {format}; this Knockabout plays format {Format} only.");
        if (bytes.Length < Magic.Length + 4 + 8 + HashBytes) throw Bad(name, "is cut short");
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes)))
            throw Bad(name, "is damaged or cut short (its check sum does not match)");

        var r = new ByteReader(bytes, Magic.Length + 2, body.Length, name);
        int headLength = r.U16();
        if (headLength > r.Remaining) throw Bad(name, "is cut short");
        var h = new ByteReader(bytes, r.Position, r.Position + headLength, name);
        var header = new ReplayHeader(
            h.Text(MaxText), h.Text(MaxText), h.Text(MaxText),
            FromUnix(h.I64(), name),
            h.SmallInt(9), h.SmallInt(99), h.Text(MaxText),
            h.Enum<ReplayEnd>(2), h.Finite(), h.SmallInt(MaxFrames), h.I32());
        if (h.Remaining != 0) throw Bad(name, "has a header of the wrong size");
        payloadAt = r.Position + headLength;
        return header;
    }

    private static DateTimeOffset FromUnix(long ms, string name)
    {
        if (ms < 0 || ms > 253402300799999L) throw Bad(name, "has an impossible date");
        return DateTimeOffset.FromUnixTimeMilliseconds(ms);
    }

    private static ReplayStart ReadStart(ref ByteReader r, string name)
    {
        int seed = r.I32();
        int next = r.U8(), nextP = r.U8();
        var table = new int[RandomState.TableLength];
        for (int i = 0; i < table.Length; i++) table[i] = r.I32();
        var random = new RandomState(seed, table, next, nextP);
        if (!random.IsValid) throw Bad(name, "holds an impossible random state");
        var clock = new ClockState(r.F64(), r.F64(), r.F64(), r.I64(), r.F32(), r.F32(), r.F32(), r.F64(), r.F32());
        if (!clock.IsValid) throw Bad(name, "holds impossible clocks");
        int iterations = r.I32(), quality = r.I32();
        if (iterations is < 1 or > 1000) throw Bad(name, "holds an impossible physics setting");
        int mode = r.I32(), stage = r.I32(), startup = r.I32(), played = r.I32();
        int actions = r.SmallInt(64);
        if (actions != Bindings.ActionCount)
            throw Bad(name, $"records {actions} player actions; this Knockabout has {Bindings.ActionCount}");

        int placements = r.Count(2);
        var names = new string[placements];
        for (int i = 0; i < placements; i++) names[i] = r.Text(MaxText);
        LocalAdState? ads = null;
        if (r.Bool())
        {
            var adMode = r.Enum<LocalAdMode>((int)LocalAdMode.Failing);
            int flags = r.U8();
            if (flags > 15) throw Bad(name, "holds an impossible video state");
            string gameId = r.Text(MaxText);
            float since = r.Finite32(), elapsed = r.Finite32(), delay = r.Finite32(), length = r.Finite32(), skip = r.Finite32();
            string? showing = (flags & 8) != 0 ? r.Text(MaxText) : null;
            int pending = r.Count(4);
            var reports = new LocalAdReport[pending];
            for (int i = 0; i < pending; i++)
            {
                int kind = r.SmallInt(3);
                string placement = r.Text(MaxText);
                var result = r.Enum<AdResult>((int)AdResult.Finished);
                string? message = r.Bool() ? r.Text(MaxText) : null;
                reports[i] = new LocalAdReport(kind, placement, result, message);
            }
            ads = new LocalAdState(adMode, (flags & 1) != 0, gameId, (flags & 2) != 0, (flags & 4) != 0, since, elapsed, showing, delay, length, skip, reports);
        }

        int entries = r.Count(3);
        var save = new KeyValuePair<string, object>[entries];
        for (int i = 0; i < entries; i++)
        {
            string key = r.Text(MaxText);
            object value = r.U8() switch
            {
                0 => r.I32(),
                1 => r.F32(),
                2 => r.LongText(MaxSaveText),
                _ => throw Bad(name, "holds a saved value of an unknown kind"),
            };
            save[i] = new(key, value);
        }
        int partCount = r.Count(2);
        var parts = new string[partCount];
        for (int i = 0; i < partCount; i++) parts[i] = r.Text(MaxText);
        return new ReplayStart(random, clock, iterations, quality, mode, stage, startup, played, ads, names, save, parts);
    }

    internal static ReplayFileException Bad(string name, string what) => new($"'{name}' {what}; it cannot be played.");
}

/// <summary>The frame encoding: a flag byte of what changed, then only those values (floats as the XOR of their bits with the last).</summary>
internal static class ReplayCodec
{
    public static readonly ReplayFrame FirstFrame = new() { Delta = 1f / 60f, Screen = new Vector2(1280, 720), UiScreen = new Vector2(1280, 720) };

    private const byte FDelta = 1, FHeld = 2, FPressed = 4, FMove = 8, FAttack = 16, FWheel = 32, FUi = 64, FMore = 128;
    private const byte XPad = 1, XScreen = 2, XSkip = 4, XPadInUse = 8;
    private const byte UPhase = 3, UPointer = 4, UScreen = 8, UWheel = 16, UKeys = 32;

    public static void WriteFrame(ByteWriter w, in ReplayFrame last, in ReplayFrame f)
    {
        byte flags = 0, more = 0;
        if (Bits(f.Delta) != Bits(last.Delta)) flags |= FDelta;
        if (f.Held != last.Held) flags |= FHeld;
        if (f.Pressed != 0) flags |= FPressed;
        if (!Same(f.Move, last.Move)) flags |= FMove;
        if (!Same(f.Attack, last.Attack)) flags |= FAttack;
        if (Bits(f.Wheel) != 0) flags |= FWheel;
        bool ui = f.Ui != last.Ui || !Same(f.Pointer, last.Pointer) || !Same(f.UiScreen, last.UiScreen) || Bits(f.UiWheel) != 0 || f.UiKeys != last.UiKeys;
        if (ui) flags |= FUi;
        if (f.PadConnected != last.PadConnected) more |= XPad;
        if (f.PadInUse != last.PadInUse) more |= XPadInUse;
        if (!Same(f.Screen, last.Screen)) more |= XScreen;
        if (f.AdSkip) more |= XSkip;
        if (more != 0) flags |= FMore;

        w.U8(flags);
        if (more != 0) w.U8(more);
        if ((flags & FDelta) != 0) w.VarInt(Bits(f.Delta) ^ Bits(last.Delta));
        if ((flags & FHeld) != 0) w.VarInt(f.Held ^ last.Held);
        if ((flags & FPressed) != 0) w.VarInt(f.Pressed);
        if ((flags & FMove) != 0) Pair(w, f.Move, last.Move);
        if ((flags & FAttack) != 0) Pair(w, f.Attack, last.Attack);
        if ((flags & FWheel) != 0) w.VarInt(Bits(f.Wheel));
        if ((more & XScreen) != 0) Pair(w, f.Screen, last.Screen);
        if (ui)
        {
            byte u = (byte)f.Ui;
            if (!Same(f.Pointer, last.Pointer)) u |= UPointer;
            if (!Same(f.UiScreen, last.UiScreen)) u |= UScreen;
            if (Bits(f.UiWheel) != 0) u |= UWheel;
            if (f.UiKeys != last.UiKeys) u |= UKeys;
            w.U8(u);
            if ((u & UPointer) != 0) Pair(w, f.Pointer, last.Pointer);
            if ((u & UScreen) != 0) Pair(w, f.UiScreen, last.UiScreen);
            if ((u & UWheel) != 0) w.VarInt(Bits(f.UiWheel));
            if ((u & UKeys) != 0) w.VarInt(f.UiKeys);
        }
    }

    public static void ReadFrame(ref ByteReader r, ref ReplayFrame f)
    {
        byte flags = r.U8();
        byte more = (flags & FMore) != 0 ? r.U8() : (byte)0;
        if ((more & ~(XPad | XScreen | XSkip | XPadInUse)) != 0 || ((flags & FMore) != 0 && more == 0)) throw r.Bad("holds a frame of an unknown kind");
        if ((flags & FDelta) != 0)
        {
            f.Delta = FromBits(Bits(f.Delta) ^ r.VarInt32());
            if (!(f.Delta >= 0f && f.Delta <= 10f)) throw r.Bad("holds a frame of impossible length");
        }
        if ((flags & FHeld) != 0) f.Held ^= r.VarInt();
        f.Pressed = (flags & FPressed) != 0 ? r.VarInt() : 0;
        ulong actions = Bindings.ActionCount >= 64 ? ulong.MaxValue : (1UL << Bindings.ActionCount) - 1;
        if ((f.Held & ~actions) != 0 || (f.Pressed & ~actions) != 0) throw r.Bad("holds an action this game does not have");
        if ((flags & FMove) != 0) f.Move = ReadPair(ref r, f.Move, 1.001f);
        if ((flags & FAttack) != 0) f.Attack = ReadPair(ref r, f.Attack, 1.001f);
        f.Wheel = (flags & FWheel) != 0 ? Finite(ref r, FromBits(r.VarInt32())) : 0f;
        if ((more & XPad) != 0) f.PadConnected = !f.PadConnected;
        if ((more & XPadInUse) != 0) f.PadInUse = !f.PadInUse;
        if ((more & XScreen) != 0) f.Screen = ReadPair(ref r, f.Screen, 1e6f);
        f.AdSkip = (more & XSkip) != 0;
        f.UiWheel = 0f;
        if ((flags & FUi) != 0)
        {
            byte u = r.U8();
            if ((u & UPhase) > (byte)UiPhase.DuringFrame || (u & ~(UPhase | UPointer | UScreen | UWheel | UKeys)) != 0) throw r.Bad("holds a frame of an unknown kind");
            f.Ui = (UiPhase)(u & UPhase);
            if ((u & UPointer) != 0) f.Pointer = ReadPair(ref r, f.Pointer, 1e6f);
            if ((u & UScreen) != 0) f.UiScreen = ReadPair(ref r, f.UiScreen, 1e6f);
            if ((u & UWheel) != 0) f.UiWheel = Finite(ref r, FromBits(r.VarInt32()));
            if ((u & UKeys) != 0)
            {
                ulong keys = r.VarInt();
                if (keys > UiKeys.All) throw r.Bad("holds a key this game does not have");
                f.UiKeys = (ushort)keys;
            }
        }
    }

    private static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    private static float FromBits(uint v) => BitConverter.UInt32BitsToSingle(v);

    private static bool Same(Vector2 a, Vector2 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y);

    private static void Pair(ByteWriter w, Vector2 v, Vector2 last)
    {
        w.VarInt(Bits(v.X) ^ Bits(last.X));
        w.VarInt(Bits(v.Y) ^ Bits(last.Y));
    }

    private static Vector2 ReadPair(ref ByteReader r, Vector2 last, float limit)
    {
        var v = new Vector2(FromBits(Bits(last.X) ^ r.VarInt32()), FromBits(Bits(last.Y) ^ r.VarInt32()));
        if (!(MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit)) throw r.Bad("holds an impossible stick, pointer or screen");
        return v;
    }

    private static float Finite(ref ByteReader r, float v) => float.IsFinite(v) ? v : throw r.Bad("holds an impossible wheel movement");
}

/// <summary>A growable little-endian byte buffer with variable-length integers.</summary>
internal sealed class ByteWriter(int capacity)
{
    private byte[] _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void U8(byte v) => Take(1)[0] = v;
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    public void VarInt(ulong v)
    {
        while (v >= 0x80)
        {
            U8((byte)(v | 0x80));
            v >>= 7;
        }
        U8((byte)v);
    }

    public void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        VarInt((ulong)bytes.Length);
        Bytes(bytes);
    }

    public void LongText(string s) => Text(s);
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote, within [position, end); running past the end refuses the file.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _name;

    public ByteReader(byte[] data, int position, int end = -1, string name = "the replay")
    {
        _data = data.AsSpan(0, end < 0 ? data.Length : end);
        Position = position;
        _name = name;
    }

    public int Position { get; private set; }
    public readonly int Remaining => _data.Length - Position;

    public readonly ReplayFileException Bad(string what) => ReplayFile.Bad(_name, what);

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw ReplayFile.Bad(_name, "is cut short");
        var span = _data.Slice(Position, n);
        Position += n;
        return span;
    }

    public byte U8() => Take(1)[0];
    public bool Bool() => U8() switch { 0 => false, 1 => true, _ => throw Bad("holds an impossible yes-or-no") };
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public float Finite32()
    {
        float v = F32();
        return float.IsFinite(v) && v >= 0f ? v : throw Bad("holds an impossible time");
    }

    public double Finite()
    {
        double v = F64();
        return double.IsFinite(v) && v >= 0 ? v : throw Bad("holds an impossible length");
    }

    public ulong VarInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = U8();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw Bad("holds a number too long to be one");
    }

    public uint VarInt32()
    {
        ulong v = VarInt();
        return v <= uint.MaxValue ? (uint)v : throw Bad("holds a number out of range");
    }

    public int SmallInt(int max)
    {
        ulong v = VarInt();
        return v <= (ulong)max ? (int)v : throw Bad("holds a number out of range");
    }

    /// <summary>A count of items of at least <paramref name="minBytes"/> each: never more than the bytes left can hold.</summary>
    public int Count(int minBytes)
    {
        ulong v = VarInt();
        return v <= (ulong)(Remaining / Math.Max(1, minBytes)) ? (int)v : throw Bad("counts more entries than it holds");
    }

    public T Enum<T>(int max) where T : struct, System.Enum
    {
        int v = U8();
        if (v > max) throw Bad("holds a value of an unknown kind");
        return (T)System.Enum.ToObject(typeof(T), v);
    }

    public string Text(int maxBytes)
    {
        ulong n = VarInt();
        if (n > (ulong)maxBytes) throw Bad("holds a text longer than any it writes");
        var span = Take((int)n);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span); }
        catch (DecoderFallbackException) { throw Bad("holds text that is not UTF-8"); }
    }

    public string LongText(int maxBytes) => Text(maxBytes);
}
