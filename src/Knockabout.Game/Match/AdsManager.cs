using System.Collections;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

/// <summary>
/// The game's side of the video service, on the game-data object (so it outlives every scene load):
/// connects the service and keeps retrying, shows plain videos (only when the player chose to see them)
/// and rewarded ones, and pays the match's rewards when a video was watched to its end: the loot
/// reward, the revive, the doubled result and the heal. The free gems of the main menu are paid by the
/// menus' own video link, which owns the message box they announce themselves in.
/// </summary>
public sealed class AdsManager : Behaviour, IAdListener
{
    public const string RewardedVideoPlacement = "rewardedVideo", RevivePlacement = "revive", DoubleRewardPlacement = "doubleReward";
    public const string ReadyLine = "ADS READY", FailedLine = "ADS FAILED", ReconnectingLine = "RECONNECTING";
    public const string FailedWarning = "The ad did not finish due to an error.";
    /// <summary>Game seconds between two connection attempts.</summary>
    public const float RetrySeconds = 10f;

    /// <summary>The advertising project's identifier handed to the service.</summary>
    public string gameId = "knockabout-desktop";
    [NotCopied] public GameData? gameData;
    /// <summary>Where the log lines go (informational, then warnings); standard output when unset.</summary>
    [NotCopied] public Action<string, bool>? log;

    private IAdService? _service;

    /// <summary>The rewarded placement this manager asked for whose video has not ended yet, or none.</summary>
    public string? Playing { get; private set; }

    /// <summary>The manager on the game data of <paramref name="runtime"/>, or none.</summary>
    public static AdsManager? Of(Runtime? runtime) =>
        runtime?.FindWithTag(Tags.GameData)?.GetComponent<AdsManager>();

    private IAdService? Service => _service ??= GameObject.Runtime?.GetService<IAdService>();

    protected override void Start()
    {
        gameData = GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        var service = Service;
        if (service == null) return;
        service.AddListener(this);
        SyncPlainVideos();
        StartRoutine(Connect());
    }

    protected override void OnDestroyed() => _service?.RemoveListener(this);

    private IEnumerator Connect()
    {
        var service = Service;
        while (service != null)
        {
            if (service.IsInitialized) yield break;
            if (service.IsSupported) service.Initialize(gameId, false);
            yield return Wait.Seconds(RetrySeconds);
            Log(ReconnectingLine, false);
        }
    }

    // The local service offers plain videos only to a player who chose them in the settings.
    protected override void Update() => SyncPlainVideos();

    private void SyncPlainVideos()
    {
        var local = GameObject.Runtime?.GetService<LocalAdService>();
        if (local != null && gameData != null) local.PlainVideos = gameData.plainVideos != 0;
    }

    /// <summary>A plain video with no reward, when one is ready; otherwise nothing.</summary>
    public void PlayNormalAds()
    {
        SyncPlainVideos();
        var s = Service;
        if (s != null && s.IsReady(LocalAdService.DefaultPlacement)) s.Show();
    }

    /// <summary>The rewarded video of <paramref name="placementId"/>, when it is ready; otherwise nothing.</summary>
    public void PlayRewardedAds(string placementId)
    {
        var s = Service;
        if (s == null || !s.IsReady(placementId)) return;
        Playing = placementId;
        s.Show(placementId);
    }

    public void OnReady(string placementId) => Log(ReadyLine, false);

    public void OnError(string message) => Log(FailedLine, false);

    public void OnStart(string placementId) { }

    public void OnFinish(string placementId, AdResult result)
    {
        if (placementId == Playing) Playing = null;
        if (result == AdResult.Failed)
        {
            Log(FailedWarning, true);
            return;
        }
        if (result != AdResult.Finished) return;
        var ms = GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        switch (placementId)
        {
            case RewardedVideoPlacement:
                ms?.GetRewards();
                break;
            case RevivePlacement:
                ms?.Revive();
                break;
            case DoubleRewardPlacement:
                ms?.rankPanel?.EnableDoubleReward();
                break;
            case MainScript.HealPlacement:
                if (ms == null) break;
                ms.Heal50(ms.mainRP);
                ms.healTimer = 0f;
                break;
            default:
                return;
        }
        var d = gameData;
        if (d != null && d.notification.Length > 2)
            d.GetComponent<AudioSource>()?.PlayOneShot(d.notification[2]);
    }

    private void Log(string line, bool warning)
    {
        if (log != null) log(line, warning);
        else if (warning) Console.Error.WriteLine("[ads] warning: " + line);
        else Console.WriteLine("[ads] " + line);
    }
}
