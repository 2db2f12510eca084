using Knockabout.Engine.Ads;

namespace Knockabout.TestKit;

/// <summary>
/// A video service whose placements are ready when the test says so (<see cref="Ready"/>) and which
/// records every placement it showed (<see cref="Shown"/>). Nothing plays and no listener hears
/// anything: tests check what the game asked for, not how a video runs.
/// </summary>
public sealed class FakeVideoService : IAdService
{
    /// <summary>Placements that may be shown now.</summary>
    public readonly HashSet<string> Ready = new();

    /// <summary>Placements shown while ready, in order.</summary>
    public readonly List<string> Shown = new();

    public void Initialize(string gameId, bool testMode) { }
    public bool IsInitialized => true;
    public bool IsSupported => true;
    public bool IsReady(string placementId) => Ready.Contains(placementId);
    public void Show(string placementId) { if (Ready.Contains(placementId)) Shown.Add(placementId); }
    public void Show() => Show(LocalAdService.DefaultPlacement);
    public void AddListener(IAdListener listener) { }
    public void RemoveListener(IAdListener listener) { }
}
