using Knockabout.Engine.Core;

namespace Knockabout.Engine.Audio;

/// <summary>
/// The ears of the game: spatial sources are attenuated by their distance from this object and panned
/// along its right axis. The most recently enabled listener is the one in use.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The current loop's global listener volume in [0, 1]; 0 mutes every sound. Default 1.</summary>
    public static float Volume
    {
        get => AudioMixer.Of(Runtime.Current).ListenerVolume;
        set => AudioMixer.Of(Runtime.Current).ListenerVolume = value;
    }

    internal override void InternalEnable()
    {
        var rt = GameObject.Runtime;
        if (rt != null) AudioMixer.Of(rt).ListenerEnabled(this);
    }

    internal override void InternalDisable()
    {
        var rt = GameObject.Runtime;
        if (rt != null) AudioMixer.Of(rt).ListenerDisabled(this);
    }

    protected internal override void CopyFrom(Component source, CloneMap map) { }
}
