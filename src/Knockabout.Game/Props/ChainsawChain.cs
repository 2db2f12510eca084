using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>A chainsaw's chain: cuts, spins and sounds only while its owner attacks with it in hand.</summary>
public sealed class ChainsawChain : Behaviour
{
    /// <summary>Turn of each chain piece per frame, in degrees about its own z axis.</summary>
    public const float PieceTurn = 5f;

    /// <summary>The chain: its collider cuts, its sound source is the motor, its direct children spin.</summary>
    public GameObject? col;
    [NotCopied] public AudioSource? au;
    private WeaponMainInfo? _info;
    private Collider? _cutter;

    protected override void Start()
    {
        _info = GetComponent<WeaponMainInfo>();
        au = col != null ? col.GetComponent<AudioSource>() : null;
        _cutter = col != null ? col.GetComponent<Collider>() : null;
    }

    protected override void Update()
    {
        if (col == null || GameObject.Runtime == null || GameObject.Runtime.ActiveScene.Name == Tags.MainMenuScene) return;
        var owner = _info != null ? _info.ownedBy : null;
        var rp = owner != null ? owner.GetComponent<RagdollPlayer>() : null;
        bool running = _info != null && _info.isHolding && rp != null && rp.isAttacking;
        if (running)
        {
            if (_cutter != null) _cutter.Enabled = true;
            if (au != null && !au.IsPlaying) au.Play();
            var chain = col.Transform;
            var turn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, PieceTurn * MathF.PI / 180f);
            for (int i = 0; i < chain.ChildCount; i++)
            {
                var piece = chain.GetChild(i);
                piece.LocalRotation *= turn;
            }
        }
        else
        {
            if (_cutter != null) _cutter.Enabled = false;
            if (au != null && au.IsPlaying) au.Stop();
        }
    }
}
