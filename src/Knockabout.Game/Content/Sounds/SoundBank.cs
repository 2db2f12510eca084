using Knockabout.Engine.Audio;

namespace Knockabout.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, made in code the first time the bank is asked for and shared after that.
/// Each clip is a pure function of fixed numbers and seeds, so it is the same on every run and
/// machine. Arrays hold variants the game picks among at random, so repeats do not sound mechanical.
/// Peaks stay at or below 0.85 so that two overlapping sounds rarely clip in the mix.
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> s_shared = new(() => new SoundBank(CacheFolder), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The bank every part of the game uses; made on first use (about a second of work), read-only after.</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>
    /// Where the shared bank keeps its clips between runs (a cache: anything found there that is not
    /// this build's, or is damaged, is made again and replaced), or null to make them every time.
    /// Set before the bank is first used.
    /// </summary>
    public static string? CacheFolder { get; set; }

    /// <summary>
    /// Starts making the shared bank on a thread of its own, so that a program can open its window
    /// meanwhile; <see cref="Shared"/> then waits only for what is left, if anything.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (s_shared.IsValueCreated) return;
        new Thread(static () =>
        {
            // A failure shows again, with its message, where the bank is first used.
            try { _ = s_shared.Value; }
            catch (Exception) { }
        }) { IsBackground = true, Name = "sound bank" }.Start();
    }

    /// <summary>A freshly made bank (the game uses <see cref="Shared"/>; this is for checking that making it twice gives the same sounds).</summary>
    internal static SoundBank Create() => new(null);

    /// <summary>A bank made with <paramref name="cacheFolder"/> as its cache, for checking what is kept there.</summary>
    internal static SoundBank Create(string cacheFolder) => new(cacheFolder);

    /// <summary>
    /// Names the build whose clips a cache file holds: the clips are made by this assembly's code and
    /// the engine's synthesiser, so a new build of either makes them anew.
    /// </summary>
    internal static readonly string CacheKey = SoundCache.KeyOf(typeof(SoundBank).Assembly, typeof(Synth).Assembly);

    // ---- fighter voices (played on the fighter's source at its skin's voice pitch, so neutral here) ----

    /// <summary>Jump efforts: short breathy "hup", "hah", "hyah" rising in pitch. 0.14 to 0.3 s.</summary>
    public AudioClip[] Jump { get; }

    /// <summary>Light hurt voices: "oof", "ugh", "uh", "eh" falling in pitch. 0.18 to 0.4 s.</summary>
    public AudioClip[] HurtLight { get; }

    /// <summary>Strong hurt voices for knock-outs and critical hits: strained "aagh", "oww", "urgh". 0.4 to 0.8 s.</summary>
    public AudioClip[] HurtStrong { get; }

    // ---- hits and weapons ----

    /// <summary>Fist thuds of the hit effect: low thump, a little click and a puff of noise. 0.12 to 0.22 s.</summary>
    public AudioClip[] Punch { get; }

    /// <summary>The heavier crunch of a critical hit, with a bright ring on top. About 0.55 s.</summary>
    public AudioClip CriticalHit { get; }

    /// <summary>Swing whooshes for blades and clubs: band-passed noise sweeping up and down. 0.2 to 0.42 s.</summary>
    public AudioClip[] Whoosh { get; }

    /// <summary>Impact of an edged or metal weapon: a short clank with a ringing tail. About 0.45 s.</summary>
    public AudioClip BladeHit { get; }

    /// <summary>Impact of a club, plank or staff: a woody knock over a thump. About 0.3 s.</summary>
    public AudioClip BluntHit { get; }

    /// <summary>Pistol shot: a noise crack over a low body, short room tail. About 0.35 s.</summary>
    public AudioClip Shot { get; }

    /// <summary>Shotgun blast: wider and lower than the pistol. About 0.6 s.</summary>
    public AudioClip ShotHeavy { get; }

    /// <summary>Machine-gun round: a tight, short shot that repeats well. About 0.14 s.</summary>
    public AudioClip ShotRapid { get; }

    /// <summary>Crossbow release: a plucked string twang and a small whoosh. About 0.4 s.</summary>
    public AudioClip CrossbowShot { get; }

    /// <summary>Laser blaster: a soft falling zap. About 0.28 s.</summary>
    public AudioClip LaserShot { get; }

    /// <summary>Chainsaw motor while running: a buzzy two-stroke with chain rattle. Exactly 1 s, loops seamlessly.</summary>
    public AudioClip ChainsawLoop { get; }

    // ---- hazards and items ----

    /// <summary>Bomb blast: crack, deep boom and a crackling tail. About 1.6 s.</summary>
    public AudioClip Explosion { get; }

    /// <summary>Freezing field: a cold whoosh with an icy shimmer and crackles. About 1.4 s.</summary>
    public AudioClip Freeze { get; }

    /// <summary>Rocket launch: ignition pop and a roaring, rising thrust. About 1.8 s.</summary>
    public AudioClip Rocket { get; }

    /// <summary>Vortex: swirling wind over a low drone. Exactly 2 s, loops seamlessly.</summary>
    public AudioClip VortexLoop { get; }

    /// <summary>A lit fuse: a fizzing hiss with spitting sparks. Exactly 1 s, loops seamlessly.</summary>
    public AudioClip FuseLoop { get; }

    /// <summary>A jet pack's thruster: a steady, breathy roar. Exactly 1 s, loops seamlessly.</summary>
    public AudioClip ThrusterLoop { get; }

    /// <summary>A turning obstacle: a low whirr with a whoosh at each pass. Exactly 1 s, loops seamlessly.</summary>
    public AudioClip SpinnerLoop { get; }

    // ---- fighter effects ----

    /// <summary>Spawn: an airy rising swell with sparkles. About 1 s.</summary>
    public AudioClip Spawn { get; }

    /// <summary>Heal: a quick rising arpeggio of soft chimes. About 0.8 s.</summary>
    public AudioClip Heal { get; }

    /// <summary>Limb torn off: a wet squelch with a dull crack. About 0.4 s.</summary>
    public AudioClip Tear { get; }

    /// <summary>Dizziness over a knocked-out head: quiet twinkles. Exactly 1 s, loops seamlessly.</summary>
    public AudioClip DizzyLoop { get; }

    // ---- menus and match interface ----

    /// <summary>Button click: a soft, short wooden tock. About 0.06 s.</summary>
    public AudioClip ButtonClick { get; }

    /// <summary>
    /// Notification sounds: 0 a gentle two-note notice, 1 a purchase coin, 2 a reward arpeggio (paid
    /// rewarded videos, free gems), 3 the level-up fanfare, 4 a soft refusal (not enough gems or golds).
    /// </summary>
    public AudioClip[] Notification { get; }

    /// <summary>Count-down beep for each number before the start. About 0.15 s.</summary>
    public AudioClip CountdownBeep { get; }

    /// <summary>The brighter, longer chord on "GO". About 0.5 s.</summary>
    public AudioClip CountdownGo { get; }

    /// <summary>Every clip of the bank, each once.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Clips meant to be played with the source's loop flag set.</summary>
    public IReadOnlyList<AudioClip> Loops { get; }

    // Every group of clips, by the name it is kept under between runs, and how it is made.
    private static readonly (string Key, Func<AudioClip[]> Make)[] Recipes =
    {
        ("jump", () => new[]
            {
                JumpVoice("jump_hup", 0.16f, 175f, 225f, Vowel.Uh, Vowel.Uh, seed: 11),
                JumpVoice("jump_hah", 0.2f, 185f, 240f, Vowel.Ah, Vowel.Uh, seed: 12),
                JumpVoice("jump_hyah", 0.26f, 170f, 250f, Vowel.Ee, Vowel.Ah, seed: 13),
            }),
        ("hurtLight", () => new[]
            {
                HurtVoice("hurt_oof", 0.26f, t => 215f - 70f * t, Vowel.Oh, Vowel.Oo, 0.2f, 0f, seed: 21),
                HurtVoice("hurt_ugh", 0.3f, t => 190f - 55f * t, Vowel.Uh, Vowel.Uh, 0.15f, 0.25f, seed: 22),
                HurtVoice("hurt_uh", 0.2f, t => 235f - 60f * t, Vowel.Uh, Vowel.Oh, 0.18f, 0f, seed: 23),
                HurtVoice("hurt_eh", 0.24f, t => 225f - 75f * t * t, Vowel.Eh, Vowel.Uh, 0.18f, 0f, seed: 24),
            }),
        ("hurtStrong", () => new[]
            {
                HurtVoice("hurt_aagh", 0.7f, t => 250f + 45f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 2.2f)) - 70f * t, Vowel.Ah, Vowel.Uh, 0.22f, 0.35f, seed: 31),
                HurtVoice("hurt_oww", 0.6f, t => 290f - 100f * t * t, Vowel.Ah, Vowel.Oo, 0.16f, 0.1f, seed: 32),
                HurtVoice("hurt_urgh", 0.5f, t => 205f + 20f * MathF.Sin(MathF.PI * t) - 60f * t, Vowel.Uh, Vowel.Oh, 0.2f, 0.6f, seed: 33),
            }),
        ("punch", () => new[]
            {
                Thud("punch_a", 0.16f, 150f, 55f, 0.035f, seed: 41),
                Thud("punch_b", 0.19f, 125f, 48f, 0.042f, seed: 42),
                Thud("punch_c", 0.14f, 175f, 62f, 0.03f, seed: 43),
                Thud("punch_d", 0.21f, 110f, 45f, 0.048f, seed: 44),
            }),
        ("criticalHit", () => new[] { MakeCriticalHit() }),
        ("whoosh", () => new[]
            {
                MakeWhoosh("whoosh_light", 0.22f, 700f, 2600f, 1.6f, seed: 51),
                MakeWhoosh("whoosh_mid", 0.3f, 500f, 1900f, 1.4f, seed: 52),
                MakeWhoosh("whoosh_heavy", 0.42f, 300f, 1200f, 1.2f, seed: 53),
            }),
        ("bladeHit", () => new[] { MakeBladeHit() }),
        ("bluntHit", () => new[] { MakeBluntHit() }),
        ("shot", () => new[] { MakeShot("shot_pistol", 0.35f, 130f, 0.028f, 5200f, seed: 61) }),
        ("shotHeavy", () => new[] { MakeShot("shot_heavy", 0.6f, 95f, 0.05f, 3800f, seed: 62) }),
        ("shotRapid", () => new[] { MakeShot("shot_rapid", 0.14f, 150f, 0.016f, 6000f, seed: 63) }),
        ("crossbowShot", () => new[] { MakeCrossbow() }),
        ("laserShot", () => new[] { MakeLaser() }),
        ("chainsawLoop", () => new[] { MakeChainsaw() }),
        ("explosion", () => new[] { MakeExplosion() }),
        ("freeze", () => new[] { MakeFreeze() }),
        ("rocket", () => new[] { MakeRocket() }),
        ("vortexLoop", () => new[] { MakeVortex() }),
        ("fuseLoop", () => new[] { MakeFuse() }),
        ("thrusterLoop", () => new[] { MakeThruster() }),
        ("spinnerLoop", () => new[] { MakeSpinner() }),
        ("spawn", () => new[] { MakeSpawn() }),
        ("heal", () => new[] { Arpeggio("heal", new[] { 784f, 988f, 1175f, 1568f }, step: 0.075f, ring: 0.5f, halfLife: 0.16f, sparkle: true, peak: 0.6f) }),
        ("tear", () => new[] { MakeTear() }),
        ("dizzyLoop", () => new[] { MakeDizzy() }),
        ("buttonClick", () => new[] { MakeClick() }),
        ("notification", () => new[]
            {
                Arpeggio("notify", new[] { 880f, 1319f }, step: 0.09f, ring: 0.3f, halfLife: 0.1f, sparkle: false, peak: 0.5f),
                MakeCoin(),
                Arpeggio("reward", new[] { 1047f, 1319f, 1568f, 2093f }, step: 0.07f, ring: 0.55f, halfLife: 0.18f, sparkle: true, peak: 0.65f),
                MakeLevelUp(),
                MakeRefuse(),
            }),
        ("countdownBeep", () => new[] { Beep("count_beep", 0.15f, 880f, 0.55f) }),
        ("countdownGo", () => new[] { MakeGo() }),
    };

    private SoundBank(string? cacheFolder)
    {
        // Each clip is a pure function of its numbers, so they are made side by side: the same
        // samples as one after another, in a fraction of the time. The calling thread takes part,
        // so this finishes even with a single core and a thread pool that has not grown yet. Clips
        // kept from an earlier run of this very build are read back instead of being made again.
        var cache = cacheFolder != null ? SoundCache.Read(cacheFolder, CacheKey) : null;
        var groups = new AudioClip[Recipes.Length][];
        bool allCached = true;
        for (int i = 0; i < Recipes.Length; i++)
        {
            groups[i] = cache != null && cache.TryGetValue(Recipes[i].Key, out var kept) ? kept : null!;
            if (groups[i] == null) allCached = false;
        }
        if (!allCached)
            Parallel.For(0, Recipes.Length, i => { groups[i] ??= Recipes[i].Make(); });
        var made = new Dictionary<string, AudioClip[]>(Recipes.Length);
        for (int i = 0; i < Recipes.Length; i++) made.Add(Recipes[i].Key, groups[i]);
        if (cacheFolder != null && !allCached) SoundCache.Write(cacheFolder, CacheKey, made);
        Jump = made["jump"];
        HurtLight = made["hurtLight"];
        HurtStrong = made["hurtStrong"];
        Punch = made["punch"];
        CriticalHit = made["criticalHit"][0];
        Whoosh = made["whoosh"];
        BladeHit = made["bladeHit"][0];
        BluntHit = made["bluntHit"][0];
        Shot = made["shot"][0];
        ShotHeavy = made["shotHeavy"][0];
        ShotRapid = made["shotRapid"][0];
        CrossbowShot = made["crossbowShot"][0];
        LaserShot = made["laserShot"][0];
        ChainsawLoop = made["chainsawLoop"][0];
        Explosion = made["explosion"][0];
        Freeze = made["freeze"][0];
        Rocket = made["rocket"][0];
        VortexLoop = made["vortexLoop"][0];
        FuseLoop = made["fuseLoop"][0];
        ThrusterLoop = made["thrusterLoop"][0];
        SpinnerLoop = made["spinnerLoop"][0];
        Spawn = made["spawn"][0];
        Heal = made["heal"][0];
        Tear = made["tear"][0];
        DizzyLoop = made["dizzyLoop"][0];
        ButtonClick = made["buttonClick"][0];
        Notification = made["notification"];
        CountdownBeep = made["countdownBeep"][0];
        CountdownGo = made["countdownGo"][0];

        var all = new List<AudioClip>();
        all.AddRange(Jump);
        all.AddRange(HurtLight);
        all.AddRange(HurtStrong);
        all.AddRange(Punch);
        all.Add(CriticalHit);
        all.AddRange(Whoosh);
        all.AddRange(new[] { BladeHit, BluntHit, Shot, ShotHeavy, ShotRapid, CrossbowShot, LaserShot, ChainsawLoop });
        all.AddRange(new[] { Explosion, Freeze, Rocket, VortexLoop, FuseLoop, ThrusterLoop, SpinnerLoop, Spawn, Heal, Tear, DizzyLoop, ButtonClick });
        all.AddRange(Notification);
        all.Add(CountdownBeep);
        all.Add(CountdownGo);
        All = all;
        Loops = new[] { ChainsawLoop, VortexLoop, FuseLoop, ThrusterLoop, SpinnerLoop, DizzyLoop };
    }

    /// <summary>The clip named <paramref name="name"/>, or none.</summary>
    public AudioClip? Find(string name)
    {
        foreach (var c in All)
            if (c.Name == name) return c;
        return null;
    }

    // ---- voices ----

    private static AudioClip JumpVoice(string name, float seconds, float fromHz, float toHz, Vowel from, Vowel to, int seed)
    {
        // A breathy "h" onset, then a quick voiced effort that rises and stops short.
        var voice = Dsp.Voice(seconds, t => fromHz + (toHz - fromHz) * MathF.Sqrt(t), from, to, seed, breath: 0.25f);
        voice.Shape(t => Onset(t, 0.28f) * (t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f));
        var h = Synth.Noise(0.05f, seed + 7, NoiseColor.Pink).BandPass(1400f, 1.5f).LowPass2(4000f).Envelope(0.01f, 0.01f, 0.8f, 0.03f);
        var s = voice.MixAt(h, 0f, 0.3f);
        return Finish(s, name, 0.7f);
    }

    private static AudioClip HurtVoice(string name, float seconds, Func<float, float> pitch, Vowel from, Vowel to, float breath, float roughness, int seed)
    {
        var s = Dsp.Voice(seconds, pitch, from, to, seed, breath, roughness, t => MathF.Min(1f, t * 1.4f));
        // Fast attack, a held middle and a release that tails off like a breath running out.
        s.Shape(t => MathF.Min(1f, t * 18f) * (t < 0.55f ? 1f : MathF.Pow(Pos(1f - (t - 0.55f) / 0.45f), 1.6f)));
        return Finish(s, name, 0.75f);
    }

    private static float Pos(float v) => v > 0f ? v : 0f;

    private static float Onset(float t, float share) => t < share ? 0.35f + 0.65f * (t / share) : 1f;

    // ---- hits ----

    private static AudioClip Thud(string name, float seconds, float fromHz, float toHz, float halfLife, int seed)
    {
        var body = Synth.Sweep(seconds, fromHz, toHz).Decay(halfLife);
        var click = Synth.Noise(0.006f, seed).HighPass(2500f).Gain(0.25f).FadeOut(0.004f);
        var puff = Synth.Noise(seconds, seed + 1, NoiseColor.Pink).LowPass2(1100f).Decay(halfLife * 0.5f).Gain(0.7f);
        var s = Synth.Mix(body, puff).MixAt(click, 0f);
        s.FadeIn(0.0015f).FadeOut(0.02f);
        return Finish(s, name, 0.8f);
    }

    private static AudioClip MakeCriticalHit()
    {
        var body = Synth.Sweep(0.55f, 120f, 38f).Decay(0.07f);
        var crunch = Synth.Noise(0.55f, 71, NoiseColor.Pink).LowPass2(2200f).Decay(0.05f).Gain(0.9f);
        var grit = Synth.Noise(0.12f, 72).BandPass(3200f, 1.5f).Decay(0.02f).Gain(0.6f);
        var ring = Dsp.Bell(0.55f, 1480f, 0.12f, 1f, 2.01f, 3.02f).Gain(0.16f);
        var s = Synth.Mix(body, crunch, grit).MixAt(ring, 0.01f);
        s.FadeIn(0.001f).FadeOut(0.05f);
        return Finish(s, "critical_hit", 0.82f);
    }

    private static AudioClip MakeWhoosh(string name, float seconds, float lowHz, float highHz, float q, int seed)
    {
        // The band rises as the swing speeds up and falls as it passes, a little after the level peaks.
        var s = Synth.Noise(seconds, seed, NoiseColor.Pink)
            .BandPassSweep(t => lowHz * MathF.Pow(highHz / lowHz, MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.1f))), q)
            .Shape(t => MathF.Pow(Pos(MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f))), 1.5f));
        return Finish(s, name, 0.7f);
    }

    private static AudioClip MakeBladeHit()
    {
        var thump = Synth.Sweep(0.45f, 160f, 70f).Decay(0.025f).Gain(0.6f);
        // Inharmonic partials of a struck bar.
        var clank = Dsp.Bell(0.45f, 820f, 0.09f, 1f, 2.76f, 5.40f, 8.93f).Gain(0.45f);
        var scrape = Synth.Noise(0.45f, 81).HighPass(3000f).LowPass2(8000f).Decay(0.025f).Gain(0.3f);
        var s = Synth.Mix(thump, clank, scrape).FadeIn(0.001f).FadeOut(0.06f);
        return Finish(s, "blade_hit", 0.75f);
    }

    private static AudioClip MakeBluntHit()
    {
        var thump = Synth.Sweep(0.3f, 130f, 50f).Decay(0.05f);
        var knock = Synth.Noise(0.3f, 82).BandPass(620f, 6f).Decay(0.035f).Gain(2.2f);
        var click = Synth.Noise(0.006f, 83).HighPass(2000f).Gain(0.2f);
        var s = Synth.Mix(thump, knock).MixAt(click, 0f).FadeIn(0.001f).FadeOut(0.04f);
        return Finish(s, "blunt_hit", 0.8f);
    }

    private static AudioClip MakeShot(string name, float seconds, float bodyHz, float halfLife, float brightHz, int seed)
    {
        var crack = Synth.Noise(seconds, seed).LowPassSweep(brightHz, 500f).LowPass2(7500f).Decay(halfLife);
        var body = Synth.Sweep(seconds, bodyHz, bodyHz * 0.4f).Decay(halfLife * 1.6f).Gain(0.9f);
        var tail = Synth.Noise(seconds, seed + 1, NoiseColor.Brown).LowPass2(900f).Decay(halfLife * 4f).Gain(0.5f);
        var s = Synth.Mix(crack, body, tail).Echo(0.045f, 0.18f).FadeIn(0.0008f).FadeOut(seconds * 0.3f);
        return Finish(s, name, 0.82f);
    }

    private static AudioClip MakeCrossbow()
    {
        var twang = Dsp.Pluck(0.4f, 98f, 91, 0.994f).LowPass2(2500f).Decay(0.08f);
        var swish = Synth.Noise(0.25f, 92, NoiseColor.Pink).BandPassSweep(t => 2500f - 1500f * t, 1.5f).Shape(t => MathF.Sin(MathF.PI * t)).Gain(0.5f);
        var s = twang.MixAt(swish, 0.02f).FadeOut(0.05f).RemoveOffset().FadeIn(0.001f);
        return Finish(s, "shot_crossbow", 0.75f);
    }

    private static AudioClip MakeLaser()
    {
        // A falling tone with a few odd harmonics: square-ish and buzzy, but band-limited so the
        // quick fall does not fold harmonics back down as whistles.
        int n = Synth.SamplesFor(0.28f);
        var zap = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)AudioClip.SampleRate;
            float f = 1700f * MathF.Pow(0.18f, t / 0.28f) * (1f + 0.04f * MathF.Sin(MathF.Tau * 40f * t));
            phase += f / AudioClip.SampleRate;
            float p = (float)(phase % 1.0) * MathF.Tau;
            float v = 0f;
            for (int h = 1; h <= 7 && f * h < 9000f; h += 2) v += MathF.Sin(p * h) / h;
            zap[i] = v;
        }
        zap.LowPass2(3000f).Decay(0.07f);
        var sub = Synth.Sweep(0.28f, 420f, 140f).Decay(0.06f).Gain(0.6f);
        var s = Synth.Mix(zap, sub).FadeIn(0.002f).FadeOut(0.04f);
        return Finish(s, "shot_laser", 0.65f);
    }

    private static AudioClip MakeChainsaw()
    {
        // Every periodic part repeats a whole number of times per second, and the noise is folded
        // over itself, so the loop's end runs straight into its start.
        const float length = 1f, overlap = 0.1f, total = length + overlap;
        int n = Synth.SamplesFor(total);
        var engine = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)AudioClip.SampleRate;
            // Two-stroke firing at 48 Hz: a pulse train rich in harmonics, gently rounded.
            float v = 0f;
            for (int h = 1; h <= 40; h++) v += MathF.Sin(MathF.Tau * 48f * h * t) / MathF.Pow(h, 0.9f);
            // Load wobble: the revs sag and recover four times a second.
            engine[i] = v * (1f - 0.15f * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 4f * t)));
        }
        engine.Distort(1.8f).LowPass2(3500f);
        var rattle = Synth.Noise(total, 95).BandPass(2600f, 2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)AudioClip.SampleRate;
            rattle[i] *= 0.5f + 0.5f * MathF.Sin(MathF.Tau * 48f * t);
        }
        var s = Synth.Mix(engine.Normalize(1f), rattle.Normalize(0.35f)).LoopCrossfade(overlap);
        return Finish(s, "chainsaw_loop", 0.6f, trimEdges: false);
    }

    // ---- hazards ----

    private static AudioClip MakeExplosion()
    {
        var crack = Synth.Noise(0.03f, 101).Decay(0.006f);
        var boom = Synth.Noise(1.6f, 102, NoiseColor.Brown).LowPassSweep(2400f, 120f).Decay(0.28f).Gain(1.2f);
        var sub = Synth.Sweep(1.6f, 75f, 28f).Decay(0.22f);
        var rumble = Synth.Noise(1.6f, 103, NoiseColor.Pink).LowPass2(500f).Envelope(0.05f, 0.3f, 0.4f, 1.1f).Gain(0.6f);
        var debris = Dsp.Crackle(1.3f, 60f, 104).HighPass(1500f).LowPass2(6000f).Gain(0.15f);
        var s = Synth.Mix(boom, sub, rumble).MixAt(crack, 0f, 0.8f).MixAt(debris, 0.15f);
        s.FadeIn(0.001f).FadeOut(0.3f);
        return Finish(s, "explosion", 0.85f);
    }

    private static AudioClip MakeFreeze()
    {
        var gust = Synth.Noise(1.4f, 111, NoiseColor.Pink).BandPassSweep(t => 3500f - 2600f * t, 1.2f)
            .Shape(t => MathF.Min(1f, t * 8f) * (1f - t));
        var shimmer = Synth.Mix(
            Dsp.Bell(1.4f, 2093f, 0.35f, 1f),
            Dsp.Bell(1.4f, 2637f, 0.3f, 1f).Gain(0.8f),
            Dsp.Bell(1.4f, 3136f, 0.28f, 1f).Gain(0.7f),
            Dsp.Bell(1.4f, 4186f, 0.22f, 1f).Gain(0.5f)).Tremolo(9f, 0.5f).Gain(0.25f);
        var ice = Dsp.Crackle(1.2f, 35f, 112).HighPass(4000f).LowPass2(10000f).Gain(0.25f);
        var s = Synth.Mix(gust, shimmer).MixAt(ice, 0.05f).FadeIn(0.004f).FadeOut(0.25f);
        return Finish(s, "freeze", 0.7f);
    }

    private static AudioClip MakeRocket()
    {
        var pop = Synth.Sweep(0.2f, 180f, 60f).Decay(0.03f);
        var roar = Synth.Noise(1.8f, 121, NoiseColor.Pink).LowPassSweep(600f, 2400f).LowPass2(5000f).Envelope(0.15f, 0.2f, 0.8f, 0.6f);
        var hiss = Synth.Noise(1.8f, 122).HighPass(5000f).LowPass2(11000f).Envelope(0.3f, 0.2f, 0.6f, 0.6f).Gain(0.07f);
        var whistle = Synth.Sweep(1.8f, 500f, 1300f).Envelope(0.4f, 0.1f, 0.9f, 0.6f).Gain(0.08f);
        var s = Synth.Mix(roar, hiss, whistle).MixAt(pop, 0f, 0.9f).FadeIn(0.001f).FadeOut(0.4f);
        return Finish(s, "rocket", 0.78f);
    }

    private static AudioClip MakeVortex()
    {
        const float length = 2f, overlap = 0.25f, total = length + overlap;
        // The band swings at 1 Hz and the drone beats at 0.5 Hz: both whole cycles in the 2 s loop.
        var wind = Synth.Noise(total, 131, NoiseColor.Pink)
            .BandPassSweep(t => 700f + 500f * MathF.Sin(MathF.Tau * 1f * t * total), 2f);
        var drone = Synth.Mix(
            Synth.Tone(total, 55f),
            Synth.Tone(total, 55.5f).Gain(0.8f),
            Synth.Tone(total, 110f, Waveform.Triangle).Gain(0.3f));
        var s = Synth.Mix(wind.Normalize(1f), drone.Normalize(0.5f)).LoopCrossfade(overlap);
        return Finish(s, "vortex_loop", 0.6f, trimEdges: false);
    }

    private static AudioClip MakeFuse()
    {
        const float length = 1f, overlap = 0.2f, total = length + overlap;
        var fizz = Synth.Noise(total, 161).HighPass(3000f).LowPass2(9000f);
        // The burn flutters eight times a second: whole cycles in the loop.
        for (int i = 0; i < fizz.Length; i++)
        {
            float t = i / (float)AudioClip.SampleRate;
            fizz[i] *= 0.7f + 0.3f * MathF.Sin(MathF.Tau * 8f * t);
        }
        var spits = Dsp.Crackle(total, 25f, 162).HighPass(2000f).LowPass2(8000f);
        var s = Synth.Mix(fizz.Normalize(1f), spits.Normalize(0.6f)).LoopCrossfade(overlap);
        return Finish(s, "fuse_loop", 0.45f, trimEdges: false);
    }

    private static AudioClip MakeThruster()
    {
        const float length = 1f, overlap = 0.25f, total = length + overlap;
        var roar = Synth.Noise(total, 171, NoiseColor.Pink).LowPass2(1800f);
        var hiss = Synth.Noise(total, 172).BandPass(4500f, 1.5f).Gain(0.25f);
        var rumble = Synth.Mix(Synth.Tone(total, 62f), Synth.Tone(total, 63f).Gain(0.7f)).Gain(0.3f);
        var s = Synth.Mix(roar.Normalize(1f), hiss, rumble).LoopCrossfade(overlap);
        return Finish(s, "thruster_loop", 0.5f, trimEdges: false);
    }

    private static AudioClip MakeSpinner()
    {
        const float length = 1f, overlap = 0.2f, total = length + overlap;
        // Two passes a second of the arm, each a swell of air; a motor hum under them.
        var air = Synth.Noise(total, 181, NoiseColor.Pink).BandPassSweep(t => 500f + 900f * MathF.Pow(MathF.Sin(MathF.PI * 2f * t * total), 2f), 1.5f);
        for (int i = 0; i < air.Length; i++)
        {
            float t = i / (float)AudioClip.SampleRate;
            float pass = MathF.Sin(MathF.PI * 2f * t);
            air[i] *= 0.25f + 0.75f * pass * pass;
        }
        var hum = Synth.Mix(Synth.Tone(total, 90f, Waveform.Triangle), Synth.Tone(total, 180f).Gain(0.3f)).Gain(0.35f);
        var s = Synth.Mix(air.Normalize(1f), hum).LoopCrossfade(overlap);
        return Finish(s, "spinner_loop", 0.5f, trimEdges: false);
    }

    // ---- fighter effects ----

    private static AudioClip MakeSpawn()
    {
        var swell = Synth.Noise(1f, 141, NoiseColor.Pink).BandPassSweep(t => 400f * MathF.Pow(10f, t), 2.5f)
            .Shape(t => MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f)));
        var rise = Synth.Sweep(1f, 330f, 990f, Waveform.Triangle).LowPass2(2000f).Shape(t => 0.5f * MathF.Sin(MathF.PI * t));
        var s = Synth.Mix(swell, rise.Gain(0.35f));
        float[] notes = { 1568f, 2093f, 2637f, 3136f };
        for (int k = 0; k < notes.Length; k++)
            s = s.MixAt(Dsp.Bell(0.35f, notes[k], 0.08f, 1f, 2f), 0.45f + k * 0.08f, 0.18f);
        s.FadeIn(0.005f).FadeOut(0.1f);
        return Finish(s, "spawn", 0.65f);
    }

    private static AudioClip MakeTear()
    {
        var squelch = Synth.Noise(0.4f, 151, NoiseColor.Pink).BandPassSweep(t => 900f * MathF.Pow(0.25f, t), 3f)
            .Envelope(0.01f, 0.1f, 0.5f, 0.25f);
        var crack = Synth.Noise(0.02f, 152).BandPass(2200f, 1.5f).Decay(0.004f).Gain(1.5f);
        var thump = Synth.Sweep(0.2f, 110f, 50f).Decay(0.04f).Gain(0.7f);
        var s = Synth.Mix(squelch, thump).MixAt(crack, 0.008f).FadeIn(0.001f).FadeOut(0.06f);
        return Finish(s, "tear", 0.75f);
    }

    private static AudioClip MakeDizzy()
    {
        // Four little chirps per second, each a bell note wobbling in pitch; the chirps start late
        // enough that the one at the end rings out before the loop starts again.
        const float length = 1f;
        var s = Synth.Silence(length);
        float[] notes = { 2349f, 2794f, 2637f, 3136f };
        for (int k = 0; k < notes.Length; k++)
        {
            var chirp = Synth.Vibrato(0.22f, notes[k], 18f, 60f).Decay(0.045f).FadeIn(0.003f).FadeOut(0.03f);
            s = Synth.Mix(s, Synth.Silence(length).MixAt(chirp, 0.02f + k * 0.25f));
        }
        Array.Resize(ref s, Synth.SamplesFor(length));
        return Finish(s, "dizzy_loop", 0.35f, trimEdges: false);
    }

    // ---- interface ----

    private static AudioClip MakeClick()
    {
        var tock = Synth.Sweep(0.06f, 1500f, 900f).Decay(0.01f);
        var low = Synth.Tone(0.06f, 520f).Decay(0.012f).Gain(0.5f);
        var s = Synth.Mix(tock, low).FadeIn(0.0008f).FadeOut(0.01f);
        return Finish(s, "button_click", 0.45f);
    }

    private static AudioClip Arpeggio(string name, float[] notes, float step, float ring, float halfLife, bool sparkle, float peak)
    {
        var s = Synth.Silence(step * (notes.Length - 1) + ring);
        for (int k = 0; k < notes.Length; k++)
        {
            float len = k == notes.Length - 1 ? ring : MathF.Min(ring, step * 3f);
            var note = Dsp.Bell(len, notes[k], halfLife, 1f, 2f, 3f).FadeOut(0.02f);
            s = s.MixAt(note, k * step, 1f);
        }
        if (sparkle)
        {
            var air = Synth.Noise(s.Length / (float)AudioClip.SampleRate, notes.Length * 17, NoiseColor.White)
                .HighPass(6000f).Shape(t => 0.06f * MathF.Sin(MathF.PI * t));
            s = Synth.Mix(s, air);
        }
        s.FadeOut(0.03f);
        return Finish(s, name, peak);
    }

    private static AudioClip MakeCoin()
    {
        var s = Dsp.Bell(0.08f, 988f, 0.08f, 1f, 3f).FadeOut(0.01f)
            .MixAt(Dsp.Bell(0.4f, 1319f, 0.11f, 1f, 3f, 5f), 0.07f);
        s.FadeOut(0.04f);
        return Finish(s, "purchase", 0.55f);
    }

    private static AudioClip MakeLevelUp()
    {
        float[] notes = { 784f, 1047f, 1319f, 1568f };
        var s = Synth.Silence(0.95f);
        for (int k = 0; k < notes.Length; k++)
            s = s.MixAt(Dsp.Bell(0.3f, notes[k], 0.1f, 1f, 2f, 3f).FadeOut(0.02f), k * 0.09f);
        // The held top chord, brightened by a slow shimmer.
        var chord = Synth.Mix(
            Dsp.Bell(0.6f, 1047f, 0.25f, 1f, 2f),
            Dsp.Bell(0.6f, 1319f, 0.25f, 1f, 2f),
            Dsp.Bell(0.6f, 2093f, 0.22f, 1f)).Tremolo(7f, 0.25f).Gain(0.6f).FadeOut(0.1f);
        s = s.MixAt(chord, 0.34f);
        s.FadeOut(0.05f);
        return Finish(s, "level_up", 0.65f);
    }

    private static AudioClip MakeRefuse()
    {
        var s = Beep2(0.1f, 392f).MixAt(Beep2(0.16f, 330f), 0.12f);
        return Finish(s, "refuse", 0.4f);
    }

    private static float[] Beep2(float seconds, float hz) =>
        Synth.Mix(Synth.Tone(seconds, hz, Waveform.Triangle), Synth.Tone(seconds, hz * 2f).Gain(0.2f)).Envelope(0.005f, 0.03f, 0.6f, 0.04f);

    private static AudioClip Beep(string name, float seconds, float hz, float peak)
    {
        var s = Synth.Mix(Synth.Tone(seconds, hz), Synth.Tone(seconds, hz * 2f).Gain(0.15f)).Envelope(0.004f, 0.05f, 0.5f, 0.06f);
        return Finish(s, name, peak);
    }

    private static AudioClip MakeGo()
    {
        var s = Synth.Mix(
                Synth.Tone(0.5f, 880f),
                Synth.Tone(0.5f, 1319f).Gain(0.7f),
                Synth.Tone(0.5f, 1760f).Gain(0.4f),
                Synth.Tone(0.5f, 2640f).Gain(0.12f))
            .Envelope(0.005f, 0.12f, 0.55f, 0.25f);
        return Finish(s, "count_go", 0.6f);
    }

    /// <summary>Removes offset, softens the very edges (no click on start or stop) and sets the peak.</summary>
    private static AudioClip Finish(float[] s, string name, float peak, bool trimEdges = true)
    {
        if (trimEdges)
        {
            s.RemoveOffset();
            s.FadeIn(0.0008f).FadeOut(0.004f);
        }
        return s.Normalize(peak).ToClip(name);
    }
}
