using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A headless loop on a flat 60 × 60 floor with its navigation mesh, a match record on an inactive object
/// (plain state: no match runs), and fighters as bare records: no body, each root placed by the test, the
/// bot's agent on the mesh, its routines started as setup starts them. The records stay disabled so only
/// the bot logic runs on them.
/// </summary>
internal sealed class BotRig
{
    public readonly HeadlessHost Host;
    public MainScript Main = null!;

    /// <param name="ground">More static geometry, built before the mesh.</param>
    public BotRig(int seed = 7, Action? ground = null)
    {
        Host = new HeadlessHost(seed);
        var self = this;
        Host.Runtime.RegisterScene("Bots", scene =>
        {
            var floor = GameObject.CreateCube("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            floor.GetComponent<MeshRenderer>()!.IsStatic = true;
            ground?.Invoke();
            NavMeshSystem.Build(scene);
            var match = new GameObject("Match") { Tag = Tags.MainScript };
            match.SetActive(false);
            self.Main = match.AddComponent(new MainScript { gameData = new GameData { selectedMode = 2 } });
        });
        Host.LoadScene("Bots");
        Host.StepFrames(1);
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>A static box for the mesh to walk on or around, turned by Euler degrees.</summary>
    public static void Block(Vector3 center, Vector3 size, Vector3 euler = default)
    {
        var go = GameObject.CreateCube("Block", center, size);
        go.Transform.Rotation = Knockabout.Engine.Mathx.Euler.FromEuler(euler);
        go.GetComponent<MeshRenderer>()!.IsStatic = true;
    }

    /// <summary>
    /// A fighter record at <paramref name="at"/>, alive in the match. A bot gets its agent, its ticker and
    /// (unless <paramref name="routines"/> is false) the mood, target-search and first destination routines.
    /// </summary>
    public RagdollPlayer Fighter(string name, Vector3 at, int team, int rank = 3, bool bot = true, RecordedActions? actions = null, bool routines = true)
    {
        Runtime.MakeCurrent();
        var root = new GameObject(name) { Tag = Tags.Player };
        root.Transform.Position = at;
        var rp = root.AddComponent(new RagdollPlayer { username = name, team = team, botRank = rank, bot = bot, noWeapon = true, isGrounded = true });
        rp.Enabled = false;
        rp.mainScript = Main;
        rp.botActions = actions ?? new RecordedActions();
        Main.playersAlive.Add(root);
        if (!bot) return rp;
        rp.agent = new GameObject("_AGENT_" + name);
        rp.agent.Transform.Position = at;
        rp.navAgent = rp.agent.AddComponent(new NavMeshAgent { Speed = 0f, Acceleration = 50f });
        root.AddComponent(new BotTicker { rp = rp });
        if (routines)
        {
            rp.StartRoutine(rp.FindPath("random"));
            rp.StartRoutine(rp.BotCommand());
            rp.StartRoutine(rp.CheckNearEnemy());
        }
        return rp;
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Steps frame by frame for up to <paramref name="s"/> seconds, calling <paramref name="each"/> after every frame.</summary>
    public void Each(float s, Action each)
    {
        int frames = (int)MathF.Ceiling(s / Host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            Host.StepFrames(1);
            each();
        }
    }
}
