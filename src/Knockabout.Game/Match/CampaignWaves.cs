using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

/// <summary>One campaign enemy to spawn: its boss name (none for a name from the pool), looks, difficulty and health.</summary>
public readonly record struct CampaignEnemy(string? Name, int Skin, int Weapon, int BotRank, int Health, bool IsBoss);

/// <summary>
/// The enemies of each campaign stage: waves 1 to 4 of a round draw a crowd of regulars, wave 5 draws
/// one of two boss groups. Skins and weapons are catalog indices. Only stages 1 to 3 have enemies.
/// </summary>
public static class CampaignWaves
{
    /// <summary>Health of every boss.</summary>
    public const int BossHealth = 100;

    /// <summary>The regulars of a stage: how many (inclusive), their health, and the tougher kind that one draw in <c>Odds</c> gives.</summary>
    private readonly record struct Crowd(int Fewest, int Most, int Health, int Odds, Look Tough, Look Plain);

    private readonly record struct Look(int Skin, int Weapon, int BotRank);

    private static readonly Crowd[] s_crowds =
    {
        // Stage 1: three or four bare-fisted street punks, one in five a brawler with a plank.
        new(3, 4, 25, 5, new Look(4, 9, 2), new Look(1, 0, 1)),
        // Stage 2: three to five soldiers with planks, one in five a biker with a spiked mace.
        new(3, 5, 25, 5, new Look(3, 3, 2), new Look(20, 9, 1)),
        // Stage 3: three to five of twice the health: bare-fisted zombies, or samurai with katanas.
        new(3, 5, 50, 2, new Look(17, 8, 2), new Look(18, 0, 1)),
    };

    /// <summary>The two boss groups of each stage: the first is drawn on a 1, the second on a 0.</summary>
    private static readonly CampaignEnemy[][][] s_bosses =
    {
        new[]
        {
            new[] { Boss("JENNY", 6, 10, 2), Boss("LARRY", 19, 10, 2) },
            new[] { Boss("JEREMY", 13, 2, 3) },
        },
        new[]
        {
            new[] { Boss("DANNY", 9, 15, 2), Boss("DEAN", 9, 15, 2) },
            new[] { Boss("XENA", 11, 14, 3), Guard(), Guard() },
        },
        new[]
        {
            new[] { Boss("KEN", 7, 12, 2), Boss("HELENA", 28, 15, 2) },
            new[] { Boss("HUGHMAN", 5, 14, 3) },
        },
    };

    private static CampaignEnemy Boss(string name, int skin, int weapon, int rank) => new(name, skin, weapon, rank, BossHealth, true);

    // XENA's two guards: spear-carrying soldiers with pool names, tougher than the stage's regulars.
    private static CampaignEnemy Guard() => new(null, 20, 19, 2, 50, false);

    /// <summary>Whether the stage has enemy tables (stages 1 to 3).</summary>
    public static bool HasEnemies(int stage) => stage >= 1 && stage <= s_crowds.Length;

    /// <summary>
    /// Fills <paramref name="into"/> with the enemies of a wave of <paramref name="stage"/>, drawn from the
    /// match's random numbers: a boss group for a boss wave, else a crowd of regulars each drawn on its own.
    /// A stage without tables gives none.
    /// </summary>
    public static void Draw(int stage, bool bossWave, List<CampaignEnemy> into)
    {
        into.Clear();
        if (!HasEnemies(stage)) return;
        if (bossWave)
        {
            var groups = s_bosses[stage - 1];
            into.AddRange(Rand.Range(0, 2) == 1 ? groups[0] : groups[1]);
            return;
        }
        var crowd = s_crowds[stage - 1];
        int count = Rand.Range(crowd.Fewest, crowd.Most + 1);
        for (int k = 0; k < count; k++)
        {
            var look = Rand.Range(0, crowd.Odds) == 1 ? crowd.Tough : crowd.Plain;
            into.Add(new CampaignEnemy(null, look.Skin, look.Weapon, look.BotRank, crowd.Health, false));
        }
    }
}
