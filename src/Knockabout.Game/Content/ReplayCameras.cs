using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Cameras;
using Knockabout.Game.Match;

namespace Knockabout.Game.Content;

/// <summary>The views a replay can be watched from.</summary>
public enum ReplayView
{
    /// <summary>What the player saw: the match's own camera, as the player switched it.</summary>
    Player,
    /// <summary>The orbit rig's view: behind and above the watched fighter, turnable.</summary>
    Orbit,
    /// <summary>The chase rig's view: a fixed look down and ahead, 28 behind.</summary>
    Chase,
    /// <summary>A camera the watcher flies anywhere.</summary>
    Free,
}

/// <summary>
/// The watcher's cameras of a replay. The match's own cameras stay as the recorded player had them (the
/// match reads them: the sticks are turned into the world through its camera), so the other views are a
/// camera of the replay's own that follows the watched fighter the way the orbit and chase rigs do, or
/// that the watcher flies. Only which camera draws changes; nothing the match reads.
/// </summary>
public sealed class ReplayCameras
{
    private readonly GameObject _object;
    private readonly Camera _camera;
    private readonly List<Camera> _cameras = new();
    private Vector3 _pivot, _pivotVelocity, _chaseVelocity;
    private bool _placed;

    public ReplayCameras(Runtime runtime)
    {
        runtime.MakeCurrent();
        _object = new GameObject("ReplayCamera");
        _camera = _object.AddComponent(new Camera { IsMain = false, Enabled = false, FieldOfView = 55 });
    }

    public ReplayView View { get; private set; } = ReplayView.Player;

    /// <summary>Degrees the orbit view is turned about the fighter (the watcher turns it).</summary>
    public float OrbitYaw { get; set; } = 90f;

    /// <summary>The free camera's look: yaw and pitch in degrees.</summary>
    public float FreeYaw { get; set; }
    public float FreePitch { get; set; } = 20f;

    public Vector3 FreePosition => _object.Transform.Position;

    public void Select(ReplayView view)
    {
        if (view == ReplayView.Free && View != ReplayView.Free && Camera.Main is { } seen)
        {
            // The free camera starts where the view was.
            _object.Transform.Position = seen.Transform.Position;
            var f = seen.Transform.Forward;
            FreeYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            FreePitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * 180f / MathF.PI;
        }
        View = view;
        _placed = false;
    }

    public ReplayView Next() 
    {
        Select((ReplayView)(((int)View + 1) % 4));
        return View;
    }

    /// <summary>Flies the free camera: <paramref name="move"/> along its right, up and forward, turns in degrees.</summary>
    public void Fly(Vector3 move, float turnYaw, float turnPitch)
    {
        FreeYaw += turnYaw;
        FreePitch = Math.Clamp(FreePitch + turnPitch, -89f, 89f);
        var rot = Euler.FromEuler(FreePitch, FreeYaw, 0f);
        var t = _object.Transform;
        t.Rotation = rot;
        t.Position += t.Right * move.X + Vector3.UnitY * move.Y + t.Forward * move.Z;
    }

    /// <summary>Puts the free camera <paramref name="distance"/> from <paramref name="point"/>, a little above, looking at it.</summary>
    public void LookAt(Vector3 point, float distance)
    {
        var t = _object.Transform;
        var from = t.Position - point;
        from.Y = 0f;
        if (from.LengthSquared() < 1e-4f) from = -Vector3.UnitZ;
        from = Vector3.Normalize(from) * distance + new Vector3(0, distance * 0.45f, 0);
        t.Position = point + from;
        var f = Vector3.Normalize(point - t.Position);
        FreeYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        FreePitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * 180f / MathF.PI;
        t.Rotation = Euler.FromEuler(FreePitch, FreeYaw, 0f);
    }

    /// <summary>Places the chosen view for this frame (after the frame's updates) and makes it the one that draws.</summary>
    public void Update(Runtime runtime, MainScript? match, float realDelta)
    {
        runtime.MakeCurrent();
        bool own = View != ReplayView.Player;
        _camera.Enabled = own;
        _camera.IsMain = own;
        _cameras.Clear();
        runtime.FindAll(_cameras);
        foreach (var c in _cameras)
            if (c != _camera) c.IsMain = !own;
        if (!own || match == null) return;
        var source = match.mainCamera;
        if (source != null) _camera.Background = source.Background;

        var target = match.WatchedPoint + new Vector3(0, CameraController.LookHeight, 0);
        float dt = MathF.Max(1e-4f, realDelta);
        var t = _object.Transform;
        switch (View)
        {
            case ReplayView.Orbit:
            {
                _camera.FieldOfView = 55f;
                if (!_placed) { _pivot = target; _pivotVelocity = Vector3.Zero; }
                _pivot = MathUtil.SmoothDamp(_pivot, target, ref _pivotVelocity, 0.02f * CameraController.SmoothSteps, dt);
                var arm = Vector3.Transform(new Vector3(StageScene.OrbitDistance, 0, 0), Euler.FromEuler(0, OrbitYaw, StageScene.OrbitTilt));
                t.Position = _pivot + arm;
                t.LookAt(target);
                break;
            }
            case ReplayView.Chase:
            {
                _camera.FieldOfView = 42f;
                t.Rotation = Euler.FromEuler(StageScene.ChasePitch, 0, 0);
                var goal = match.WatchedPoint - CameraController2.Distance * t.Forward + Vector3.UnitY;
                t.Position = _placed ? MathUtil.SmoothDamp(t.Position, goal, ref _chaseVelocity, 0.02f * CameraController2.SmoothSteps, dt) : goal;
                break;
            }
            case ReplayView.Free:
                _camera.FieldOfView = 55f;
                t.Rotation = Euler.FromEuler(FreePitch, FreeYaw, 0f);
                break;
        }
        _placed = true;
    }

    /// <summary>What the view's name reads in the viewer's bar.</summary>
    public static string Title(ReplayView view) => view switch
    {
        ReplayView.Player => "PLAYER'S VIEW",
        ReplayView.Orbit => "ORBIT",
        ReplayView.Chase => "CHASE",
        _ => "FREE",
    };
}
