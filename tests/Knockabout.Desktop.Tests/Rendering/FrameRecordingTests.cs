/*
 * Checks that FrameRecording gives back a frame's state and its batches after the live batches
 * have changed. Record is called until the capacity is reached, then Restore fills the batch array
 * for a chosen frame and returns that frame's state.
 */
using System.Numerics;
using Knockabout.Desktop.Rendering;

namespace Knockabout.Desktop.Tests.Rendering;

public sealed class FrameRecordingTests
{
    private static SceneRenderer.Batch Batch(int count, float mark)
    {
        // The counts differ from one another so that a mix-up shows: three instances give one
        // caster and a view of two starting at index 1.
        var b = new SceneRenderer.Batch { Instances = new float[count * SceneRenderer.InstanceFloats], Count = count, CasterCount = count / 2, ViewStart = 1, ViewCount = count - 1 };
        for (int i = 0; i < b.Instances.Length; i++) b.Instances[i] = mark + i;
        return b;
    }

    [Fact]
    public void A_recorded_frame_comes_back_as_it_was_after_the_batches_moved_on()
    {
        var recording = new FrameRecording(2);
        var batches = new[] { Batch(3, 100f), Batch(5, 200f) };
        recording.Record(new SceneRenderer.FrameState { CameraPosition = new Vector3(1, 2, 3), Shadows = true }, batches);
        // The sizes change in both directions, so restoring the first frame has to shrink one
        // batch from 7 to 3 and grow the other from 1 to 5.
        batches = new[] { Batch(7, 300f), Batch(1, 400f) };
        recording.Record(new SceneRenderer.FrameState { CameraPosition = new Vector3(4, 5, 6) }, batches);
        // A third frame does not fit and is not kept.
        recording.Record(new SceneRenderer.FrameState { CameraPosition = new Vector3(9, 9, 9) }, batches);
        Assert.True(recording.IsFull);
        Assert.Equal(2, recording.Count);

        var state = recording.Restore(0, batches);
        Assert.Equal(new Vector3(1, 2, 3), state.CameraPosition);
        Assert.True(state.Shadows);
        Assert.Equal((3, 1, 1, 2), (batches[0].Count, batches[0].CasterCount, batches[0].ViewStart, batches[0].ViewCount));
        Assert.Equal(5, batches[1].Count);
        Assert.Equal(100f + 3 * SceneRenderer.InstanceFloats - 1, batches[0].Instances[3 * SceneRenderer.InstanceFloats - 1]);
        Assert.Equal(200f, batches[1].Instances[0]);

        // This frame was recorded from the same batches that the first restore was just given, so
        // its numbers must not depend on what they hold now.
        state = recording.Restore(1, batches);
        Assert.Equal(new Vector3(4, 5, 6), state.CameraPosition);
        Assert.Equal(7, batches[0].Count);
        Assert.Equal(300f + 6 * SceneRenderer.InstanceFloats, batches[0].Instances[6 * SceneRenderer.InstanceFloats]);
    }
}
