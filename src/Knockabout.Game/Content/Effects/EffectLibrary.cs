using Knockabout.Engine.Core;
using Knockabout.Game.Content.Sounds;

namespace Knockabout.Game.Content.Effects;

/// <summary>
/// The effect templates of one game loop, built once and kept as a service of the loop
/// (<see cref="Of"/>), so weapons, items and the game data share the same templates.
/// </summary>
public sealed class EffectLibrary
{
    private EffectLibrary(Runtime runtime, SoundBank sounds)
    {
        Explosion = EffectTemplates.Explosion(runtime, sounds);
        CriticalExplosion = EffectTemplates.CriticalExplosion(runtime, sounds);
        Dizzy = EffectTemplates.Dizzy(runtime, sounds);
        Spawn = EffectTemplates.Spawn(runtime, sounds);
        Heal = EffectTemplates.Heal(runtime, sounds);
        BloodSpill = EffectTemplates.BloodSpill(runtime, sounds);
        Trail = EffectTemplates.WeaponTrail(runtime);
        BulletTrail = EffectTemplates.BulletTrail(runtime);
        ImpactSparks = EffectTemplates.ImpactSparks(runtime);
        BombBlast = EffectTemplates.BombBlast(runtime, sounds);
        FreezeBurst = EffectTemplates.FreezeBurst(runtime, sounds);
        RocketExhaust = EffectTemplates.RocketExhaust(runtime, sounds);
        VortexSwirl = EffectTemplates.VortexSwirl(runtime, sounds);
    }

    /// <summary>The library of <paramref name="runtime"/>, built on first use.</summary>
    public static EffectLibrary Of(Runtime runtime)
    {
        var lib = runtime.GetService<EffectLibrary>();
        if (lib != null) return lib;
        lib = new EffectLibrary(runtime, SoundBank.Shared);
        runtime.SetService(lib);
        return lib;
    }

    public Template Explosion { get; }
    public Template CriticalExplosion { get; }
    public Template Dizzy { get; }
    public Template Spawn { get; }
    public Template Heal { get; }
    public Template BloodSpill { get; }
    public Template Trail { get; }
    public Template BulletTrail { get; }
    public Template ImpactSparks { get; }
    public Template BombBlast { get; }
    public Template FreezeBurst { get; }
    public Template RocketExhaust { get; }
    public Template VortexSwirl { get; }

    /// <summary>Every template with whether it loops (runs until its owner hides or removes it).</summary>
    public IReadOnlyList<(Template Template, bool Loops)> All => new[]
    {
        (Explosion, false), (CriticalExplosion, false), (Dizzy, true), (Spawn, false), (Heal, false),
        (BloodSpill, false), (BombBlast, false), (FreezeBurst, false), (RocketExhaust, true), (VortexSwirl, true),
    };
}
