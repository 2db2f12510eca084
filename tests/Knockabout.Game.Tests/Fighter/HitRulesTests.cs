using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>The hit rule as a table: what each kind of touch does to the fighter it struck.</summary>
public sealed class HitRulesTests
{
    private const int VictimTeam = 2;

    public enum Who { Nobody, Victim, Teammate, Enemy }

    // kind, through a trigger, speed, owner -> hurts, damage (first of a range), range end, critical chance, sets the credit, credited, knock-back
    public static IEnumerable<object[]> Cases => new object[][]
    {
        // Touches: only strikes faster than 25 count, and they shove by speed × 200 within [10000, 15000].
        new object[] { StrikerKind.Body, false, 25f, Who.Nobody, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Body, false, 25.1f, Who.Nobody, true, 5, 0, 0, false, Who.Nobody, 10_000f },
        new object[] { StrikerKind.Body, false, 60f, Who.Nobody, true, 5, 0, 0, false, Who.Nobody, 12_000f },
        new object[] { StrikerKind.Weapon, false, 100f, Who.Enemy, true, 12, 0, 7, true, Who.Enemy, 15_000f },
        new object[] { StrikerKind.Weapon, false, 100f, Who.Teammate, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Weapon, false, 100f, Who.Victim, false, 0, 0, 0, false, Who.Nobody, 0f },
        // A lying weapon nobody owns hurts, and clears the credit.
        new object[] { StrikerKind.Weapon, false, 30f, Who.Nobody, true, 12, 0, 7, true, Who.Nobody, 10_000f },
        new object[] { StrikerKind.GunBody, false, 30f, Who.Enemy, true, 1, 5, -1, true, Who.Enemy, 10_000f },
        new object[] { StrikerKind.Item, false, 30f, Who.Enemy, true, 5, 0, 5, true, Who.Enemy, 10_000f },
        new object[] { StrikerKind.Item, false, 30f, Who.Victim, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.EnemyArm, false, 40f, Who.Enemy, true, 5, 0, 25, true, Who.Enemy, 10_000f },
        // Another fighter's body: an enemy's bump is a plain hard impact that credits nobody; a teammate's never hurts.
        new object[] { StrikerKind.Bump, false, 40f, Who.Enemy, true, 5, 0, 0, false, Who.Nobody, 10_000f },
        new object[] { StrikerKind.Bump, false, 80f, Who.Teammate, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Bullet, false, 100f, Who.Enemy, true, 12, 0, 7, true, Who.Enemy, 15_000f },
        new object[] { StrikerKind.Bullet, false, 100f, Who.Teammate, false, 0, 0, 0, false, Who.Nobody, 0f },
        // Triggers: no speed, no shove, damage 5.
        new object[] { StrikerKind.Punch, true, 0f, Who.Enemy, true, 5, 0, 25, true, Who.Enemy, 0f },
        new object[] { StrikerKind.Punch, true, 0f, Who.Teammate, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Hazard, true, 0f, Who.Nobody, true, 5, 0, 5, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Hazard, true, 0f, Who.Teammate, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Weapon, true, 0f, Who.Enemy, true, 5, 0, 7, true, Who.Enemy, 0f },
        new object[] { StrikerKind.Weapon, true, 0f, Who.Teammate, false, 0, 0, 0, false, Who.Nobody, 0f },
        new object[] { StrikerKind.Item, true, 0f, Who.Enemy, true, 5, 0, 5, true, Who.Enemy, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Classify(StrikerKind kind, bool trigger, float speed, Who owner, bool hurts, int damage, int rangeEnd, int critical, bool setsAttacker, Who credited, float knockBack)
    {
        var host = new HeadlessHost(1, 0.02f);
        host.Runtime.MakeCurrent();
        var people = new Dictionary<Who, (GameObject? go, int? team)>
        {
            [Who.Nobody] = (null, null),
            [Who.Victim] = (new GameObject("victim"), VictimTeam),
            [Who.Teammate] = (new GameObject("teammate"), VictimTeam),
            [Who.Enemy] = (new GameObject("enemy"), 5),
        };
        var (ownerGo, ownerTeam) = people[owner];
        var touch = new Touch(kind, trigger, speed, ownerGo, ownerTeam, people[Who.Victim].go, VictimTeam, WeaponDamage: 12, WeaponCriticalChance: 7);

        var hit = HitRules.Classify(touch);

        var expected = new HitOutcome(hurts, damage, rangeEnd, critical, setsAttacker, people[credited].go, knockBack);
        Assert.Equal(expected, hit);
    }
}
