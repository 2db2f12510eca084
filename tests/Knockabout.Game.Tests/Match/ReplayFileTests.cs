/*
 * Checks the replay file format from end to end: its size, what the reader refuses and with which
 * message, and that playing a replay leaves the player's save alone. Most tests share one short
 * recording, s_small, and alter copies of it. The helpers at the bottom know the byte layout:
 * Split takes a file into header and payload, Pack joins them under a fresh check sum, and
 * Reencode rewrites the header between the two. They must change together with the real writer, or
 * the damaged files would be refused for the wrong reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Knockabout.Engine.Input;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class ReplayFileTests
{
    /// <summary>
    /// Recorded once, on first use, because playing a match is slow; the array is shared, so a test
    /// must copy it before changing a byte. W is held for 25 of every 40 frames, and the
    /// window-style loop adds uneven frame times to the recording.
    /// </summary>
    private static readonly Lazy<byte[]> s_small = new(() =>
    {
        var rig = new ReplayRig(seed: 21, window: true) { Script = (r, i) => r.Input.SetKey(Key.W, i % 40 < 25) };
        rig.QuickStart(2, 1).Play(300);
        return rig.Finish();
    });

    /// <summary>
    /// Decode compares this hash with the one in the file's header, so a recording made by this
    /// same build passes.
    /// </summary>
    private static string Catalog => CatalogLoader.LoadDefault().Hash;

    [Fact]
    public void A_two_minute_match_records_in_well_under_100_KB()
    {
        // The built-in player moves both sticks nearly every frame, as a gamepad's drift would: the costly case.
        var rig = new ReplayRig(seed: 3);
        AutoPlayer.Install(rig.Runtime);
        rig.QuickStart(2, 1).Play(120 * 60);
        var file = rig.Finish();
        var replay = ReplayFile.Decode(file, Catalog);
        Assert.Equal(120 * 60, replay.FrameCount);
        // 60,000 bytes over 7,200 frames leaves about 8.3 bytes a frame, a tighter limit than the
        // test's name promises.
        Assert.True(file.Length < 60_000, $"a two-minute match took {file.Length} bytes");

        // Keys change rarely: W is down for 50 frames in every 150 and J flips every 15. That is
        // why about 1.1 bytes a frame must be enough here.
        var keys = new ReplayRig(seed: 3) { Script = (r, i) => { r.Input.SetKey(Key.W, i / 50 % 3 == 0); r.Input.SetKey(Key.J, i / 15 % 2 == 0); } };
        keys.QuickStart(2, 1).Play(120 * 60);
        var keyFile = keys.Finish();
        Assert.True(keyFile.Length < 8_000, $"a two-minute match on the keys took {keyFile.Length} bytes");
    }

    [Fact]
    public void Another_version_build_or_catalog_is_refused_naming_both()
    {
        var file = s_small.Value;
        var ok = ReplayFile.Decode(file, Catalog);

        // The file is untouched here; only the expected hash differs.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file, "0123456789abcdef", "m.replay"));
        Assert.Contains($"catalog {ok.Header.CatalogHash}", e.Message);
        Assert.Contains("catalog 0123456789abcdef", e.Message);

        // Reencode gives the changed header a valid check sum, so the refusal has to come from
        // comparing versions and not from detecting damage.
        var older = Reencode(file, h => h with { GameVersion = "0.9.4" });
        e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(older, Catalog, "old.replay"));
        Assert.Contains("recorded by Knockabout 0.9.4", e.Message);
        Assert.Contains($"this is Knockabout {ReplayFile.CurrentVersion}", e.Message);

        var otherBuild = Reencode(file, h => h with { Build = "feedbeef" });
        e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(otherBuild, Catalog, "b.replay"));
        Assert.Contains("build feedbeef", e.Message);
        Assert.Contains($"build {ReplayFile.CurrentBuild}", e.Message);

        var format = (byte[])file.Clone();
        // The format number sits right after the eight opening bytes. The check sum is not
        // renewed, so this also shows that the format is reported ahead of a bad sum.
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(8), 7);
        e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(format, Catalog, "f.replay"));
        Assert.Contains("format 7", e.Message);
    }

    // Some files are damaged in place (the check sum catches them); most are damaged and then given a good
    // check sum and packing again, so the reader's own checks of every count, length and value must hold:
    // frames cut short or followed by junk, a frame count that lies, counts made enormous, junk for a start.
    [Fact]
    public void Two_hundred_damaged_or_hostile_files_are_refused_with_a_message()
    {
        var good = s_small.Value;
        var (head, payload) = Split(good);
        // A fixed seed keeps the damage the same from run to run, so a failing case number can be
        // replayed.
        var rng = new Random(2024);
        var refused = new HashSet<string>();
        for (int n = 0; n < 200; n++)
        {
            // The remainder chooses the kind of damage, 25 files of each. Case 0 can give an empty
            // file but never the whole one, and case 6 shifts the frame count by 1 to 50 either
            // way, never by zero.
            byte[] bad = (n % 8) switch
            {
                0 => good[..rng.Next(good.Length)],
                1 => Flip(good, rng, 1 + rng.Next(4)),
                2 => Pack(head, payload[..rng.Next(payload.Length)]),
                3 => Pack(head, Concat(payload, Junk(rng, rng.Next(1, 40)))),
                4 => Pack(head, HugeCount(payload, rng)),
                5 => Pack(head, Junk(rng, rng.Next(1, 4000))),
                6 => Reencode(good, h => h with { Frames = h.Frames + (rng.Next(2) == 0 ? -1 - rng.Next(50) : 1 + rng.Next(50)) }),
                _ => Concat(Junk(rng, 8), good[8..]),
            };
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Record.Exception gives null when Decode accepts the file, which the next assertion
            // reports as "accepted"; any other exception type, such as an index error, fails as
            // well.
            var e = Record.Exception(() => ReplayFile.Decode(bad, Catalog, "bad.replay"));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(e is ReplayFileException, $"case {n} ({n % 8}): {e?.GetType().Name ?? "accepted"} {e?.Message}");
            Assert.True(e!.Message.Contains("bad.replay"), e.Message);
            // Leaves room for one payload of the largest size plus 4 MiB, so a reader that
            // reserves memory by an unchecked count is caught.
            Assert.True(allocated < ReplayFile.MaxPayloadBytes + (4 << 20), $"case {n} allocated {allocated} bytes");
            refused.Add(e.Message);
        }
        // Guards against one catch-all message: the file name is the same throughout, so differing
        // texts must come from differing reasons.
        Assert.True(refused.Count >= 5, "the refusals all read the same: " + string.Join(" | ", refused));
    }

    [Fact]
    public void A_file_that_says_it_unpacks_to_more_than_any_match_is_refused_before_unpacking()
    {
        var (head, payload) = Split(s_small.Value);
        // Only the declared size lies; the packed data is still the small recording. The 1 MiB
        // allocation limit below shows that no buffer of the declared size was made first.
        var file = Pack(head, payload, declared: ReplayFile.MaxPayloadBytes + 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file, Catalog, "big.replay"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("more than any match records", e.Message);
    }

    [Fact]
    public void Playing_a_replay_leaves_the_save_file_byte_for_byte_as_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-replay-save-").FullName;
        try
        {
            byte[] file;
            using (var store = new FilePreferenceStore(dir))
            {
                // A match from the menu on the real save, then the menu's own writes: the file settles.
                var rig = new ReplayRig(seed: 6, store: store) { Script = (r, i) => r.Input.SetKey(Key.W, i % 30 < 20) };
                // 1234 is set in the menu before the match loads, so it must be part of the save
                // that the recording starts from; the last check looks for it there.
                rig.FromMenu(2, 2, d => d.gemCount = 1234).Play(400);
                file = rig.Finish();
                store.Save();
            }
            // Taken after the store is disposed, so anything written on closing is already in the
            // snapshot.
            var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

            var session = ReplayRig.Replay(file);
            // Whatever the replayed match saves goes to the replay's own memory.
            session.Store.SetInt("gemCount", 99999);
            // Goes through the service as game code would, to show that the loop's registered
            // store does not lead to the real folder either.
            session.Runtime.GetService<IPreferenceStore>()!.Save();

            var after = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
            // Comparing the sorted paths first catches added or removed files, which the byte
            // comparison over the old paths alone would miss.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (path, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " changed");
            Assert.Equal(1234, session.Replay.Start.Save.Where(kv => kv.Key == "gemCount").Select(kv => (int)kv.Value).Single());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ---- helpers: take a file apart and put it together again with a good check sum ----

    private static (byte[] Head, byte[] Payload) Split(byte[] file)
    {
        // Layout: 8 opening bytes, format (2), header length (2), header, unpacked size (4),
        // packed size (4), Brotli data, SHA-256. With a 60-byte header the sizes start at 72 and
        // the packed data at 80. Works on intact files only, since it trusts the lengths it reads.
        int headLength = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(10));
        int at = 12 + headLength;
        int raw = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
        int packed = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        var payload = new byte[raw];
        Assert.True(BrotliDecoder.TryDecompress(file.AsSpan(at + 8, packed), payload, out int written) && written == raw);
        return (file[12..at], payload);
    }

    /// <summary>
    /// The reverse of Split. A given declared value replaces only the unpacked size written to the
    /// file; the data itself stays as passed in.
    /// </summary>
    private static byte[] Pack(byte[] head, byte[] payload, long? declared = null)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(payload.Length)];
        Assert.True(BrotliEncoder.TryCompress(payload, packed, out int n));
        using var ms = new MemoryStream();
        ms.Write("KBREPLAY"u8);
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(b, ReplayFile.Format); ms.Write(b[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)head.Length); ms.Write(b[..2]);
        ms.Write(head);
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)(declared ?? payload.Length)); ms.Write(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)n); ms.Write(b);
        ms.Write(packed, 0, n);
        // The hash covers everything written so far, so it must come last; ToArray runs before the
        // write, which keeps the hash out of its own input.
        ms.Write(SHA256.HashData(ms.ToArray()));
        return ms.ToArray();
    }

    /// <summary>
    /// Needs a file that Decode accepts, since the old header comes from there. The payload is
    /// carried over unchanged, so the header is all that differs.
    /// </summary>
    private static byte[] Reencode(byte[] file, Func<ReplayHeader, ReplayHeader> change)
    {
        var (_, payload) = Split(file);
        var h = change(ReplayFile.Decode(file, Catalog).Header);
        // The header as the writer lays it out.
        using var ms = new MemoryStream();
        // The length prefix counts UTF-8 bytes, not characters.
        void Text(string s) { var t = System.Text.Encoding.UTF8.GetBytes(s); Var((ulong)t.Length); ms.Write(t); }
        // Writes seven bits a byte, lowest first, with the high bit set while more follow: 300
        // becomes AC 02.
        void Var(ulong v) { while (v >= 0x80) { ms.WriteByte((byte)(v | 0x80)); v >>= 7; } ms.WriteByte((byte)v); }
        Span<byte> b = stackalloc byte[8];
        Text(h.GameVersion); Text(h.Build); Text(h.CatalogHash);
        BinaryPrimitives.WriteInt64LittleEndian(b, h.RecordedAt.ToUnixTimeMilliseconds()); ms.Write(b);
        Var((ulong)h.Mode); Var((ulong)h.Stage); Text(h.Scene); ms.WriteByte((byte)h.End);
        BinaryPrimitives.WriteDoubleLittleEndian(b, h.Seconds); ms.Write(b);
        Var((ulong)h.Frames);
        BinaryPrimitives.WriteInt32LittleEndian(b, h.Score); ms.Write(b[..4]);
        return Pack(ms.ToArray(), payload);
    }

    private static byte[] Flip(byte[] data, Random rng, int count)
    {
        var copy = (byte[])data.Clone();
        // Each round inverts a single bit of a randomly chosen byte in the copy.
        for (int i = 0; i < count; i++) copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
        return copy;
    }

    // A count (of saved keys, placements, pending reports) made enormous, as a hostile file would.
    private static byte[] HugeCount(byte[] payload, Random rng)
    {
        // Stays within the first 600 bytes, past the first four; the payload must have at least
        // ten bytes for the range to be valid.
        int at = rng.Next(4, Math.Min(payload.Length - 6, 600));
        var copy = payload.ToList();
        // In the encoding Var writes, these five bytes read as 4,294,967,295. They are inserted,
        // not written over, so everything behind them shifts by five.
        copy.InsertRange(at, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F });
        return copy.ToArray();
    }

    private static byte[] Junk(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Concat(byte[] a, byte[] b) => [.. a, .. b];
}
