using System.Collections;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// The main menu's hub: wires the navigation buttons to their panels, shows the version line, keeps the
/// player's name, offers free gems for a rewarded video, alternates the two promotional buttons and, on
/// chosen visits, opens the about page or steps the rating-prompt schedule.
/// </summary>
public sealed class MainMenuCanvas : Behaviour
{
    public const string PvpLockedMessage = "NO PVP STAGES UNLOCKED YET.\nFINISH <color=#FF8C8C>CAMPAIGN 1</color> TO UNLOCK.";
    public const string ComingSoonMessage = "- COMING SOON -";
    /// <summary>Seconds each promotional button shows before the other takes its place.</summary>
    public const float PromoSeconds = 10f;
    /// <summary>Longest player name, in characters.</summary>
    public const int NameLimit = GameData.NameLimit;

    public GameObject? weaponPanel;
    public GameObject? skinPanel;
    public GameObject? itemPanel;
    public GameObject? stagePanel;
    public GameObject? stagePanel2;
    public GameObject? settingPanel;
    public GameObject? mainPanel;
    public GameObject? feedbackPanel;
    public GameObject? tutorialPanel;
    public GameObject? aboutPanel;
    public GameData? gameData;
    public MessageCanvas? msgCanvas;
    public Button? weaponBtn, skinBtn, itemBtn;
    public Button? stageBtn;
    public Button? stageBtn2;
    public Button? taskBtn;
    public Button? tutorialBtn;
    /// <summary>Free gems for a rewarded video; its third child is the overlay shown while no video is ready.</summary>
    public Button? freeGemsBtn;
    public Button? settingBtn;
    public Button? playTutorialBtn;
    public Label? appVersionTxt;
    public GameObject? promoBtn1, promoBtn2;
    public InputField? playerName;
    /// <summary>Optional greeting that shows the name (escaped, so typed mark-up shows as typed).</summary>
    public Label? playerNameTxt;

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        msgCanvas = MenuLookup.FindMessageCanvas();
        if (appVersionTxt != null) appVersionTxt.Text = "APP v" + App.Settings.Version + " (BETA TEST)";
        if (gameData == null) return;

        AudioListener.Volume = gameData.audioMute == 1 ? 0f : 1f;
        if (playerName != null)
        {
            playerName.CharacterLimit = NameLimit;
            if (gameData.playerName.Length > 0) playerName.Text = gameData.playerName;
        }
        ShowName();

        Attach(weaponBtn, WeaponPanel);
        Attach(skinBtn, SkinPanel);
        Attach(itemBtn, ItemPanel);
        Attach(stageBtn, StagePanel);
        Attach(stageBtn2, StagePanel2);
        Attach(taskBtn, TaskPanel);
        Attach(tutorialBtn, TutorialPanel);
        Attach(freeGemsBtn, FreeGems);
        Attach(settingBtn, SettingPanel);
        Attach(playTutorialBtn, PlayTutorial);
        if (playerName != null) playerName.OnEndEdit += ChangeName;

        RunRatingSchedule();

        if (gameData.aboutSent == 0 && gameData.startupCount == 1)
        {
            AboutPanel();
            gameData.aboutSent = 1;
            gameData.SaveGame();
        }

        StartRoutine(Promotion());
        ShowStartupNotice();
        ShowReplayNotice();
    }

    private static void Attach(Button? b, Action handler)
    {
        if (b != null) b.OnClick += handler;
    }

    /// <summary>One rating-prompt step per condition met, in order, each saved; a start can pass several.</summary>
    private void RunRatingSchedule()
    {
        var d = gameData!;
        if (d.feedbackSent > 9) return;
        bool stage1 = StageOneComplete(d);
        if (d.feedbackSent == 0 && d.startupCount == 5) RatingStep();
        if (d.feedbackSent == 1 && d.playerLvl >= 2 && stage1) RatingStep();
        if (d.feedbackSent == 2 && d.playerLvl >= 6 && stage1) RatingStep();
        if (d.feedbackSent == 3 && d.playerLvl >= 11 && stage1) RatingStep();
    }

    private void RatingStep()
    {
        FeedbackPanel();
        gameData!.feedbackSent += 1;
        gameData.SaveGame();
    }

    private static bool StageOneComplete(GameData d) => d.stageComplete.Length > 1 && d.stageComplete[1] == 1;

    private IEnumerator Promotion()
    {
        while (true)
        {
            promoBtn1?.SetActive(true);
            promoBtn2?.SetActive(false);
            yield return Wait.Seconds(PromoSeconds);
            promoBtn1?.SetActive(false);
            promoBtn2?.SetActive(true);
            yield return Wait.Seconds(PromoSeconds);
        }
    }

    protected override void Update()
    {
        if (freeGemsBtn == null) return;
        var service = MenuVideos.ServiceOf(GameObject.Runtime);
        bool ready = service != null && service.IsReady(MenuVideos.FreeGemsPlacement);
        freeGemsBtn.Interactable = ready;
        var t = freeGemsBtn.Transform;
        if (t.ChildCount > 2) t.GetChild(2).GameObject.SetActive(!ready);
    }

    /// <summary>A message the program left for the player at launch (a save file set aside): shown once, in the first menu.</summary>
    private void ShowStartupNotice()
    {
        var rt = GameObject.Runtime;
        if (rt?.GetService<StartupNotice>() is not { } notice || msgCanvas == null) return;
        msgCanvas.NotiNormal(RichText.Escape(notice.Message));
        rt.SetService<StartupNotice>(null!);
    }

    /// <summary>
    /// What the replays have to say since the last menu, once: that one could not be written, or that the
    /// one a result panel asked for could not be played. A message already up keeps the box; this waits.
    /// </summary>
    private void ShowReplayNotice()
    {
        var rt = GameObject.Runtime;
        if (msgCanvas == null || msgCanvas.IsOpen) return;
        var watch = Match.ReplayWatch.Of(rt);
        string? text = Match.ReplayLibrary.Of(rt)?.TakeNotice();
        if (watch?.Problem is { } problem)
        {
            text = text == null ? problem : text + "\n" + problem;
            watch.Problem = null;
        }
        if (text != null) msgCanvas.NotiNormal(RichText.Escape(text));
    }

    private void PlainVideo() => MenuVideos.PlayNormalAds(GameObject.Runtime);

    // ---- button handlers ----

    public void WeaponPanel() => OpenStore(weaponPanel);
    public void SkinPanel() => OpenStore(skinPanel);
    public void ItemPanel() => OpenStore(itemPanel);

    private void OpenStore(GameObject? panel)
    {
        PlainVideo();
        mainPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    public void StagePanel()
    {
        PlainVideo();
        stagePanel?.SetActive(true);
    }

    /// <summary>The versus stage select opens once the first campaign stage is complete; before that a message says so.</summary>
    public void StagePanel2()
    {
        PlainVideo();
        if (gameData == null || !StageOneComplete(gameData))
        {
            msgCanvas?.NotiNormal(PvpLockedMessage);
            return;
        }
        stagePanel2?.SetActive(true);
    }

    public void TaskPanel() => msgCanvas?.NotiNormal(ComingSoonMessage);

    public void TutorialPanel()
    {
        PlainVideo();
        tutorialPanel?.SetActive(true);
    }

    public void FreeGems() => MenuVideos.PlayRewardedAds(GameObject.Runtime, MenuVideos.FreeGemsPlacement);

    public void SettingPanel()
    {
        PlainVideo();
        settingPanel?.SetActive(true);
    }

    /// <summary>Replays the tutorial match; nothing is saved.</summary>
    public void PlayTutorial()
    {
        if (gameData != null) gameData.selectedMode = 0;
        App.LoadScene("Stage1");
    }

    public void ChangeName(string text)
    {
        if (gameData == null) return;
        gameData.playerName = text;
        gameData.SaveGame();
        ShowName();
    }

    /// <summary>The schedule's step hides the rating prompt; the prompt itself is opened from its promotional button.</summary>
    public void FeedbackPanel() => feedbackPanel?.SetActive(false);

    public void AboutPanel() => aboutPanel?.SetActive(true);

    private void ShowName()
    {
        if (playerNameTxt != null && gameData != null) playerNameTxt.Text = RichText.Escape(gameData.playerName);
    }
}
