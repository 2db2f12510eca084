namespace Knockabout.Engine.Navigation;

/// <summary>
/// How a navigation mesh is built from a stage's geometry. Lengths in metres, angles in degrees.
/// The defaults fit a fighter about 2.8 tall and 0.5 in radius on arena stages.
/// </summary>
public sealed class NavMeshBuildSettings
{
    private float _cellSize = 0.25f;
    private float _agentRadius = 0.5f;
    private float _agentHeight = 2.8f;
    private float _maxSlope = 35f;
    private float _stepHeight = 0.6f;
    private float _minRegionArea = 1f;
    private float _maxPolygonSize = 10f;

    /// <summary>Side of one height-field cell. Smaller cells follow edges more closely and build slower. Default 0.25.</summary>
    public float CellSize { get => _cellSize; set => _cellSize = Positive(value, nameof(CellSize)); }

    /// <summary>How far walkable ground is pulled in from walls and ledges. Default 0.5.</summary>
    public float AgentRadius { get => _agentRadius; set => _agentRadius = NotNegative(value, nameof(AgentRadius)); }

    /// <summary>Headroom a surface needs to be walkable. Default 2.8.</summary>
    public float AgentHeight { get => _agentHeight; set => _agentHeight = Positive(value, nameof(AgentHeight)); }

    /// <summary>Steepest surface that counts as ground, in degrees from level. Default 35.</summary>
    public float MaxSlope
    {
        get => _maxSlope;
        set
        {
            if (!(value >= 0f && value < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), value, "max slope must be in [0, 90) degrees");
            _maxSlope = value;
        }
    }

    /// <summary>Largest rise between neighbouring ground that a fighter steps over. Default 0.6.</summary>
    public float StepHeight { get => _stepHeight; set => _stepHeight = NotNegative(value, nameof(StepHeight)); }

    /// <summary>Connected patches of ground smaller than this (square metres) are dropped: crate tops, wall tops. Default 1.</summary>
    public float MinRegionArea { get => _minRegionArea; set => _minRegionArea = NotNegative(value, nameof(MinRegionArea)); }

    /// <summary>Longest side of one polygon, so path costs between polygon edges stay close to true lengths. Default 10.</summary>
    public float MaxPolygonSize { get => _maxPolygonSize; set => _maxPolygonSize = Positive(value, nameof(MaxPolygonSize)); }

    internal NavMeshBuildSettings Copy() => (NavMeshBuildSettings)MemberwiseClone();

    private static float Positive(float v, string name) =>
        v > 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be positive and finite");

    private static float NotNegative(float v, string name) =>
        v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite and not negative");
}
