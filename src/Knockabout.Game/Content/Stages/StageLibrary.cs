using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content.Stages;

/// <summary>
/// The three arenas. A fighter stands 2.8 tall and walks about 6.5 a second, so each arena is 50 to 60
/// across with open ground beyond 15 from most places, ledges a fighter can hop (under 1), platforms of
/// 3 to 4 reached by ramps of at most about 25°, cover to fight around and pits that hurt.
/// </summary>
public static class StageLibrary
{
    public static StageLayout Get(int stage) => stage switch
    {
        1 => Courtyard(),
        2 => Docks(),
        3 => Colosseum(),
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, "stages are numbered 1 to 3"),
    };

    public const int Count = 3;

    private static Color C(string hex) => Color.Hex(hex);

    /// <summary>Stage 1: a sunny sandstone courtyard with two corner terraces and a low dais.</summary>
    public static StageLayout Courtyard()
    {
        var s = new StageLayout { Name = "Stage1", Title = "Courtyard" };
        var sand = C("#D9C08A");
        var stone = C("#B89B6C");
        var wall = C("#A7825A");
        var terrace = C("#C9A56E");
        var ramp = C("#BE9A62");
        s.Sky = C("#8CC4EE");
        s.Ambient = new Color(0.42f, 0.40f, 0.38f);
        s.SunEuler = new Vector3(52, -38, 0);

        // Ground in strips around two sunken wells, north-west and south-east.
        s.Floor(new Vector3(0, -0.5f, 0), new Vector3(58, 1, 33), sand, "Ground");
        s.Floor(new Vector3(0, -0.5f, 25.25f), new Vector3(58, 1, 7.5f), sand);
        s.Floor(new Vector3(0, -0.5f, -25.25f), new Vector3(58, 1, 7.5f), sand);
        s.Floor(new Vector3(-23.25f, -0.5f, 19), new Vector3(11.5f, 1, 5), sand);
        s.Floor(new Vector3(8.25f, -0.5f, 19), new Vector3(41.5f, 1, 5), sand);
        s.Floor(new Vector3(-8.25f, -0.5f, -19), new Vector3(41.5f, 1, 5), sand);
        s.Floor(new Vector3(23.25f, -0.5f, -19), new Vector3(11.5f, 1, 5), sand);
        s.Pit(new Vector3(-15, 0, 19), new Vector2(5, 5), 8f);
        s.Pit(new Vector3(15, 0, -19), new Vector2(5, 5), 8f);
        // A low kerb round each well: a warning underfoot, and hoppable.
        foreach (var (x, z) in new[] { (-15f, 19f), (15f, -19f) })
        {
            s.Wall(new Vector3(x, 0.15f, z + 2.75f), new Vector3(6f, 0.3f, 0.5f), stone);
            s.Wall(new Vector3(x, 0.15f, z - 2.75f), new Vector3(6f, 0.3f, 0.5f), stone);
            s.Wall(new Vector3(x + 2.75f, 0.15f, z), new Vector3(0.5f, 0.3f, 5f), stone);
            s.Wall(new Vector3(x - 2.75f, 0.15f, z), new Vector3(0.5f, 0.3f, 5f), stone);
        }
        // Border walls: tall enough that nobody hops out, low enough for the camera to look over.
        s.Wall(new Vector3(0, 1.25f, 29.5f), new Vector3(60, 2.5f, 1), wall, name: "WallN");
        s.Wall(new Vector3(0, 1.25f, -29.5f), new Vector3(60, 2.5f, 1), wall, name: "WallS");
        s.Wall(new Vector3(29.5f, 1.25f, 0), new Vector3(1, 2.5f, 58), wall, name: "WallE");
        s.Wall(new Vector3(-29.5f, 1.25f, 0), new Vector3(1, 2.5f, 58), wall, name: "WallW");

        // Two terraces in opposite corners, each with a ramp. They reach the border walls: a gap between
        // terrace and wall would be a blind alley too narrow to fight in.
        s.Platform(new Vector3(20, 3, 20), new Vector2(18, 18), 3, terrace, "TerraceNE");
        s.Ramp(new Vector3(19, 0, 3.5f), 7.5f, 3f, 5f, 0f, ramp);
        s.Platform(new Vector3(-20, 3, -20), new Vector2(18, 18), 3, terrace, "TerraceSW");
        s.Ramp(new Vector3(-19, 0, -3.5f), 7.5f, 3f, 5f, 180f, ramp);
        // Parapets over the border walls along the terraces' outer sides; a low rail on the inner side.
        s.Wall(new Vector3(29.5f, 3.35f, 20.5f), new Vector3(1, 1.7f, 19), wall);
        s.Wall(new Vector3(20.5f, 3.35f, 29.5f), new Vector3(18, 1.7f, 1), wall);
        s.Wall(new Vector3(-29.5f, 3.35f, -20.5f), new Vector3(1, 1.7f, 19), wall);
        s.Wall(new Vector3(-20.5f, 3.35f, -29.5f), new Vector3(18, 1.7f, 1), wall);
        s.Wall(new Vector3(11.25f, 3.5f, 23), new Vector3(0.5f, 1f, 8), stone);
        s.Wall(new Vector3(-11.25f, 3.5f, -23), new Vector3(0.5f, 1f, 8), stone);

        // The central dais: hoppable, with a gentle ramp east and west.
        s.Platform(new Vector3(0, 0.7f, 0), new Vector2(10, 10), 0.7f, stone, "Dais");
        s.Ramp(new Vector3(-8, 0, 0), 3f, 0.7f, 4f, 90f, stone);
        s.Ramp(new Vector3(8, 0, 0), 3f, 0.7f, 4f, -90f, stone);

        foreach (var p in new[] { new Vector3(12, 0, -3), new Vector3(-12, 0, 3), new Vector3(3, 0, 12), new Vector3(-3, 0, -12) })
            s.Pillar(p, 1.6f, 4.5f, stone);
        // A sweeping arm over the dais, where the fights of the middle meet: hop it or be thrown.
        s.Spinner(new Vector3(0, 0.7f, 0), 4.5f, 0.8f, 200f, C("#8D8F99"), wall);

        // Low cover walls to duck behind.
        s.Wall(new Vector3(-16, 0.6f, 10), new Vector3(6, 1.2f, 0.8f), wall);
        s.Wall(new Vector3(16, 0.6f, -10), new Vector3(6, 1.2f, 0.8f), wall);
        s.Wall(new Vector3(-6, 0.6f, 20), new Vector3(0.8f, 1.2f, 5), wall);
        s.Wall(new Vector3(6, 0.6f, -20), new Vector3(0.8f, 1.2f, 5), wall);

        var crate = C("#8A5A2B");
        s.Prop(new Vector3(-20, 0.6f, 4), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 10f);
        s.Prop(new Vector3(-21.4f, 0.6f, 4.4f), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, -5f);
        s.Prop(new Vector3(-20.6f, 1.8f, 4.2f), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 30f);
        s.Prop(new Vector3(21, 0.6f, -5), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 15f);
        s.Prop(new Vector3(19, 3.6f, 22), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 0f);
        s.Barrel(new Vector3(8, 0, 8), C("#4F7DA8"));
        s.Barrel(new Vector3(-8, 0, -8), C("#4F7DA8"));
        s.Barrel(new Vector3(-18, 3, -21), C("#A84F4F"));

        s.SpawnPoints.AddRange(new[]
        {
            new Vector3(-22, 0, 18), new Vector3(22, 0, -18), new Vector3(0, 0, 23.5f), new Vector3(0, 0, -23.5f),
            new Vector3(-22, 0, -4), new Vector3(22, 0, 4), new Vector3(-10, 0, 14), new Vector3(10, 0, -14),
            new Vector3(18, 3, 19), new Vector3(-18, 3, -19),
        });
        s.DropZone = (new Vector3(0, 24, 0), new Vector3(44, 2, 44));
        return s;
    }

    /// <summary>Stage 2: two harbour quays split by a channel, crossed by two bridges, with containers and a warehouse roof.</summary>
    public static StageLayout Docks()
    {
        var s = new StageLayout { Name = "Stage2", Title = "Docks" };
        var deck = C("#8B8F96");
        var plank = C("#8C6A4A");
        var red = C("#B5473A");
        var blue = C("#3F6E9E");
        var green = C("#4C8A55");
        var roof = C("#6E747D");
        s.Sky = C("#F2B880");
        s.Ambient = new Color(0.36f, 0.36f, 0.44f);
        s.SunColor = new Color(1f, 0.86f, 0.7f);
        s.SunEuler = new Vector3(38, 60, 0);

        // Quays: north z 3..27, south z -27..-3; the channel between them is a pit.
        s.Floor(new Vector3(0, -0.5f, 15), new Vector3(56, 1, 24), deck, "QuayN");
        s.Floor(new Vector3(0, -0.5f, -15), new Vector3(56, 1, 24), deck, "QuayS");
        s.Floor(new Vector3(-13, -0.5f, 0), new Vector3(5, 1, 6.2f), plank, "BridgeW");
        s.Floor(new Vector3(13, -0.5f, 0), new Vector3(5, 1, 6.2f), plank, "BridgeE");
        // Channel pieces between and beside the bridges.
        s.Pit(new Vector3(-21.75f, 0, 0), new Vector2(12.5f, 6), 7f);
        s.Pit(new Vector3(0, 0, 0), new Vector2(21, 6), 7f);
        s.Pit(new Vector3(21.75f, 0, 0), new Vector2(12.5f, 6), 7f);
        // Dark water low in the channel (looks only: a fall goes through it into the hurting volume).
        s.Decor(new Vector3(0, -2.2f, 0), new Vector3(56, 0.1f, 6), C("#2E5A78"));
        // Bridge rails keep the crossing readable.
        foreach (float x in new[] { -15.35f, -10.65f, 10.65f, 15.35f })
            s.Wall(new Vector3(x, 0.5f, 0), new Vector3(0.3f, 1f, 6), plank);

        // Quay edges.
        s.Wall(new Vector3(0, 1.25f, 27.5f), new Vector3(58, 2.5f, 1), roof, name: "WallN");
        s.Wall(new Vector3(0, 1.25f, -27.5f), new Vector3(58, 2.5f, 1), roof, name: "WallS");
        s.Wall(new Vector3(28.5f, 1.25f, 15), new Vector3(1, 2.5f, 24), roof);
        s.Wall(new Vector3(28.5f, 1.25f, -15), new Vector3(1, 2.5f, 24), roof);
        s.Wall(new Vector3(-28.5f, 1.25f, 15), new Vector3(1, 2.5f, 24), roof);
        s.Wall(new Vector3(-28.5f, 1.25f, -15), new Vector3(1, 2.5f, 24), roof);
        s.Wall(new Vector3(28.5f, 1.25f, 0), new Vector3(1, 2.5f, 6), roof);
        s.Wall(new Vector3(-28.5f, 1.25f, 0), new Vector3(1, 2.5f, 6), roof);

        // Warehouse roof on the north quay, up a long ramp.
        s.Platform(new Vector3(-16, 3.5f, 19), new Vector2(16, 12), 3.5f, roof, "Warehouse");
        s.Ramp(new Vector3(0.5f, 0, 19), 8.5f, 3.5f, 4.5f, -90f, plank);

        // Containers on the south quay: cover, and one you can climb onto.
        s.Wall(new Vector3(-14, 1.3f, -14), new Vector3(6, 2.6f, 2.5f), red);
        s.Wall(new Vector3(-6, 1.3f, -20), new Vector3(2.5f, 2.6f, 6), blue);
        s.Wall(new Vector3(8, 1.3f, -12), new Vector3(6, 2.6f, 2.5f), green);
        s.Platform(new Vector3(18, 2.6f, -18), new Vector2(6, 8), 2.6f, blue, "ContainerTop");
        s.Ramp(new Vector3(18, 0, -7.5f), 6.5f, 2.6f, 3.5f, 180f, plank);
        s.Wall(new Vector3(14, 1.3f, 16), new Vector3(6, 2.6f, 2.5f), red);
        s.Wall(new Vector3(6, 1.3f, 22), new Vector3(2.5f, 2.6f, 6), green);
        // A turning crane boom on each quay, across the ways to the bridges.
        s.Spinner(new Vector3(14, 0, 8.5f), 3.5f, 0.8f, 220f, C("#D9A43A"), roof);
        s.Spinner(new Vector3(0, 0, -12), 3.5f, 0.8f, -220f, C("#D9A43A"), roof);

        var crate = C("#9B6B3A");
        s.Prop(new Vector3(2, 0.6f, 10), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 20f);
        s.Prop(new Vector3(3.3f, 0.6f, 10.4f), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 0f);
        s.Prop(new Vector3(-2, 0.6f, -9), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 45f);
        s.Prop(new Vector3(22, 0.6f, 8), new Vector3(1.6f, 1.0f, 1.0f), crate, 25f, 0f, "Pallet");
        s.Barrel(new Vector3(-22, 0, -8), C("#C9A227"));
        s.Barrel(new Vector3(-21, 0, -9.2f), C("#C9A227"));
        s.Barrel(new Vector3(-16, 3.5f, 22), C("#C9A227"));

        s.SpawnPoints.AddRange(new[]
        {
            new Vector3(-20, 0, 8), new Vector3(20, 0, 8), new Vector3(0, 0, 16), new Vector3(22, 0, 22),
            new Vector3(-20, 0, -8), new Vector3(24, 0, -22), new Vector3(0, 0, -16), new Vector3(-22, 0, -22),
            new Vector3(-18, 3.5f, 19), new Vector3(10, 0, -6),
        });
        s.DropZone = (new Vector3(0, 24, 0), new Vector3(46, 2, 44));
        s.Overview = new Vector3(0, 32, -36);
        return s;
    }

    /// <summary>Stage 3: an eight-sided arena at sunset with a central dais and four pits in the corners.</summary>
    public static StageLayout Colosseum()
    {
        var s = new StageLayout { Name = "Stage3", Title = "Colosseum" };
        var sand = C("#E0B27A");
        var stone = C("#C98F5E");
        var dark = C("#8E5B3C");
        var gold = C("#E6C35C");
        s.Sky = C("#F59E6B");
        s.Ambient = new Color(0.42f, 0.34f, 0.36f);
        s.SunColor = new Color(1f, 0.8f, 0.62f);
        s.SunEuler = new Vector3(32, 120, 0);

        // Floor in strips around four corner pits at x, z in ±[11, 17].
        s.Floor(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 22), sand, "Ground");
        s.Floor(new Vector3(0, -0.5f, 23.5f), new Vector3(60, 1, 13), sand);
        s.Floor(new Vector3(0, -0.5f, -23.5f), new Vector3(60, 1, 13), sand);
        foreach (float z in new[] { 14f, -14f })
        {
            s.Floor(new Vector3(-23.5f, -0.5f, z), new Vector3(13, 1, 6), sand);
            s.Floor(new Vector3(0, -0.5f, z), new Vector3(22, 1, 6), sand);
            s.Floor(new Vector3(23.5f, -0.5f, z), new Vector3(13, 1, 6), sand);
        }
        foreach (var (x, z) in new[] { (14f, 14f), (-14f, 14f), (14f, -14f), (-14f, -14f) })
            s.Pit(new Vector3(x, 0, z), new Vector2(6, 6), 8f);

        // Eight walls on a circle of radius 27.
        const float r = 27.5f;
        float side = 2f * r * MathF.Tan(MathF.PI / 8f) + 0.8f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var c = new Vector3(MathF.Sin(a) * r, 1.75f, MathF.Cos(a) * r);
            s.Wall(c, new Vector3(side, 3.5f, 1.2f), i % 2 == 0 ? stone : dark, yaw: a * 180f / MathF.PI);
            // The square floor runs on behind the ring: ground nobody reaches, so not the mesh's.
            s.NavCut(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (r + 0.6f + 7.5f) + new Vector3(0, 0.5f, 0), new Vector3(40f, 4f, 15f), a * 180f / MathF.PI);
        }

        // The dais, ramps on all four sides.
        s.Platform(new Vector3(0, 2f, 0), new Vector2(12, 12), 2f, stone, "Dais");
        s.Ramp(new Vector3(0, 0, 11f), 5f, 2f, 4f, 180f, dark);
        s.Ramp(new Vector3(0, 0, -11f), 5f, 2f, 4f, 0f, dark);
        s.Ramp(new Vector3(11f, 0, 0), 5f, 2f, 4f, -90f, dark);
        s.Ramp(new Vector3(-11f, 0, 0), 5f, 2f, 4f, 90f, dark);
        s.Pillar(new Vector3(4.5f, 2, 4.5f), 1f, 2.5f, gold);
        s.Pillar(new Vector3(-4.5f, 2, -4.5f), 1f, 2.5f, gold);
        // The dais's arm, short of the pillars, sweeps whoever holds the top.
        s.Spinner(new Vector3(0, 2, 0), 5f, 0.8f, 180f, gold, dark);

        // Statues' plinths as cover between the pits.
        foreach (var p in new[] { new Vector3(0, 0, 19), new Vector3(0, 0, -19), new Vector3(19, 0, 0), new Vector3(-19, 0, 0) })
            s.Pillar(p, 2.2f, 2.2f, dark);

        var crate = C("#7A4E2D");
        s.Prop(new Vector3(9, 0.6f, 20), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 10f);
        s.Prop(new Vector3(-9, 0.6f, -20), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 35f);
        s.Prop(new Vector3(20, 0.6f, -8), new Vector3(1.2f, 1.2f, 1.2f), crate, 20f, 5f);
        s.Barrel(new Vector3(-20, 0, 8), C("#5B7F3A"));
        s.Barrel(new Vector3(8, 0, -21), C("#5B7F3A"));

        s.SpawnPoints.AddRange(new[]
        {
            new Vector3(0, 0, 23), new Vector3(0, 0, -23), new Vector3(23, 0, 0), new Vector3(-23, 0, 0),
            new Vector3(9, 0, 9), new Vector3(-9, 0, -9), new Vector3(9, 0, -9), new Vector3(-9, 0, 9),
            new Vector3(0, 2, 3), new Vector3(14, 0, 21),
        });
        // Tiered stands beyond the ring: scenery only.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            for (int tier = 0; tier < 3; tier++)
            {
                float rr = r + 2.4f + tier * 2.2f, h = 4.2f + tier * 1.6f;
                var c = new Vector3(MathF.Sin(a) * rr, h / 2f, MathF.Cos(a) * rr);
                float w = 2f * rr * MathF.Tan(MathF.PI / 8f) + 0.9f;
                s.Decor(c, new Vector3(w, h, 2.3f), tier % 2 == 0 ? C("#B57A4F") : C("#A66C45"), a * 180f / MathF.PI);
            }
        }
        s.DropZone = (new Vector3(0, 24, 0), new Vector3(40, 2, 40));
        s.Overview = new Vector3(0, 34, -36);
        return s;
    }
}
