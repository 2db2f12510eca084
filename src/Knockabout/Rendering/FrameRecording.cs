namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Camera passes kept to be drawn again with no scene running: what each frame's instanced batches
/// held and the light and camera they were drawn with. The match benchmark draws a recording as its
/// bare reference, so the game's cost over plain drawing shows as a ratio. The storage is kept from
/// one filling to the next, so recording the frames being measured allocates nothing once it has grown.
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

    /// <summary>Bytes of storage the recording has allocated so far (the benchmark leaves them out of the game's).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Forgets the frames kept (their storage stays for the next ones).</summary>
    public void Clear() => Count = 0;

    public void Record(in SceneRenderer.FrameState state, SceneRenderer.Batch[] batches)
    {
        if (IsFull) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int f = Count++;
        _states[f] = state;
        if (_instances[f]?.Length != batches.Length)
        {
            _instances[f] = new float[batches.Length][];
            _counts[f] = new int[batches.Length * 4];
        }
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            int floats = b.Count * SceneRenderer.InstanceFloats;
            ref var kept = ref _instances[f][i];
            if (kept == null || kept.Length < floats) kept = new float[Math.Max(floats, 64)];
            Array.Copy(b.Instances, kept, floats);
            _counts[f][i * 4] = b.Count;
            _counts[f][i * 4 + 1] = b.CasterCount;
            _counts[f][i * 4 + 2] = b.ViewStart;
            _counts[f][i * 4 + 3] = b.ViewCount;
        }
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Puts frame <paramref name="frame"/>'s instances back into the batches; returns its state.</summary>
    public SceneRenderer.FrameState Restore(int frame, SceneRenderer.Batch[] batches)
    {
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            var data = _instances[frame][i];
            int count = _counts[frame][i * 4];
            int floats = count * SceneRenderer.InstanceFloats;
            if (b.Instances.Length < floats) Array.Resize(ref b.Instances, floats);
            Array.Copy(data, b.Instances, floats);
            b.Count = count;
            b.CasterCount = _counts[frame][i * 4 + 1];
            b.ViewStart = _counts[frame][i * 4 + 2];
            b.ViewCount = _counts[frame][i * 4 + 3];
        }
        return _states[frame];
    }
}
