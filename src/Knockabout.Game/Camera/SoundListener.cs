/*
 * Start finds the main script and game data by tag and sets the global listener volume once, so a
 * mute change made after Start is not picked up here. Each Update then chooses a fighter and eases
 * this object toward it, with velocity carrying the easing state between frames.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Cameras;

/// <summary>Moves the object with the audio listener after the watched fighter and applies the mute setting.</summary>
public sealed class SoundListener : Behaviour
{
    [NotCopied] public MainScript? mainScript;
    [NotCopied] public Vector3 velocity = Vector3.Zero;

    protected override void Start()
    {
        var rt = GameObject.Runtime!;
        mainScript = rt.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        var data = rt.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        AudioListener.Volume = data != null && data.audioMute == 1 ? 0f : 1f;
    }

    protected override void Update()
    {
        var m = mainScript;
        if (m == null) return;
        GameObject? followed = null;
        // The main player wins unless tempTarget is set; tempPlayer is also the fallback when
        // there is no main player. With neither, the listener stays where it is.
        if (m.mainPlayer != null && !m.tempTarget) followed = m.mainPlayer;
        else if (m.tempPlayer != null) followed = m.tempPlayer;
        if (followed == null) return;
        float dt = Time.Delta;
        // The smoothing time follows the frame time: a 0.02 s frame gives 0.05 s.
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, followed.Transform.Position, ref velocity, dt * 2.5f, dt);
    }
}
