using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Content.Effects;

/// <summary>
/// Sounds an effect each time its object becomes active: one of <see cref="clips"/> at a pitch
/// between <see cref="pitchMin"/> and <see cref="pitchMax"/> on the sound source of the same object,
/// or, with <see cref="loop"/>, the first clip looping for as long as the object stays active. The
/// variant is chosen from the frame and place of the effect, so the game's own random sequence is
/// not drawn on and a replay of the same match sounds the same.
/// </summary>
public sealed class EffectSound : Behaviour
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float pitchMin = 0.92f;
    public float pitchMax = 1.08f;
    public float volume = 1f;
    public bool loop;

    private AudioSource? _source;

    /// <summary>The clip the last play chose, or none before the first.</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected override void OnEnabled()
    {
        _source ??= GameObject.GetComponent<AudioSource>();
        if (_source == null || clips.Length == 0) return;
        var pos = Transform.Position;
        long frame = GameObject.Runtime?.Clock.Frame ?? 0;
        uint h = unchecked((uint)frame * 2654435761u ^ (uint)BitConverter.SingleToInt32Bits(pos.X) * 40503u
            ^ (uint)BitConverter.SingleToInt32Bits(pos.Z) * 2246822519u ^ (uint)BitConverter.SingleToInt32Bits(pos.Y));
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        var clip = clips[(int)(h % (uint)clips.Length)];
        float u = (h >> 8) / (float)(1 << 24);
        _source.Pitch = pitchMin + (pitchMax - pitchMin) * u;
        LastPlayed = loop ? clips[0] : clip;
        if (loop)
        {
            _source.Clip = clips[0];
            _source.Loop = true;
            _source.Volume = volume;
            _source.Play();
        }
        else _source.PlayOneShot(clip, volume);
    }
}
