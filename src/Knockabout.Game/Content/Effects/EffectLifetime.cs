using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;

namespace Knockabout.Game.Content.Effects;

/// <summary>
/// Ends a one-off effect once everything in it has finished: every particle emitter in its hierarchy
/// has no live particles and emits no more, its sounds have played out and its moving pieces are done.
/// A kept effect (hit sparks a fighter moves and re-activates for its next hit) is deactivated so that
/// activating it again replays it; a throwaway one (spawn, heal, blood) is removed.
/// </summary>
public sealed class EffectLifetime : Behaviour
{
    /// <summary>Remove the effect when done instead of deactivating it.</summary>
    public bool destroyWhenDone;

    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<Drift> _drifts = new();
    private bool _gathered;

    /// <summary>True while something of the effect still plays.</summary>
    public bool IsPlaying
    {
        get
        {
            Gather();
            foreach (var e in _emitters) if (e.IsAlive) return true;
            foreach (var s in _sources) if (s.IsPlaying) return true;
            foreach (var d in _drifts) if (d.IsActiveAndEnabled && !d.IsDone) return true;
            return false;
        }
    }

    protected override void LateUpdate()
    {
        if (IsPlaying) return;
        if (destroyWhenDone) Destroy(GameObject);
        else GameObject.SetActive(false);
    }

    private void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        GameObject.GetComponentsInChildren(includeInactive: true, _emitters);
        GameObject.GetComponentsInChildren(includeInactive: true, _sources);
        GameObject.GetComponentsInChildren(includeInactive: true, _drifts);
    }
}
