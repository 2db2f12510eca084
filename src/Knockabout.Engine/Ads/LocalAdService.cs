using Knockabout.Engine.Core;

namespace Knockabout.Engine.Ads;

/// <summary>How the local video service behaves.</summary>
public enum LocalAdMode
{
    /// <summary>Ready a few seconds after initialising and after each video.</summary>
    Normal,
    /// <summary>No videos: not supported, never ready (for players who want none).</summary>
    Off,
    /// <summary>Ready at once after initialising and after each video.</summary>
    AlwaysReady,
    /// <summary>Ready as usual, but every video fails with an error.</summary>
    Failing,
}

/// <summary>
/// A video service that needs no network: it plays a full-screen stand-in card instead of a video.
/// The card runs <see cref="VideoLength"/> seconds of real time with a count-down and can be skipped
/// after <see cref="SkipAfter"/> seconds; it ends <see cref="AdResult.Finished"/> when it runs out and
/// <see cref="AdResult.Skipped"/> when skipped. The service is ready <see cref="ReadyDelay"/> real
/// seconds after initialising and again after each video; every placement shares that readiness.
/// All timing is in real time, so a paused game (time scale 0) does not hold a video up. Plain videos
/// (the <see cref="DefaultPlacement"/>, shown without a reward) are offered only when the player asked
/// for them (<see cref="PlainVideos"/>) or every video is always ready; rewarded placements need no such choice.
/// <see cref="Install"/> hooks it into a loop, which then advances it and delivers its reports.
/// </summary>
public sealed class LocalAdService : IAdService
{
    /// <summary>The placement shown by <see cref="Show()"/>.</summary>
    public const string DefaultPlacement = "video";

    private readonly List<IAdListener> _listeners = new();
    private readonly List<IAdListener> _listenerSnapshot = new();
    private readonly Queue<Report> _reports = new();
    private readonly Action<string> _log;
    private readonly string[] _placements;
    private LocalAdMode _mode;
    private bool _ready;
    private float _sinceUnready;
    private float _elapsed;

    /// <param name="mode">Behaviour, see <see cref="LocalAdMode"/>. Default <see cref="LocalAdMode.Normal"/>.</param>
    /// <param name="placements">Placements announced by ready reports; default only <see cref="DefaultPlacement"/>. Any placement can be shown.</param>
    /// <param name="log">Where notices go; default nowhere.</param>
    public LocalAdService(LocalAdMode mode = LocalAdMode.Normal, IEnumerable<string>? placements = null, Action<string>? log = null)
    {
        _mode = mode;
        _placements = placements?.ToArray() ?? new[] { DefaultPlacement };
        _log = log ?? (_ => { });
    }

    /// <summary>Makes the service the loop's <see cref="IAdService"/> (and <see cref="LocalAdService"/>) and lets the loop drive it.</summary>
    public static LocalAdService Install(Runtime runtime, LocalAdService service)
    {
        runtime.MakeCurrent();
        var go = new GameObject("(video service)");
        go.AddComponent(new LocalAdServiceDriver { Service = service });
        runtime.KeepAcrossLoads(go);
        runtime.SetService<IAdService>(service);
        runtime.SetService(service);
        return service;
    }

    /// <summary>
    /// The mode a player asked for: <c>--ads=MODE</c> or <c>--ads MODE</c> on the command line, else
    /// <paramref name="environmentValue"/> (the variable KNOCKABOUT_ADS); MODE is off, normal, always or
    /// failing. Unknown or missing values give <see cref="LocalAdMode.Normal"/>.
    /// </summary>
    public static LocalAdMode ModeFromSettings(IReadOnlyList<string> args, string? environmentValue)
    {
        string? value = environmentValue;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith("--ads=", StringComparison.Ordinal)) value = args[i]["--ads=".Length..];
            else if (args[i] == "--ads" && i + 1 < args.Count) value = args[i + 1];
        }
        return value?.Trim().ToLowerInvariant() switch
        {
            "off" or "none" or "no" or "0" => LocalAdMode.Off,
            "always" or "alwaysready" => LocalAdMode.AlwaysReady,
            "fail" or "failing" => LocalAdMode.Failing,
            _ => LocalAdMode.Normal,
        };
    }

    // ---- settings ----

    /// <summary>Current behaviour; may change at any time. Switching off withdraws readiness.</summary>
    public LocalAdMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (value == LocalAdMode.Off) _ready = false;
        }
    }

    /// <summary>Real seconds from initialising, or from the end of a video, to the next ready report. Default 3 s.</summary>
    public float ReadyDelay { get; set; } = 3f;

    /// <summary>Real seconds a stand-in video runs. Default 10 s.</summary>
    public float VideoLength { get; set; } = 10f;

    /// <summary>Real seconds before the skip button appears. Default 3 s.</summary>
    public float SkipAfter { get; set; } = 3f;

    /// <summary>
    /// Whether the player chose to see plain videos; until then the <see cref="DefaultPlacement"/> is never
    /// ready (in <see cref="LocalAdMode.AlwaysReady"/> it is ready regardless). Default off.
    /// </summary>
    public bool PlainVideos { get; set; }

    public string GameId { get; private set; } = "";

    /// <summary>The placements that ready reports announce.</summary>
    public IReadOnlyList<string> Placements => _placements;
    public bool TestMode { get; private set; }

    // ---- the service ----

    public bool IsInitialized { get; private set; }

    public bool IsSupported => _mode != LocalAdMode.Off;

    public bool IsReady(string placementId) => _ready && !IsShowing && !string.IsNullOrEmpty(placementId) && Offered(placementId);

    private bool Offered(string placementId) => placementId != DefaultPlacement || PlainVideos || _mode == LocalAdMode.AlwaysReady;

    public void Initialize(string gameId, bool testMode)
    {
        if (!IsSupported || IsInitialized) return;
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = true;
        _sinceUnready = 0f;
        _log($"video service: local stand-in videos for '{GameId}'{(testMode ? " (test mode)" : "")}");
        if (_mode == LocalAdMode.AlwaysReady) BecomeReady();
    }

    public void Show() => Show(DefaultPlacement);

    public void Show(string placementId)
    {
        if (!IsReady(placementId)) return;
        _ready = false;
        _sinceUnready = 0f;
        if (_mode == LocalAdMode.Failing)
        {
            _reports.Enqueue(new Report(ReportKind.Error, placementId, AdResult.Failed, $"the video for '{placementId}' could not be played"));
            _reports.Enqueue(new Report(ReportKind.Finish, placementId, AdResult.Failed, null));
            AfterVideo();
            return;
        }
        ShowingPlacement = placementId;
        _elapsed = 0f;
        _reports.Enqueue(new Report(ReportKind.Start, placementId, AdResult.Finished, null));
    }

    public void AddListener(IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => _listeners.Remove(listener);

    // ---- the stand-in card ----

    /// <summary>True while the card covers the screen; the game's input should then not reach the scene.</summary>
    public bool IsShowing => ShowingPlacement != null;

    /// <summary>The placement whose card is showing, or null.</summary>
    public string? ShowingPlacement { get; private set; }

    /// <summary>Real seconds the card has shown.</summary>
    public float SecondsShown => IsShowing ? _elapsed : 0f;

    /// <summary>Real seconds until the card ends (0 when none shows).</summary>
    public float SecondsLeft => IsShowing ? MathF.Max(0f, VideoLength - _elapsed) : 0f;

    /// <summary>Whole seconds of the count-down as the card shows them (10 … 1).</summary>
    public int CountdownNumber => (int)MathF.Ceiling(SecondsLeft);

    /// <summary>Whether the skip button is offered.</summary>
    public bool CanSkip => IsShowing && _elapsed >= SkipAfter;

    /// <summary>Closes the card as skipped when skipping is offered; otherwise does nothing.</summary>
    public void Skip()
    {
        if (!CanSkip) return;
        Skipped?.Invoke();
        EndCard(AdResult.Skipped);
    }

    /// <summary>Raised when the player skips a card (a replay's recorder notes it: the player's click is outside the loop).</summary>
    public event Action? Skipped;

    // ---- replays ----

    /// <summary>Everything that decides what the service does next, for a replay to start from.</summary>
    public LocalAdState Capture() => new(
        _mode, IsInitialized, GameId, TestMode, _ready, _sinceUnready, _elapsed, ShowingPlacement,
        ReadyDelay, VideoLength, SkipAfter,
        _reports.Select(r => new LocalAdReport((int)r.Kind, r.Placement, r.Result, r.Message)).ToArray());

    /// <summary>Puts back a state taken by <see cref="Capture"/> (listeners stay as they are).</summary>
    public void Restore(LocalAdState s)
    {
        ArgumentNullException.ThrowIfNull(s);
        _mode = s.Mode;
        IsInitialized = s.Initialized;
        GameId = s.GameId;
        TestMode = s.TestMode;
        _ready = s.Ready;
        _sinceUnready = s.SinceUnready;
        _elapsed = s.Elapsed;
        ShowingPlacement = s.ShowingPlacement;
        ReadyDelay = s.ReadyDelay;
        VideoLength = s.VideoLength;
        SkipAfter = s.SkipAfter;
        _reports.Clear();
        foreach (var r in s.Pending)
            if (r.Kind is >= 0 and <= (int)ReportKind.Finish)
                _reports.Enqueue(new Report((ReportKind)r.Kind, r.Placement, r.Result, r.Kind == (int)ReportKind.Error ? r.Message ?? "" : r.Message));
    }

    // ---- driving ----

    /// <summary>Advances the service by <paramref name="realDelta"/> real seconds and delivers its reports (the loop calls it every frame).</summary>
    public void Tick(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        if (IsShowing)
        {
            _elapsed += realDelta;
            if (_elapsed >= VideoLength) EndCard(AdResult.Finished);
        }
        else if (IsInitialized && !_ready && _mode != LocalAdMode.Off)
        {
            _sinceUnready += realDelta;
            if (_mode == LocalAdMode.AlwaysReady || _sinceUnready >= ReadyDelay) BecomeReady();
        }
        Deliver();
    }

    private void EndCard(AdResult result)
    {
        var placement = ShowingPlacement!;
        ShowingPlacement = null;
        _elapsed = 0f;
        _reports.Enqueue(new Report(ReportKind.Finish, placement, result, null));
        AfterVideo();
    }

    private void AfterVideo()
    {
        _sinceUnready = 0f;
        if (_mode == LocalAdMode.AlwaysReady) BecomeReady();
    }

    private void BecomeReady()
    {
        _ready = true;
        foreach (var p in _placements)
            if (Offered(p)) _reports.Enqueue(new Report(ReportKind.Ready, p, AdResult.Finished, null));
    }

    private void Deliver()
    {
        // Reports raised by a listener (a show from inside a finish) go out in this same pass, in order.
        int guard = 0;
        while (_reports.Count > 0 && guard++ < 1000)
        {
            var r = _reports.Dequeue();
            _listenerSnapshot.Clear();
            _listenerSnapshot.AddRange(_listeners);
            foreach (var l in _listenerSnapshot)
            {
                switch (r.Kind)
                {
                    case ReportKind.Ready: l.OnReady(r.Placement); break;
                    case ReportKind.Error: l.OnError(r.Message!); break;
                    case ReportKind.Start: l.OnStart(r.Placement); break;
                    case ReportKind.Finish: l.OnFinish(r.Placement, r.Result); break;
                }
            }
        }
    }

    private enum ReportKind { Ready, Error, Start, Finish }

    private readonly record struct Report(ReportKind Kind, string Placement, AdResult Result, string? Message);
}

/// <summary>Advances the local video service from the loop, on the game thread, in real time.</summary>
internal sealed class LocalAdServiceDriver : Behaviour
{
    [NotCopied] public LocalAdService? Service;

    protected override void Update()
    {
        var s = Service;
        if (s != null) s.Tick(Time.RealDelta);
    }
}

/// <summary>A <see cref="LocalAdService"/>'s state: settings, readiness, the card showing and the reports not yet delivered.</summary>
public sealed record LocalAdState(
    LocalAdMode Mode, bool Initialized, string GameId, bool TestMode, bool Ready, float SinceUnready, float Elapsed, string? ShowingPlacement,
    float ReadyDelay, float VideoLength, float SkipAfter, IReadOnlyList<LocalAdReport> Pending);

/// <summary>A report waiting for delivery: ready (0), error (1), start (2) or finish (3).</summary>
public readonly record struct LocalAdReport(int Kind, string Placement, AdResult Result, string? Message);
