using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Props;
using Knockabout.Game.Data;

namespace Knockabout.Game.Match;

// The running match: per-frame work, the start counter, the end routine and the button operations.
public sealed partial class MainScript
{
    public const string HealPlacement = "heal";
    /// <summary>Name of the counter label's pop clip state.</summary>
    public const string PopState = "Pop";

    private bool _notiShown;
    private bool _weaponInteractable = true;
    private int _pickImage = -1;

    protected override void Update()
    {
        float dt = Time.Delta;
        int mode = gameData != null ? gameData.selectedMode : 0;
        var c = gameCanvas;

        // 1. Spectator target while the player's fighter is gone.
        if (tempTarget)
        {
            var ui = UiSystem.Of(GameObject.Runtime!);
            if ((!IsPointerOverUIObject() && ui.TouchCount > 0 && ui.FirstTouchBegan) || tempPlayer == null)
                TempTarget();
            if (mainPlayer != null && mainRP != null && !mainRP.isDead) tempTarget = false;
        }
        KeepOffRemains();

        // 2. Buttons.
        if (mainPlayer != null && mainRP != null && mainRP.isReady)
        {
            bool leftHolds = RagdollHand.Holds(mainRP.fistL), rightHolds = RagdollHand.Holds(mainRP.fistR);
            bool canDraw = !leftHolds && !rightHolds && RagdollHand.CanGrab(mainRP.fistL) && RagdollHand.CanGrab(mainRP.fistR) && !mainRP.noWeapon;
            if (c?.weaponBtn != null && canDraw != _weaponInteractable)
            {
                _weaponInteractable = canDraw;
                c.weaponBtn.Interactable = canDraw;
            }
            int image = leftHolds || rightHolds ? 1 : 0;
            if (c?.PickBtnImage != null && image != _pickImage && image < c.PickBtnImages.Count)
            {
                _pickImage = image;
                c.PickBtnImage.Sprite = c.PickBtnImages[image];
            }
            if (mode == 1)
            {
                if (healTimer < 50f) healTimer += dt;
                if (c?.healBtn != null)
                {
                    bool show = healTimer > 45f && !mainRP.isDead && HealReady();
                    if (c.healBtn.GameObject.ActiveSelf != show) c.healBtn.GameObject.SetActive(show);
                }
            }
        }

        // 3. The match clock of the versus modes.
        if (mode is 2 or 3)
        {
            if (startGame && !stopRankData)
            {
                timerSecond -= dt;
                if (timerSecond < 0f)
                {
                    if (timerMinute != 0f) timerSecond = 59f;
                    timerMinute -= 1f;
                }
                ShowClock();
            }
            if (timerSecond <= 0f && timerMinute <= 0f && !stopRankData)
            {
                stopRankData = true;
                if (c?.timerTxt != null) c.timerTxt.Text = "0:00";
                StartRoutine(EndGame());
            }
        }

        // 4. Combo timers.
        if (combatComboCounter > 0f) combatComboCounter -= dt;
        else
        {
            if (c?.combatComboTxt != null && c.combatComboTxt.Text.Length > 0) c.combatComboTxt.Text = "";
            combatCombo = 0;
        }
        if (killsComboCounter > 0f) killsComboCounter -= dt;
        else
        {
            if (c?.killsComboTxt != null && c.killsComboTxt.Text.Length > 0) c.killsComboTxt.Text = "";
            killsCombo = 0;
        }

        // 5. Notification line.
        bool noti = notiTimer > 0f;
        if (noti) notiTimer -= dt;
        if (c?.notiPanel != null && (noti != _notiShown || c.notiPanel.ActiveSelf != noti))
        {
            _notiShown = noti;
            c.notiPanel.SetActive(noti);
        }

        // 6. Campaign: next phase when the wave is cleared, the end when the player has fallen.
        if (startGame && !modeActivated && !endGame && mode == 1)
        {
            if (enemiesCount == 0) StartRoutine(Mode1());
            else if (mainPlayer != null && mainRP != null && mainRP.isReady && mainRP.isDead) StartRoutine(EndGame());
        }
    }

    private float _shownMinute = float.NaN, _shownSecond = float.NaN;

    // Minutes with "0", seconds rounded to two digits; the text is only rebuilt when what it reads changes.
    private void ShowClock()
    {
        var t = gameCanvas?.timerTxt;
        if (t == null) return;
        float minute = MathF.Round(timerMinute, MidpointRounding.AwayFromZero);
        float second = MathF.Round(timerSecond, MidpointRounding.AwayFromZero);
        if (minute == _shownMinute && second == _shownSecond) return;
        _shownMinute = minute;
        _shownSecond = second;
        t.Text = timerMinute.ToString("0", CultureInfo.InvariantCulture) + ":" + timerSecond.ToString("00", CultureInfo.InvariantCulture);
    }

    private bool HealReady()
    {
        var ads = GameObject.Runtime?.GetService<IAdService>();
        return ads != null && ads.IsReady(HealPlacement);
    }

    // ---- the start and the end ----

    /// <summary>"READY?" for two seconds, then "GO" and the match is on (half a second of silence in the tutorial).</summary>
    public IEnumerator StartCounter()
    {
        var label = gameCanvas?.startCounterTxt;
        if (label != null) label.Text = "";
        if (gameData == null || gameData.selectedMode != 0)
        {
            Pop(label);
            if (label != null) label.Text = "READY?";
            CounterSound(false);
            yield return Wait.Seconds(2f);
            Pop(label);
            if (label != null) label.Text = "GO";
            CounterSound(true);
            rankSystem?.SortData();
        }
        else yield return Wait.Seconds(0.5f);
        startGame = true;
        yield return Wait.RealSeconds(1f);
        if (label != null) label.Text = "";
    }

    /// <summary>The start counter's beep, or the chord on "GO", from the match driver's own flat source.</summary>
    private void CounterSound(bool go)
    {
        var source = GetComponent<AudioSource>();
        var clip = go ? countdownGo : countdownBeep;
        if (source == null || clip == null) return;
        source.PlayOneShot(clip);
    }

    private static void Pop(Label? label)
    {
        if (label == null) return;
        var anim = label.GetComponent<Animator>();
        if (anim != null && anim.Controller?.Find(PopState) != null) anim.Play(PopState);
    }

    /// <summary>The end routine: the demonstration battle's farewell, or the mode's result panel.</summary>
    public IEnumerator EndGame()
    {
        endGame = true;
        var c = gameCanvas;
        if (gameData != null && gameData.startupCount == 0)
        {
            yield return Wait.Seconds(3f);
            c?.respawnPanel?.SetActive(false);
            c?.demoPanel?.SetActive(true);
            yield return Wait.Seconds(7f);
            MainMenu();
            yield break;
        }
        win = mainPlayer != null && mainRP != null && !mainRP.isDead;
        int mode = gameData != null ? gameData.selectedMode : 0;
        if (mode == 1)
        {
            yield return Wait.Seconds(3f);
            if (win || haveRevived) c?.endPanel?.SetActive(true);
            else c?.deathPanel?.SetActive(true);
        }
        else if (mode is 2 or 3)
        {
            fightOver = true;
            c?.respawnPanel?.SetActive(false);
            c?.rankPanel?.SetActive(true);
        }
    }

    /// <summary>
    /// Once a versus result has been counted the stage behind the panel stands still: the fight stopped
    /// when the panel opened, and the bodies have come to rest by now, so simulating them on behind the
    /// panel for as long as the player leaves it open would only cost. The game clock runs on, so the
    /// panel's own timings (a doubled reward's count) keep theirs.
    /// </summary>
    public void HoldStageStill()
    {
        if (!fightOver) return;
        var world = GameObject.Scene?.FindSystem<PhysicsWorld>();
        if (world != null) world.Paused = true;
    }

    // ---- cameras, shake and spectating ----

    /// <summary>
    /// What the cameras watch: the spectated fighter's follow point, else the player's; while that
    /// fighter lies dead, the follow point of the fighter standing in for it.
    /// </summary>
    public Vector3 WatchedPoint
    {
        get
        {
            if (_standInPoint != null) return _standInPoint.Transform.Position;
            if (tempTarget && tempPlayer != null) return tempPlayer.Transform.Position;
            if (PlayerTarget != null) return PlayerTarget.Transform.Position;
            return Vector3.Zero;
        }
    }

    /// <summary>The follow point the cameras would watch without a stand-in.</summary>
    private GameObject? FollowedPoint => tempTarget && tempPlayer != null ? tempPlayer : PlayerTarget;

    private GameObject? _followedPoint;
    private RagdollPlayer? _followedFighter;
    private GameObject? _standInPoint;

    /// <summary>
    /// Never holds the view on a dead fighter's remains (torn limbs tumbling at the camera): while the
    /// watched fighter is dead the cameras watch its killer, or without one the living fighter nearest to
    /// it; a stand-in that dies hands on to its own killer or nearest fighter. No random draw: who the
    /// cameras watch does not change the match.
    /// </summary>
    private void KeepOffRemains()
    {
        var point = FollowedPoint;
        if (point != _followedPoint)
        {
            _followedPoint = point;
            var root = point != null ? point.Transform.Parent : null;
            _followedFighter = root != null ? root.GameObject.GetComponent<RagdollPlayer>() : null;
            standIn = null;
        }
        var watched = _followedFighter;
        if (watched == null || !watched.isDead)
        {
            standIn = null;
        }
        else if (!IsAlive(standIn))
        {
            // A stand-in that falls in turn hands the view on from where it fell.
            var fallen = standIn != null ? standIn.GetComponent<RagdollPlayer>() : null;
            var from = fallen ?? watched;
            standIn = IsAlive(from.attackedBy) ? from.attackedBy : NearestAlive(from.Transform.Position);
        }
        _standInPoint = standIn != null ? FirstChild(standIn) : null;
    }

    private bool IsAlive(GameObject? fighter)
    {
        if (fighter == null || !playersAlive.Contains(fighter)) return false;
        var rp = fighter.GetComponent<RagdollPlayer>();
        return rp != null && !rp.isDead;
    }

    private GameObject? NearestAlive(Vector3 from)
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var go in playersAlive)
        {
            if (!IsAlive(go)) continue;
            float d = Vector3.DistanceSquared(go.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = go;
            }
        }
        return best;
    }

    public void ShakeCamera() => StartRoutine(Shake());

    private IEnumerator Shake()
    {
        for (int i = 0; i < 2; i++)
        {
            shaking = new Vector3(0, 10, 0);
            yield return Wait.Seconds(0.025f);
            shaking = Vector3.Zero;
            yield return Wait.Seconds(0.025f);
            shaking = new Vector3(0, -10, 0);
            yield return Wait.Seconds(0.025f);
            shaking = Vector3.Zero;
            yield return Wait.Seconds(0.025f);
        }
    }

    /// <summary>Chooses (or changes) the fighter the cameras watch while the player is gone.</summary>
    public void TempTarget()
    {
        if (playersAlive.Count == 0) return;
        if (!tempTarget)
        {
            tempPlayer = FirstChild(playersAlive[Rand.Range(0, playersAlive.Count)]);
            tempTarget = true;
        }
        else if (playersAlive.Count >= 2)
        {
            // Bounded so that a list holding one fighter twice cannot hang the frame.
            for (int tries = 0; tries < 64; tries++)
            {
                var candidate = FirstChild(playersAlive[Rand.Range(0, playersAlive.Count)]);
                if (candidate != tempPlayer)
                {
                    tempPlayer = candidate;
                    break;
                }
            }
        }
    }

    private void SelectCamera(Camera? on, Camera? off)
    {
        mainCamera = on;
        if (off != null) off.GameObject.SetActive(false);
        if (on != null) on.GameObject.SetActive(true);
    }

    public void ToggleCamera()
    {
        if (mainCamera == camera1 && camera1 != null)
        {
            if (gameData != null) gameData.cameraMode = 0;
            SelectCamera(camera2, camera1);
        }
        else if (mainCamera == camera2 && camera2 != null)
        {
            if (gameData != null) gameData.cameraMode = 1;
            SelectCamera(camera1, camera2);
        }
        gameData?.SaveGame();
    }

    // ---- time stop, leaving ----

    public void StopMode()
    {
        if (!startGame) return;
        var clock = GameObject.Runtime!.Clock;
        if (clock.Scale != 1f)
        {
            clock.Scale = 1f;
            TintStopButton(Color.White);
            stopMode = false;
        }
        else
        {
            clock.Scale = 0f;
            TintStopButton(new Color(1, 0, 1));
            stopMode = true;
        }
    }

    private void TintStopButton(Color color)
    {
        var btn = gameCanvas?.stopTimeBtn;
        if (btn == null) return;
        var icon = btn.GetComponentInChildren<Picture>();
        if (icon != null) icon.Color = color;
        else btn.Color = color;
    }

    /// <summary>The exit button: opens the pause (from which the match is left), or leaves at once where there is none.</summary>
    public void Pause()
    {
        var pause = gameCanvas != null && gameCanvas.pausePanel != null ? gameCanvas.pausePanel.GetComponent<PausePanel>() : null;
        if (pause != null) pause.Open();
        else MainMenu();
    }

    /// <summary>The pause is open: the match's time stands still.</summary>
    public bool IsPaused => gameCanvas != null && gameCanvas.pausePanel != null && gameCanvas.pausePanel.GetComponent<PausePanel>() is { isOpen: true };

    public void MainMenu()
    {
        if (gameData != null)
        {
            gameData.startupCount += 1;
            gameData.SaveGame();
        }
        var rt = GameObject.Runtime!;
        rt.Clock.Scale = 1f;
        rt.LoadScene(rt.HasScene(Tags.MainMenuScene) ? Tags.MainMenuScene : GameScenes.StartScene);
    }

    public void ReloadScene()
    {
        var rt = GameObject.Runtime!;
        rt.Clock.Scale = 1f;
        rt.LoadScene(rt.ActiveScene.Name);
    }

    public bool IsPointerOverUIObject() => UiSystem.Of(GameObject.Runtime!).IsPointerOverUi;

    // ---- player actions ----

    public void Jump()
    {
        if (startGame && mainRP != null) mainRP.StartRoutine(mainRP.Jump());
    }

    public void Weapon()
    {
        if (startGame && mainRP != null) mainRP.StartRoutine(mainRP.SpawnWeapon());
    }

    public void Pick()
    {
        if (startGame && mainRP != null) mainRP.PickDrop();
    }

    public void OpenInventory()
    {
        var panel = gameCanvas?.inventoryPanel;
        if (startGame && panel != null) panel.SetActive(!panel.ActiveSelf);
    }

    public void Notification(string txt)
    {
        var label = gameCanvas?.notificationTxt;
        if (label != null) label.Text = txt;
        notiTimer = 3f;
    }

    public void FreeHeal()
    {
        var ads = GameObject.Runtime?.GetService<IAdService>();
        if (ads != null && ads.IsReady(HealPlacement)) ads.Show(HealPlacement);
    }

    public void HealFull(RagdollPlayer? rpp)
    {
        if (rpp == null) return;
        rpp.health = rpp.maxHealth;
        AttachEffect(gameData?.healPar, rpp.GameObject);
    }

    public void Heal15(RagdollPlayer? rpp) => HealBy(rpp, 15);

    public void Heal50(RagdollPlayer? rpp) => HealBy(rpp, 50);

    private void HealBy(RagdollPlayer? rpp, int amount)
    {
        if (rpp == null) return;
        rpp.health = Math.Clamp(rpp.health + amount, 0, Math.Max(0, rpp.maxHealth));
        AttachEffect(gameData?.healPar, rpp.GameObject);
    }
}
