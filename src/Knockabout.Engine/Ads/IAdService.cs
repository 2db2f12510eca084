namespace Knockabout.Engine.Ads;

/// <summary>How a shown video ended.</summary>
public enum AdResult
{
    /// <summary>The video could not be played; no reward.</summary>
    Failed,
    /// <summary>The player closed the video before its end; no reward.</summary>
    Skipped,
    /// <summary>The video was watched to its end.</summary>
    Finished,
}

/// <summary>
/// Receives the reports of an <see cref="IAdService"/>. Reports arrive on the game thread, from the
/// loop between behaviour updates, never from inside another thread.
/// </summary>
public interface IAdListener
{
    /// <summary>A video for <paramref name="placementId"/> can be shown now.</summary>
    void OnReady(string placementId);

    /// <summary>Something went wrong (no connection, a video that could not play).</summary>
    void OnError(string message);

    /// <summary>The video of <paramref name="placementId"/> has started showing.</summary>
    void OnStart(string placementId);

    /// <summary>The video of <paramref name="placementId"/> has ended with <paramref name="result"/>.</summary>
    void OnFinish(string placementId, AdResult result);
}

/// <summary>
/// The advertising service: rewarded and plain videos by placement name. Nothing happens when a
/// placement that is not ready is shown.
/// </summary>
public interface IAdService
{
    /// <summary>Connects the service for the advertising project <paramref name="gameId"/>.</summary>
    void Initialize(string gameId, bool testMode);

    bool IsInitialized { get; }

    /// <summary>Whether videos can be shown on this machine at all.</summary>
    bool IsSupported { get; }

    /// <summary>Whether a video for <paramref name="placementId"/> can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a video for <paramref name="placementId"/> when it is ready; otherwise does nothing.</summary>
    void Show(string placementId);

    /// <summary>Shows a video of the default placement when it is ready; otherwise does nothing.</summary>
    void Show();

    void AddListener(IAdListener listener);
    void RemoveListener(IAdListener listener);
}
