/*
 * Sets the stage up when the match driver is created and puts the fighters into it. OnCreate finds
 * the game data, binds the buttons and spawns the player, then picks clock, camera, texts and mode
 * routine from the selected mode. SpawnPlayer, SpawnAlly and RespawnPlayer each get a body from
 * SpawnFighter, which takes its place from FindSpawner, and then enter it in playersAlive. The
 * player and respawned fighters also go into playersList, while allies stay out of it.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// Waking up and spawning.
public sealed partial class MainScript
{
    public const string NoClockText = "Null";

    protected override void OnCreate()
    {
        ListenToFight();
        // Must come before SpawnPlayer, which reads the template and the player's name from it.
        // When it stays null, the mode and the camera mode below both count as 0.
        gameData = GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        BindButtons();
        SpawnPlayer();
        gameCanvas?.notiPanel?.SetActive(false);
        healTimer = 15f;

        int mode = gameData != null ? gameData.selectedMode : 0;
        var canvas = gameCanvas;
        if (canvas?.timerTxt != null)
        {
            // Modes 0 and 1 run without a clock, so the label gets a fixed text instead of a time.
            if (mode is 0 or 1) canvas.timerTxt.Text = NoClockText;
            else if (mode is 2 or 3)
            {
                timerMinute = 2f;
                timerSecond = 0f;
                ShowClock();
            }
        }
        else if (mode is 2 or 3)
        {
            // Without a timer label the timed modes still need their 2:00 start; only ShowClock is
            // left out.
            timerMinute = 2f;
            timerSecond = 0f;
        }

        // A camera mode other than 0 or 1 leaves the cameras as the scene has them.
        int cameraMode = gameData != null ? gameData.cameraMode : 0;
        if (cameraMode == 0) SelectCamera(camera2, camera1);
        else if (cameraMode == 1) SelectCamera(camera1, camera2);

        // A mode outside 0 to 3 sets no texts and starts no mode routine, yet StartCounter below
        // still runs.
        switch (mode)
        {
            case 0:
                SetTexts("TUTORIAL", "1 - HIT ENEMY", "-");
                if (canvas?.startCounterTxt != null) canvas.startCounterTxt.Text = "";
                StartRoutine(TutorialMode());
                break;
            case 1:
                SetTexts("CAMPAIGN " + (gameData?.selectedStage ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), WaitingForOpponents, "-");
                StartRoutine(Mode1());
                break;
            case 2:
                // MainMenu adds one to startupCount, so this branch stops applying after the first
                // return to the menu.
                if (gameData != null && gameData.startupCount == 0)
                {
                    // The first-run demonstration battle: always stage 1, and no way out until it ends.
                    gameData.selectedStage = 1;
                    gameData.SaveGame();
                    if (canvas?.exitBtn != null) canvas.exitBtn.Interactable = false;
                }
                SetTexts("DEATHMATCH", "Waiting for players...", "-");
                StartRoutine(Mode2());
                break;
            case 3:
                SetTexts("TEAM DEATHMATCH", "Waiting for players...", null);
                StartRoutine(Mode3());
                break;
        }
        StartRoutine(StartCounter());
    }

    /// <summary>
    /// A null wins text leaves the win label untouched, as team deathmatch wants; the other modes
    /// write "-". Missing labels are skipped one by one.
    /// </summary>
    private void SetTexts(string title, string info, string? wins)
    {
        var c = gameCanvas;
        if (c == null) return;
        if (c.infoTitleTxt != null) c.infoTitleTxt.Text = title;
        if (c.infoTxt != null) c.infoTxt.Text = info;
        if (wins != null && c.winCountTxt != null) c.winCountTxt.Text = wins;
    }

    /// <summary>
    /// Run it once per canvas: handlers are added, not replaced, so a second call would make each
    /// click act twice.
    /// </summary>
    private void BindButtons()
    {
        var c = gameCanvas;
        if (c == null) return;
        if (c.jumpBtn != null) c.jumpBtn.OnClick += Jump;
        if (c.weaponBtn != null) c.weaponBtn.OnClick += Weapon;
        if (c.pickBtn != null) c.pickBtn.OnClick += Pick;
        if (c.exitBtn != null) c.exitBtn.OnClick += Pause;
        if (c.cameraBtn != null) c.cameraBtn.OnClick += ToggleCamera;
        if (c.inventoryBtn != null) c.inventoryBtn.OnClick += OpenInventory;
        if (c.stopTimeBtn != null) c.stopTimeBtn.OnClick += StopMode;
        if (c.battleNowBtn != null) c.battleNowBtn.OnClick += BattleDemo;
        if (c.healBtn != null) c.healBtn.OnClick += FreeHeal;
    }

    /// <summary>A spawn point: a random one if it is free, else the last free one in list order, else the random (occupied) one.</summary>
    public GameObject? FindSpawner()
    {
        if (spawners.Count == 0) return null;
        var picked = spawners[Rand.Range(0, spawners.Count)];
        if (!IsOccupied(picked)) return picked;
        GameObject? lastFree = null;
        // The loop doesn't stop at the first match: with A picked but occupied and B and C free,
        // it ends on C.
        foreach (var s in spawners)
            if (!IsOccupied(s)) lastFree = s;
        return lastFree ?? picked;
    }

    /// <summary>
    /// A spawn point without a Spawner component counts as free.
    /// </summary>
    private static bool IsOccupied(GameObject spawner)
    {
        var sp = spawner.GetComponent<Spawner>();
        return sp != null && sp.unavailable;
    }

    /// <summary>The fighter template: the game data's, else the scene's own (scene data).</summary>
    public Template? FighterTemplate => gameData?.ragdollPlayer ?? fighterTemplate;

    /// <summary>The fighter template of a scene whose game data has none (scene data).</summary>
    public Template? fighterTemplate;

    /// <summary>Instantiates the fighter template at a free spawn point, unturned, named after the template plus <paramref name="suffix"/>.</summary>
    public GameObject SpawnFighter(string suffix)
    {
        var template = FighterTemplate ?? throw new InvalidOperationException("the match has no fighter template: the game data's ragdollPlayer and the scene's fighterTemplate are both unset");
        var at = FindSpawner();
        // With no spawn points in the scene the fighter starts at the world origin.
        var pos = at != null ? at.Transform.Position : Vector3.Zero;
        var go = GameObject.Instantiate(template, pos, Quaternion.Identity);
        go.Name = template.Name + suffix;
        return go;
    }

    /// <summary>
    /// The effect is parented to the fighter, so it moves along with it; a null effect does
    /// nothing.
    /// </summary>
    private void AttachEffect(Template? effect, GameObject fighter)
    {
        if (effect == null) return;
        GameObject.Instantiate(effect, fighter.Transform.Position, Quaternion.Identity, fighter.Transform);
    }

    private static GameObject? FirstChild(GameObject go) =>
        go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject : go;

    public void SpawnPlayer()
    {
        var go = SpawnFighter("PLAYER");
        // Only a player who enters once startGame is set gets the effect, whereas SpawnAlly
        // attaches it regardless.
        if (startGame) AttachEffect(gameData?.spawnPar, go);
        playersAlive.Add(go);
        playersList.Add(go);
        mainPlayer = go;
        mainRP = go.GetComponent<RagdollPlayer>();
        PlayerTarget = FirstChild(go);
        if (mainRP != null)
        {
            mainRP.username = gameData?.playerName ?? "";
            mainRP.bot = false;
            mainRP.score = playerScore;
            mainRP.team = 0;
        }
        endGame = false;
    }

    /// <summary>
    /// CreditKill takes one off allyCount when a bot of team 0 dies, so the count has to go up here
    /// for each ally added.
    /// </summary>
    public void SpawnAlly()
    {
        allyCount += 1;
        var go = SpawnFighter("ALLY");
        playersAlive.Add(go);
        var rp = go.GetComponent<RagdollPlayer>();
        var d = gameData;
        // Without game data the ally keeps what the template gave it, team included; likewise an
        // empty skin, weapon or name list leaves that one value alone.
        if (rp != null && d != null)
        {
            if (d.ownedSkin.Count > 0) rp.botSkin = d.ownedSkin[Rand.Range(0, d.ownedSkin.Count)];
            if (d.ownedWeapon.Count > 0) rp.botWeapon = d.ownedWeapon[Rand.Range(0, d.ownedWeapon.Count)];
            rp.team = 0;
            rp.botRank = 3;
            rp.isBoss = true;
            if (d.names.Length > 0) rp.username = d.names[Rand.Range(0, d.names.Length)];
            rp.usernumber = 0;
        }
        AttachEffect(d?.spawnPar, go);
    }

    /// <summary>A new fighter that carries on from <paramref name="rpp"/>; removing the old one is the caller's business.</summary>
    public GameObject? RespawnPlayer(RagdollPlayer? rpp)
    {
        // Nothing is spawned for a null fighter, and Revive relies on the null result to leave
        // playersList as it is.
        if (rpp == null) return null;
        var go = SpawnFighter("");
        // MatchRecorder finds a fighter's entry by object name, so keeping the old name lets the
        // new body carry on in the same figures.
        go.Name = rpp.GameObject.Name;
        playersAlive.Add(go);
        playersList.Add(go);
        var rp = go.GetComponent<RagdollPlayer>();
        if (rp != null)
        {
            rp.bot = rpp.bot;
            rp.botSkin = rpp.botSkin;
            rp.botWeapon = rpp.botWeapon;
            rp.botRank = rpp.botRank;
            rp.team = rpp.team;
            rp.score = rpp.score;
            rp.killCount = rpp.killCount;
            rp.username = rpp.username;
            rp.usernumber = rpp.usernumber;
            // CreditHit and CreditKill compare the attacker with mainPlayer, so it must point to
            // the new body or the player's combos would stop counting. A respawned bot leaves
            // these fields alone.
            if (!rp.bot)
            {
                mainPlayer = go;
                mainRP = rp;
                PlayerTarget = FirstChild(go);
            }
        }
        if (startGame) AttachEffect(gameData?.spawnPar, go);
        // Only the campaign (mode 1) reopens a match that was marked as ended; in other modes
        // endGame keeps its value.
        if (gameData != null && gameData.selectedMode == 1) endGame = false;
        return go;
    }
}
