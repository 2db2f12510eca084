using Knockabout.Engine.Core;

namespace Knockabout.Engine.Hosting;

/// <summary>
/// Steps the real game loop with a fixed frame time and no window or sound, as fast as it can.
/// Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "frame time must be positive");
        FrameTime = frameTime;
        Runtime = new Runtime(seed);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; }

    /// <summary>Steps <paramref name="frames"/> whole frames.</summary>
    public void StepFrames(int frames)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real (unscaled) frame time have passed.</summary>
    public void RunSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        Runtime.MakeCurrent();
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Runtime.Step(FrameTime);
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        Runtime.MakeCurrent();
        Runtime.LoadSceneNow(name);
    }
}
