using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Raylib_cs;

namespace Knockabout.Desktop.Backends;

/// <summary>
/// Plays the engine's sound sources through the sound device. The engine decides what sounds, how loud
/// and where (<see cref="AudioMixer"/>); this carries it out once per frame: clips are uploaded once and
/// cached, and every voice takes a sound alias from a per-clip pool. A looping main clip plays from an
/// upload of the clip repeated to at least <see cref="LoopSpan"/> seconds, restarted when it runs out, so
/// the seam the restart leaves (at most one frame) comes seconds apart instead of once per short cycle.
/// Without a device (or with sound switched off) every call here returns at once and the game runs silently.
/// </summary>
internal static class AudioBackend
{
    // Voices the device carries at once; past that, new sounds are dropped rather than cutting others.
    private const int MaxDeviceVoices = 64;
    // Seconds a looping clip is repeated to before it is uploaded.
    private const float LoopSpan = 6f;
    // raylib's pan runs from 1 (left) to 0 (right) with 0.5 in the middle.
    private const float PanLeft = 1f;

    private sealed class ClipEntry
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> Busy = new();
    }

    private sealed class Slot
    {
        public int VoiceId;
        public ClipEntry? Entry;
        public int Alias;
        public bool IsLoop;
        public long Seen;
    }

    private static bool s_ready;
    private static long s_frame;
    private static int s_voices;
    private static float s_duck = 1f;
    // Each source's gain and pan of this frame, evaluated once for the headroom sum and the voices.
    private static readonly List<(float Gain, float Pan)> s_levels = new();
    /// <summary>Summed gain of all playing sounds above which everything is turned down together.</summary>
    private const float Headroom = 1.1f;
    private static readonly Dictionary<AudioClip, ClipEntry> s_clips = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<AudioClip, ClipEntry> s_loops = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<int, Slot> s_slots = new();
    private static readonly Stack<Slot> s_freeSlots = new();
    private static readonly List<int> s_stopped = new();
    private static readonly List<int> s_release = new();

    /// <summary>Whether sound reaches a device (false headless, with sound off, or when no device opened).</summary>
    public static bool Ready => s_ready;

    public static void Init(Runtime runtime, bool enabled)
    {
        var mixer = AudioMixer.Of(runtime);
        mixer.OutputAttached = false;
        if (!enabled) return;
        Raylib.InitAudioDevice();
        s_ready = Raylib.IsAudioDeviceReady();
        if (!s_ready)
        {
            Console.Error.WriteLine("Knockabout: no sound device could be opened; the game runs without sound.");
            return;
        }
        Raylib.SetMasterVolume(1f);
        mixer.OutputAttached = true;
    }

    /// <summary>
    /// Makes <paramref name="runtime"/> the loop that is heard (the window switches between the game and a
    /// replay): what the other loop had playing stops, and this loop's mixer is told whether a device listens.
    /// </summary>
    public static void Attach(Runtime runtime)
    {
        foreach (var id in s_slots.Keys.ToArray()) Release(id, s_slots[id], stop: true);
        AudioMixer.Of(runtime).OutputAttached = s_ready;
    }

    public static void Update(Runtime runtime)
    {
        if (!s_ready) return;
        var mixer = AudioMixer.Of(runtime);
        s_frame++;

        s_stopped.Clear();
        mixer.TakeStoppedVoices(s_stopped);
        foreach (int id in s_stopped)
            if (s_slots.TryGetValue(id, out var slot)) Release(id, slot, stop: true);

        var sources = mixer.Sources;
        // Headroom: when many sounds play at once (a brawl's thuds, shots and voices) their sum would
        // clip; everything is turned down together so the loudest moment stays under full scale. The
        // turn-down comes at once and lets go over about half a second, so it does not pump.
        float total = 0f;
        s_levels.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            float g = 0f, p = 0f;
            if (!src.IsDestroyed && src.VoiceCount > 0)
            {
                mixer.Evaluate(src, out g, out p);
                foreach (var voice in src.Voices) total += g * voice.VolumeScale;
            }
            s_levels.Add((g, p));
        }
        float wanted = total > Headroom ? Headroom / total : 1f;
        s_duck = wanted < s_duck ? wanted : MathF.Min(wanted, s_duck + Raylib.GetFrameTime() * 2f);
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.IsDestroyed || src.VoiceCount == 0) continue;
            var (gain, pan) = s_levels[i];
            gain *= s_duck;
            float rlPan = 0.5f + (PanLeft - 0.5f) * -pan;
            var voices = src.Voices;
            for (int v = 0; v < voices.Count; v++)
            {
                var voice = voices[v];
                if (!s_slots.TryGetValue(voice.Id, out var slot))
                {
                    slot = Start(voice, src.Loop);
                    if (slot == null) continue;
                }
                slot.Seen = s_frame;
                Apply(slot, gain * voice.VolumeScale, rlPan, src.Pitch);
            }
        }

        // Voices the engine no longer lists ran to their end: let a sound ring out, then free its alias.
        // A loop has no end of its own: it restarts while listed and stops here once it is not.
        s_release.Clear();
        foreach (var (id, slot) in s_slots)
        {
            var sound = slot.Entry!.Aliases[slot.Alias];
            if (slot.Seen == s_frame)
            {
                if (slot.IsLoop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
                continue;
            }
            if (slot.IsLoop || !Raylib.IsSoundPlaying(sound)) s_release.Add(id);
        }
        foreach (int id in s_release) Release(id, s_slots[id], stop: true);
    }

    public static void Shutdown()
    {
        if (!s_ready) return;
        s_slots.Clear();
        foreach (var cache in new[] { s_clips, s_loops })
        {
            foreach (var entry in cache.Values)
            {
                for (int i = 1; i < entry.Aliases.Count; i++) Raylib.UnloadSoundAlias(entry.Aliases[i]);
                Raylib.UnloadSound(entry.Base);
            }
            cache.Clear();
        }
        Raylib.CloseAudioDevice();
        s_ready = false;
    }

    private static Slot? Start(AudioVoice voice, bool loop)
    {
        if (voice.Clip.SampleCount == 0 || s_voices >= MaxDeviceVoices) return null;
        var slot = s_freeSlots.Count > 0 ? s_freeSlots.Pop() : new Slot();
        slot.VoiceId = voice.Id;
        slot.IsLoop = voice.IsMain && loop;
        var entry = EntryFor(voice.Clip, slot.IsLoop);
        int alias = entry.Busy.IndexOf(false);
        if (alias < 0)
        {
            entry.Aliases.Add(Raylib.LoadSoundAlias(entry.Base));
            entry.Busy.Add(false);
            alias = entry.Aliases.Count - 1;
        }
        entry.Busy[alias] = true;
        slot.Entry = entry;
        slot.Alias = alias;
        Raylib.PlaySound(entry.Aliases[alias]);
        s_voices++;
        s_slots[voice.Id] = slot;
        return slot;
    }

    private static void Apply(Slot slot, float volume, float pan, float pitch)
    {
        var s = slot.Entry!.Aliases[slot.Alias];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPan(s, pan);
        Raylib.SetSoundPitch(s, pitch);
    }

    private static void Release(int id, Slot slot, bool stop)
    {
        if (stop) Raylib.StopSound(slot.Entry!.Aliases[slot.Alias]);
        slot.Entry!.Busy[slot.Alias] = false;
        slot.Entry = null;
        s_slots.Remove(id);
        s_freeSlots.Push(slot);
        s_voices--;
    }

    private static unsafe ClipEntry EntryFor(AudioClip clip, bool loop)
    {
        var cache = loop ? s_loops : s_clips;
        if (cache.TryGetValue(clip, out var entry)) return entry;
        float[] samples = clip.Raw;
        if (loop)
        {
            int repeats = Math.Max(1, (int)MathF.Ceiling(LoopSpan / MathF.Max(clip.Length, 1e-3f)));
            samples = new float[clip.SampleCount * repeats];
            for (int i = 0; i < repeats; i++) Array.Copy(clip.Raw, 0, samples, i * clip.SampleCount, clip.SampleCount);
        }
        entry = new ClipEntry();
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = AudioClip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            entry.Base = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        entry.Aliases.Add(entry.Base);
        entry.Busy.Add(false);
        cache[clip] = entry;
        return entry;
    }
}
