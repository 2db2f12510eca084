using Knockabout.Engine.Ads;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// The menus' side of the video service, on the game-data object: shows a plain video when a panel
/// opens and the "freeGems" rewarded video, and pays the free gems when that video was watched to its
/// end. The game data's <see cref="Match.AdsManager"/> connects the service and pays the match's
/// rewarded videos (loot, revive, double reward, heal); this one answers only the menu's placement.
/// </summary>
public sealed class MenuVideos : Behaviour, IAdListener
{
    public const string FreeGemsPlacement = "freeGems";
    public const int FreeGemsReward = 250;
    public const string FreeGemsMessage = "RECEIVED 250 GEMS!\nTHANK YOU!  (-◕‿◕-)";

    public GameData? gameData;

    private IAdService? _service;

    /// <summary>The loop's video service, or null when none is installed.</summary>
    public static IAdService? ServiceOf(Runtime? runtime) => runtime?.GetService<IAdService>();

    protected override void Start()
    {
        gameData = GetComponent<GameData>();
        _service = ServiceOf(GameObject.Runtime);
        if (_service == null) return;
        _service.AddListener(this);
    }

    protected override void OnDestroyed() => _service?.RemoveListener(this);

    /// <summary>A plain video without reward, when the player has them on and one is ready; otherwise nothing.</summary>
    public static void PlayNormalAds(Runtime? runtime)
    {
        if (runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>() is not { plainVideos: 1 }) return;
        var s = ServiceOf(runtime);
        if (s != null && s.IsReady(LocalAdService.DefaultPlacement)) s.Show();
    }

    /// <summary>The rewarded video of <paramref name="placementId"/>, when it is ready; otherwise nothing.</summary>
    public static void PlayRewardedAds(Runtime? runtime, string placementId)
    {
        var s = ServiceOf(runtime);
        if (s != null && s.IsReady(placementId)) s.Show(placementId);
    }

    public void OnReady(string placementId) { }
    public void OnError(string message) { }
    public void OnStart(string placementId) { }

    public void OnFinish(string placementId, AdResult result)
    {
        if (result != AdResult.Finished || placementId != FreeGemsPlacement || gameData == null) return;
        gameData.AddGems(FreeGemsReward);
        MenuLookup.FindMessageCanvas()?.NotiNormal(FreeGemsMessage);
        gameData.SaveGame();
        if (gameData.notification.Length > 2)
            GetComponent<AudioSource>()?.PlayOneShot(gameData.notification[2]);
    }
}
