using System.Collections;
using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// The spawning routines of deathmatch, team deathmatch and the tutorial, and the start of the first
// run's demonstration battle.
public sealed partial class MainScript
{
    public const string MedalsText = "X Medals Collected";
    public const string DemoText = "*THIS IS DEMO ONLY*";
    public const string TeamDemoText = "(THIS IS DEMO ONLY)";
    /// <summary>Stage of the demonstration battle.</summary>
    public const int DemoStage = 3;
    /// <summary>Seconds between two spawns of a mode routine.</summary>
    public const float SpawnInterval = 0.1f;

    /// <summary>Fighters the running mode routine spawns.</summary>
    [NotCopied] public int maxCount;
    /// <summary>Next name-plate number; the first bot gets 2.</summary>
    [NotCopied] public int numbering;
    /// <summary>Index of the fighter being spawned.</summary>
    [NotCopied] public int i;
    /// <summary>Team deathmatch: 0 enemies share a skin, 1 share a weapon, 2 are identical, 3 to 9 are drawn freely.</summary>
    [NotCopied] public int enemyType;
    [NotCopied] public int botSkinFixed;
    [NotCopied] public int botWeaponFixed;

    private bool DemoBattle => gameData != null && gameData.startupCount == 0;

    /// <summary>Deathmatch: nine rank-3 bots, each on a team of its own (3 to 11), numbered 2 to 10.</summary>
    public IEnumerator Mode2()
    {
        modeActivated = true;
        maxCount = 9;
        numbering = 2;
        var d = gameData;
        bool demo = DemoBattle;
        for (i = 0; i < maxCount; i++)
        {
            yield return Wait.Seconds(SpawnInterval);
            var go = SpawnBot(ranked: true);
            var rp = go.GetComponent<RagdollPlayer>();
            if (rp != null && d != null)
            {
                // The first-run demonstration shows off the whole catalogs.
                rp.botSkin = demo ? Rand.Range(0, d.skin.Length) : AnyOf(d.unlockedSkin);
                rp.botWeapon = demo ? Rand.Range(0, d.weapon.Length) : AnyOf(d.unlockedWeapon);
                rp.botWeapon = ForcedGear(rp.botWeapon);
            }
            if (rp != null)
            {
                rp.botRank = 3;
                rp.team = numbering + 1;
                NameBot(rp);
            }
            enemiesCount += 1;
            numbering += 1;
        }
        SetInfo(demo ? DemoText : MedalsText);
        modeActivated = false;
    }

    /// <summary>Team deathmatch: four allies of rank 1 or 2 from the team slots, five rank-3 enemies on team 1.</summary>
    public IEnumerator Mode3()
    {
        modeActivated = true;
        maxCount = 9;
        numbering = 2;
        var d = gameData;
        enemyType = Rand.Range(0, 10);
        if (d != null)
        {
            botSkinFixed = AnyOf(d.unlockedSkin);
            botWeaponFixed = AnyOf(d.unlockedWeapon);
        }
        for (i = 0; i < maxCount; i++)
        {
            yield return Wait.Seconds(SpawnInterval);
            var go = SpawnBot(ranked: true);
            var rp = go.GetComponent<RagdollPlayer>();
            if (rp != null)
            {
                if (i < 4)
                {
                    rp.team = 0;
                    rp.botRank = Rand.Range(1, 3);
                    if (d != null)
                    {
                        // A slot left at -1 takes any owned item; a set slot is used as it is, owned or not.
                        int skin = i < d.teamSkin.Length ? d.teamSkin[i] : -1;
                        int weapon = i < d.teamWeapon.Length ? d.teamWeapon[i] : -1;
                        rp.botSkin = skin == -1 ? AnyOf(d.ownedSkin) : skin;
                        rp.botWeapon = ForcedGear(weapon == -1 ? AnyOf(d.ownedWeapon) : weapon);
                    }
                }
                else
                {
                    rp.team = 1;
                    rp.botRank = 3;
                    if (d != null)
                    {
                        rp.botSkin = enemyType is 0 or 2 ? botSkinFixed : AnyOf(d.unlockedSkin);
                        rp.botWeapon = ForcedGear(enemyType is 1 or 2 ? botWeaponFixed : AnyOf(d.unlockedWeapon));
                    }
                }
                NameBot(rp);
            }
            enemiesCount += 1;
            numbering += 1;
        }
        SetInfo(DemoBattle ? TeamDemoText : MedalsText);
        modeActivated = false;
    }

    /// <summary>The tutorial: one harmless practice bot on team 3 that is never ranked or replaced.</summary>
    public IEnumerator TutorialMode()
    {
        modeActivated = true;
        maxCount = 1;
        numbering = 2;
        i = 0;
        yield return Wait.Seconds(SpawnInterval);
        var go = SpawnBot(ranked: false);
        var rp = go.GetComponent<RagdollPlayer>();
        if (rp != null)
        {
            rp.botSkin = 1;
            rp.botWeapon = 0;
            rp.health = 100;
            rp.botRank = 0;
            rp.team = numbering + 1;
            NameBot(rp);
        }
        enemiesCount += 1;
        modeActivated = false;
    }

    /// <summary>Starts the first run's demonstration battle: a deathmatch on stage 3.</summary>
    public void BattleDemo()
    {
        loadDemo = true;
        if (gameData == null) return;
        gameData.selectedMode = 2;
        gameData.selectedStage = DemoStage;
        gameData.LoadLevel();
    }

    private GameObject SpawnBot(bool ranked)
    {
        var go = SpawnFighter(i.ToString(CultureInfo.InvariantCulture));
        playersAlive.Add(go);
        if (ranked) playersList.Add(go);
        return go;
    }

    /// <summary>
    /// A bot's name from the pool and its number. The name is drawn at random; one already worn in the
    /// match (by the player or another fighter) gives way to the next free one in the pool, so no two
    /// fighters share a name while the pool has enough. One draw either way, as before.
    /// </summary>
    private void NameBot(RagdollPlayer rp)
    {
        var names = gameData?.names;
        if (names is { Length: > 0 })
        {
            int drawn = Rand.Range(0, names.Length);
            rp.username = names[drawn];
            for (int k = 0; k < names.Length; k++)
            {
                var name = names[(drawn + k) % names.Length];
                if (NameTaken(name, rp)) continue;
                rp.username = name;
                break;
            }
        }
        rp.usernumber = numbering;
    }

    private bool NameTaken(string name, RagdollPlayer except)
    {
        if (name == gameData?.playerName) return true;
        foreach (var go in playersAlive)
        {
            var other = go != null ? go.GetComponent<RagdollPlayer>() : null;
            if (other != null && other != except && other.username == name) return true;
        }
        foreach (var go in playersList)
        {
            var other = go != null ? go.GetComponent<RagdollPlayer>() : null;
            if (other != null && other != except && other.username == name) return true;
        }
        return false;
    }

    // The gear a balance run forces on every bot, drawn after the mode's own draw so that the rest of the
    // match draws as it would; the mode's choice when nothing is forced.
    private int ForcedGear(int chosen)
    {
        var gear = BotGear.Of(GameObject.Runtime);
        return gear != null && gameData != null ? gear.Pick(gameData, GameObject.Runtime!.Random, chosen) : chosen;
    }

    // A random entry; an empty list (no catalog loaded) gives index 0.
    private static int AnyOf(List<int> list) => list.Count > 0 ? list[Rand.Range(0, list.Count)] : 0;

    private void SetInfo(string text)
    {
        var label = gameCanvas != null ? gameCanvas.infoTxt : null;
        if (label != null) label.Text = text;
    }
}
