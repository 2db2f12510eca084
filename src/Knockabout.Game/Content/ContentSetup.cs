using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Game.Content.Effects;
using Knockabout.Game.Content.Sounds;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>Gives the game data its authored content: the shared sounds and the effect templates.</summary>
public static class ContentSetup
{
    /// <summary>Fills the sound and effect fields of <paramref name="data"/> from the sound bank and the loop's effect library.</summary>
    public static void Fill(Runtime runtime, GameData data)
    {
        var sounds = SoundBank.Shared;
        var fx = EffectLibrary.Of(runtime);
        data.buttonClick = sounds.ButtonClick;
        data.notification = (AudioClip[])sounds.Notification.Clone();
        data.jump = (AudioClip[])sounds.Jump.Clone();
        data.hurtStrong = (AudioClip[])sounds.HurtStrong.Clone();
        data.hurtLight = (AudioClip[])sounds.HurtLight.Clone();
        data.explosion = fx.Explosion;
        data.criticalExplosion = fx.CriticalExplosion;
        data.dizzy = fx.Dizzy;
        data.spawnPar = fx.Spawn;
        data.healPar = fx.Heal;
        data.bloodSpill = fx.BloodSpill;
        data.trail = fx.Trail;
        data.itemIndicator = PropLibrary.Of(runtime).ItemIndicator;
    }

    /// <summary>The game data's own sound source, through which menus and rewards play their one-shots (heard the same everywhere).</summary>
    public static AudioSource AddSoundSource(GameObject gameDataObject) =>
        gameDataObject.GetComponent<AudioSource>() ?? gameDataObject.AddComponent(new AudioSource { SpatialBlend = 0f, Group = AudioGroup.Interface });
}
