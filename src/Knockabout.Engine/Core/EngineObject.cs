namespace Knockabout.Engine.Core;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts to
/// false, so game code can hold a reference to something that may be gone and test it with
/// <c>x == null</c> or <c>!x</c>. The null-conditional operators (<c>?.</c>, <c>??</c>) bypass that test:
/// use them only on references that can never be destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal bool DestroyedFlag;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>A number unique to this object within the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => DestroyedFlag;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.DestroyedFlag;
        bool bMissing = b is null || b.DestroyedFlag;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.DestroyedFlag;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && DestroyedFlag;
    public override int GetHashCode() => InstanceId;

    /// <summary>Destroys a scene object (with its children) or a component at the end of this frame, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.DestroyedFlag) return;
        Runtime.Current.Destroy(target, delay);
    }
}
