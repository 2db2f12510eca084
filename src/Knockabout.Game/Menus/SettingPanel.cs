using System.Globalization;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// The settings panel: graphics high or low, sound on or off, the outside pages, and the desktop's own
/// options (volumes, window mode, UI size, on-screen controls, plain videos). Every change is applied at
/// once and saved; a link whose address is empty has no button.
/// </summary>
public sealed class SettingPanel : Behaviour
{
    public const string GraphicsLow = "GRAPHICS : LOW";
    public const string GraphicsHigh = "GRAPHICS : HIGH";
    /// <summary>Per cent one press of the UI-size buttons adds or takes.</summary>
    public const int UiScaleStep = 10;
    /// <summary>Volume sliders run in steps of 5 per cent, so the arrow keys move them in 20 presses.</summary>
    public const int VolumeStep = 5;

    public GameData? gameData;
    public Button? igBtn;
    public Button? fbBtn;
    /// <summary>Mutes or unmutes; its second child is the muted mark.</summary>
    public Button? audioBtn;
    public Button? rateBtn;
    public Button? policyBtn;
    public Button? moreGamesBtn;
    /// <summary>Switches the graphics; its first child is the caption.</summary>
    public Button? graphicBtn;

    // ---- the desktop's options ----
    public Slider? masterSlider, effectsSlider, interfaceSlider;
    public Label? masterTxt, effectsTxt, interfaceTxt;
    public Button? fullscreenBtn;
    public Button? uiSmallerBtn, uiLargerBtn;
    public Label? uiScaleTxt;
    public Button? touchBtn;
    public Button? plainVideosBtn;
    /// <summary>The in-game privacy policy that the policy button shows.</summary>
    public GameObject? policyPanel;

    private bool _started;

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        Attach(igBtn, OpenInstagram);
        Attach(fbBtn, OpenFacebook);
        Attach(audioBtn, MuteAudio);
        Attach(rateBtn, RateGame);
        Attach(policyBtn, OpenPolicy);
        Attach(moreGamesBtn, MoreGames);
        Attach(graphicBtn, ToggleGraphic);
        Attach(fullscreenBtn, ToggleFullscreen);
        Attach(uiSmallerBtn, () => StepUiScale(-UiScaleStep));
        Attach(uiLargerBtn, () => StepUiScale(UiScaleStep));
        Attach(touchBtn, CycleTouchControls);
        Attach(plainVideosBtn, TogglePlainVideos);
        AttachVolume(masterSlider, v => SetVolume(ref gameData!.masterVolume, v));
        AttachVolume(effectsSlider, v => SetVolume(ref gameData!.effectsVolume, v));
        AttachVolume(interfaceSlider, v => SetVolume(ref gameData!.interfaceVolume, v));
        if (gameData == null) return;

        var links = gameData.links;
        ShowIfAddressed(rateBtn, links.Rate);
        ShowIfAddressed(moreGamesBtn, links.MoreGames);
        ShowIfAddressed(igBtn, links.Instagram);
        ShowIfAddressed(fbBtn, links.Facebook);
        ShowMuted(gameData.audioMute == 1);
        SetGraphicCaption(gameData.graphicSetting != 0 ? GraphicsLow : GraphicsHigh);
        _started = true;
        ShowOptions();
    }

    // F11 may have changed the window since the panel was last open.
    protected override void OnEnabled()
    {
        if (_started) ShowOptions();
    }

    private static void Attach(Button? b, Action handler)
    {
        if (b != null) b.OnClick += handler;
    }

    private void AttachVolume(Slider? s, Action<int> set)
    {
        if (s == null) return;
        s.Min = 0;
        s.Max = 100 / VolumeStep;
        s.WholeNumbers = true;
        s.OnValueChanged += v => { if (gameData != null) set((int)v * VolumeStep); };
    }

    private static void ShowIfAddressed(Button? b, string address) => b?.GameObject.SetActive(address.Length > 0);

    // ---- the design's operations ----

    public void OpenInstagram() => Open(gameData?.links.Instagram);
    public void OpenFacebook() => Open(gameData?.links.Facebook);
    public void RateGame() => Open(gameData?.links.Rate);
    public void MoreGames() => Open(gameData?.links.MoreGames);

    /// <summary>The policy is a page of the game itself: what it keeps and that it sends nothing.</summary>
    public void OpenPolicy() => policyPanel?.SetActive(true);

    private static void Open(string? address)
    {
        if (!string.IsNullOrEmpty(address)) App.Settings.OpenUrl(address);
    }

    /// <summary>Low (1) goes high: preset 1 and the high preset's solver iterations; high (0) goes low: preset 0 and the low ones. Another value only saves.</summary>
    public void ToggleGraphic()
    {
        if (gameData == null) return;
        if (gameData.graphicSetting == 1)
        {
            App.Settings.QualityLevel = 1;
            App.Settings.PhysicsSolverIterations = GameData.HighSolverIterations;
            SetGraphicCaption(GraphicsHigh);
            gameData.graphicSetting = 0;
        }
        else if (gameData.graphicSetting == 0)
        {
            App.Settings.QualityLevel = 0;
            App.Settings.PhysicsSolverIterations = GameData.LowSolverIterations;
            SetGraphicCaption(GraphicsLow);
            gameData.graphicSetting = 1;
        }
        gameData.SaveGame();
    }

    public void MuteAudio()
    {
        if (gameData == null) return;
        bool mute = gameData.audioMute == 0;
        gameData.audioMute = mute ? 1 : 0;
        ShowMuted(mute);
        AudioListener.Volume = mute ? 0f : 1f;
        gameData.SaveGame();
    }

    private void ShowMuted(bool muted)
    {
        var t = audioBtn?.Transform;
        if (t != null && t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(muted);
        if (audioBtn?.Find<Label>("caption") is { } caption) caption.Text = muted ? "SOUND : OFF" : "SOUND : ON";
    }

    private void SetGraphicCaption(string text)
    {
        var t = graphicBtn?.Transform;
        if (t != null && t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Label>() is { } label) label.Text = text;
    }

    // ---- the desktop's options ----

    private void SetVolume(ref int field, int percent)
    {
        field = Math.Clamp(percent, 0, 100);
        gameData!.ApplySettings();
        gameData.SaveGame();
        ShowOptions();
    }

    public void ToggleFullscreen()
    {
        if (gameData == null) return;
        gameData.fullscreen = gameData.fullscreen == 1 ? 0 : 1;
        gameData.ApplySettings();
        gameData.SaveGame();
        ShowOptions();
    }

    /// <summary>Makes the whole interface larger or smaller by <paramref name="percent"/>, within 80 to 150.</summary>
    public void StepUiScale(int percent)
    {
        if (gameData == null) return;
        gameData.uiScale = Math.Clamp(gameData.uiScale + percent, GameData.MinUiScale, GameData.MaxUiScale);
        gameData.ApplySettings();
        gameData.SaveGame();
        ShowOptions();
    }

    /// <summary>Auto, then always, then never, then auto again.</summary>
    public void CycleTouchControls()
    {
        if (gameData == null) return;
        gameData.touchControls = (gameData.touchControls + 1) % 3;
        gameData.SaveGame();
        ShowOptions();
    }

    public void TogglePlainVideos()
    {
        if (gameData == null) return;
        gameData.plainVideos = gameData.plainVideos == 1 ? 0 : 1;
        gameData.SaveGame();
        ShowOptions();
    }

    public static string TouchControlsCaption(int mode) => mode switch
    {
        1 => "TOUCH CONTROLS : ALWAYS",
        2 => "TOUCH CONTROLS : NEVER",
        _ => "TOUCH CONTROLS : AUTO",
    };

    /// <summary>Puts the stored options into the controls (without calling their handlers).</summary>
    private void ShowOptions()
    {
        var d = gameData;
        if (d == null) return;
        ShowVolume(masterSlider, masterTxt, d.masterVolume);
        ShowVolume(effectsSlider, effectsTxt, d.effectsVolume);
        ShowVolume(interfaceSlider, interfaceTxt, d.interfaceVolume);
        SetCaption(fullscreenBtn, d.fullscreen == 1 ? "FULLSCREEN : ON" : "FULLSCREEN : OFF");
        SetCaption(touchBtn, TouchControlsCaption(d.touchControls));
        SetCaption(plainVideosBtn, d.plainVideos == 1 ? "PLAIN VIDEOS : ON" : "PLAIN VIDEOS : OFF");
        if (uiScaleTxt != null) uiScaleTxt.Text = Percent(d.uiScale);
        if (uiSmallerBtn != null) uiSmallerBtn.Interactable = d.uiScale > GameData.MinUiScale;
        if (uiLargerBtn != null) uiLargerBtn.Interactable = d.uiScale < GameData.MaxUiScale;
    }

    private static void ShowVolume(Slider? s, Label? txt, int percent)
    {
        s?.SetValueWithoutNotify(MathF.Round(percent / (float)VolumeStep));
        if (txt != null) txt.Text = Percent(percent);
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static void SetCaption(Button? b, string text)
    {
        if (b == null) return;
        if (b.Find<Label>("caption") is { } caption) caption.Text = text;
        else b.Text = text;
    }
}
