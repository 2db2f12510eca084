namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Camera passes kept to be drawn again with no scene running: what each frame's instanced batches
/// held and the light and camera they were drawn with. The match benchmark draws a recording as its
/// bare reference, so the game's cost over plain drawing shows as a ratio.
/// </summary>
internal sealed class FrameRecording
{
    private readonly SceneRenderer.FrameState[] _states;
    private readonly float[][][] _instances;
    private readonly int[][] _counts; // per frame and batch: count, casters, view start, view count

    public FrameRecording(int capacity)
    {
        _states = new SceneRenderer.FrameState[capacity];
        _instances = new float[capacity][][];
        _counts = new int[capacity][];
    }

    public int Capacity => _states.Length;
    public int Count { get; private set; }
    public bool IsFull => Count == Capacity;

    public void Record(in SceneRenderer.FrameState state, SceneRenderer.Batch[] batches)
    {
        if (IsFull) return;
        int f = Count++;
        _states[f] = state;
        _instances[f] = new float[batches.Length][];
        _counts[f] = new int[batches.Length * 4];
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            _instances[f][i] = b.Instances.AsSpan(0, b.Count * SceneRenderer.InstanceFloats).ToArray();
            _counts[f][i * 4] = b.Count;
            _counts[f][i * 4 + 1] = b.CasterCount;
            _counts[f][i * 4 + 2] = b.ViewStart;
            _counts[f][i * 4 + 3] = b.ViewCount;
        }
    }

    /// <summary>Puts frame <paramref name="frame"/>'s instances back into the batches; returns its state.</summary>
    public SceneRenderer.FrameState Restore(int frame, SceneRenderer.Batch[] batches)
    {
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            var data = _instances[frame][i];
            if (b.Instances.Length < data.Length) Array.Resize(ref b.Instances, data.Length);
            data.CopyTo(b.Instances, 0);
            b.Count = _counts[frame][i * 4];
            b.CasterCount = _counts[frame][i * 4 + 1];
            b.ViewStart = _counts[frame][i * 4 + 2];
            b.ViewCount = _counts[frame][i * 4 + 3];
        }
        return _states[frame];
    }
}
