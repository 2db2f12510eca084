using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A physics loop whose frames are one physics step each, with a match record (on an inactive object:
/// plain state, no match loop) and fighters made of one capsule body each.
/// </summary>
internal sealed class CombatRig
{
    public readonly HeadlessHost Host;
    public MainScript Main = null!;
    public GameData Data = null!;
    public GameCanvas Hud = null!;

    public CombatRig(int mode = 2, int seed = 11, Action<CombatRig>? build = null)
    {
        Host = new HeadlessHost(seed, PhysicsScale.Step);
        var self = this;
        Host.Runtime.RegisterScene("Fight", _ =>
        {
            var match = new GameObject("Match") { Tag = Tags.MainScript };
            match.SetActive(false);
            self.Data = match.AddComponent(new GameData { selectedMode = mode });
            var main = new GameObject("mainPanel");
            var respawn = new GameObject("respawnPanel");
            respawn.SetActive(false);
            self.Hud = match.AddComponent(new GameCanvas { mainPanel = main, respawnPanel = respawn });
            self.Main = match.AddComponent(new MainScript { gameData = self.Data, gameCanvas = self.Hud, rankSystem = match.AddComponent(new RankingSystem()), fighterTemplate = StandInFighter.Get(self.Host.Runtime) });
            self.Main.startGame = true;
            // The record is inactive, so it takes the fight's hit events only when asked to.
            self.Main.ListenToFight();
            build?.Invoke(self);
        });
        Host.LoadScene("Fight");
    }

    public Runtime Runtime => Host.Runtime;
    public void Steps(int n) => Host.StepFrames(n);

    /// <summary>A fighter: an upright capsule body with the record and the combat driver.</summary>
    public RagdollPlayer Fighter(string name, int team, Vector3 at, bool gravity = false, int health = 100)
    {
        var root = new GameObject(name) { Tag = Tags.Player };
        root.Transform.Position = at;
        root.AddComponent(new CapsuleCollider { Radius = FighterBody.RootRadius, Height = FighterBody.Height });
        var rb = root.AddComponent(new RigidBody { Mass = FighterBody.RootMass, FreezeRotation = RotationFreeze.XZ, AngularDrag = 50f, UseGravity = gravity });
        // The record's own lifecycle (body setup, walking, its contact hooks) stays off: these fighters are
        // bare capsules, and the driver below calls the combat steps at the points the fighter's hooks do.
        var rp = root.AddComponent(new RagdollPlayer { username = name, team = team, bot = true, health = health, Enabled = false });
        rp.rb = rb;
        rp.mainScript = Main;
        rp.activeSkin = root;
        root.AddComponent(new CombatDriver());
        Main.playersAlive.Add(root);
        Main.playersList.Add(root);
        return rp;
    }

    /// <summary>A free body flying at <paramref name="velocity"/> from <paramref name="at"/>, with a weapon or item record on its root.</summary>
    public static RigidBody Projectile(string name, Vector3 at, Vector3 velocity, Component? record = null, string tag = "")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        if (record != null) go.AddComponent(record);
        go.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.6f) });
        var rb = go.AddComponent(new RigidBody { Mass = 1f, UseGravity = false, ContinuousCollision = true });
        rb.Velocity = velocity;
        return rb;
    }
}
