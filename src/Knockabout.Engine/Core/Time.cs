namespace Knockabout.Engine.Core;

/// <summary>Clocks of the running loop. All values in seconds.</summary>
public sealed class GameClock
{
    private float _scale = 1f;

    /// <summary>Length of one physics step. Default 0.02 s (50 steps per game second).</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>Longest game time one frame may advance, so a stall does not trigger a burst of physics steps. Default 0.1 s.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Multiplier of game time. 0 stops physics steps and game-time waits; real-time waits go on.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            _scale = value;
        }
    }

    /// <summary>Scaled time of this frame; inside a physics update it is the physics step.</summary>
    public float Delta => InPhysicsStep ? PhysicsStep : FrameDelta;

    /// <summary>Scaled time of this frame regardless of phase.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Unscaled wall time of this frame (fixed in a headless host).</summary>
    public float RealDelta { get; internal set; }

    /// <summary>Scaled game seconds since the loop started.</summary>
    public double Now { get; internal set; }

    /// <summary>Game seconds simulated by physics steps so far.</summary>
    public double PhysicsNow { get; internal set; }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public double RealNow { get; internal set; }

    /// <summary>Frames completed since the loop started.</summary>
    public long Frame { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Seconds since the playing scene was loaded (scaled).</summary>
    public double SinceSceneLoad { get; internal set; }

    internal float Accumulator;

    /// <summary>The clocks and their settings now; with <see cref="Restore"/> a replay starts its match at the recorded moment.</summary>
    public ClockState Capture() => new(Now, PhysicsNow, RealNow, Frame, Scale, PhysicsStep, MaxFrameTime, SinceSceneLoad, Accumulator);

    /// <summary>Puts the clocks back to <paramref name="s"/> (outside a physics step).</summary>
    public void Restore(ClockState s)
    {
        if (!s.IsValid) throw new ArgumentException("not a state the clocks can be in", nameof(s));
        Now = s.Now;
        PhysicsNow = s.PhysicsNow;
        RealNow = s.RealNow;
        Frame = s.Frame;
        Scale = s.Scale;
        PhysicsStep = s.PhysicsStep;
        MaxFrameTime = s.MaxFrameTime;
        SinceSceneLoad = s.SinceSceneLoad;
        Accumulator = s.Accumulator;
    }
}

/// <summary>What <see cref="GameClock.Capture"/> takes: every clock, the time scale, the step lengths and the step accumulator.</summary>
public readonly record struct ClockState(
    double Now, double PhysicsNow, double RealNow, long Frame, float Scale, float PhysicsStep, float MaxFrameTime, double SinceSceneLoad, float Accumulator)
{
    /// <summary>Finite clocks that do not run backwards, a scale of 0 or more and positive step lengths.</summary>
    public bool IsValid =>
        double.IsFinite(Now) && double.IsFinite(PhysicsNow) && double.IsFinite(RealNow) && double.IsFinite(SinceSceneLoad)
        && Frame >= 0 && float.IsFinite(Scale) && Scale >= 0f && float.IsFinite(PhysicsStep) && PhysicsStep > 0f
        && float.IsFinite(MaxFrameTime) && MaxFrameTime > 0f && float.IsFinite(Accumulator) && Accumulator >= 0f;
}

/// <summary>Short access to the current loop's clock, for behaviours.</summary>
public static class Time
{
    public static GameClock Clock => Runtime.Current.Clock;
    public static float Delta => Runtime.Current.Clock.Delta;
    public static float RealDelta => Runtime.Current.Clock.RealDelta;
    public static float PhysicsStep => Runtime.Current.Clock.PhysicsStep;
    public static double Now => Runtime.Current.Clock.Now;
    public static double RealNow => Runtime.Current.Clock.RealNow;
    public static long Frame => Runtime.Current.Clock.Frame;

    public static float Scale
    {
        get => Runtime.Current.Clock.Scale;
        set => Runtime.Current.Clock.Scale = value;
    }
}
