using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using UiCanvas = Knockabout.Engine.UI.Canvas;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A headless loop with a HUD canvas (two on-screen sticks, the combo, kill-count and notification
/// labels), a match record, a camera and the player's fighter record. The match and fighter records sit
/// on inactive objects: they are plain state here, with no match running and no body to set up.
/// </summary>
internal sealed class FightRig
{
    public readonly HeadlessHost Host;
    // Filled by the scene builder, which runs while the constructor loads the scene.
    public MainScript Main = null!;
    public GameData Data = null!;
    public RankingSystem Rank = null!;
    public GameCanvas Hud = null!;
    public Camera Camera = null!;
    public RagdollPlayer Player = null!;
    public Joystick Move = null!, Aim = null!;
    public Label ComboTxt = null!, KillsComboTxt = null!, KillCountTxt = null!, NotificationTxt = null!;
    public GameObject MainPanel = null!;

    public FightRig(int mode = 2, int seed = 5)
    {
        Host = new HeadlessHost(seed);
        var rt = Host.Runtime;
        FightRig self = this;
        rt.RegisterScene("Fight", _ =>
        {
            var canvas = UiElement.Create(new UiCanvas { Name = "Hud" });
            var panel = canvas.Add(new Picture { Name = "mainPanel", Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = Color.Clear, RaycastTarget = false });
            self.MainPanel = panel.GameObject;
            self.Move = panel.Add(new Joystick { Name = "vj", Kind = JoystickKind.Fixed, Anchor = Anchor.BottomLeft, Position = new(200, -200), Size = new(220, 220), Radius = 90 });
            self.Aim = panel.Add(new Joystick { Name = "vj2", Kind = JoystickKind.Fixed, Anchor = Anchor.BottomRight, Position = new(-200, -200), Size = new(220, 220), Radius = 90 });
            self.ComboTxt = panel.Add(new Label { Name = "combatComboTxt" });
            self.KillsComboTxt = panel.Add(new Label { Name = "killsComboTxt" });
            self.KillCountTxt = panel.Add(new Label { Name = "killCountTxt", Text = "0" });
            self.NotificationTxt = canvas.Add(new Label { Name = "notificationTxt" });

            var match = new GameObject("Match") { Tag = Tags.MainScript };
            match.SetActive(false);
            self.Data = match.AddComponent(new GameData { selectedMode = mode });
            self.Rank = match.AddComponent(new RankingSystem());
            self.Hud = match.AddComponent(new GameCanvas
            {
                vj = self.Move,
                vj2 = self.Aim,
                mainPanel = self.MainPanel,
                combatComboTxt = self.ComboTxt,
                killsComboTxt = self.KillsComboTxt,
                killCountTxt = self.KillCountTxt,
                notificationTxt = self.NotificationTxt,
            });
            self.Camera = new GameObject("Main Camera").AddComponent(new Camera());
            self.Main = match.AddComponent(new MainScript
            {
                gameData = self.Data,
                gameCanvas = self.Hud,
                rankSystem = self.Rank,
                mainCamera = self.Camera,
            });
            self.Player = self.MakeFighter("PLAYER", "Me", team: 0, bot: false, boss: false);
            self.Main.mainPlayer = self.Player.GameObject;
            self.Main.mainRP = self.Player;
        });
        Host.LoadScene("Fight");
        Ui.ScreenSize = new Vector2(1280, 720);
        Host.StepFrames(1);
    }

    public Runtime Runtime => Host.Runtime;
    public UiSystem Ui => UiSystem.Of(Host.Runtime);
    public InputState Input => InputState.Of(Host.Runtime);

    /// <summary>A bot's fighter record (or, with <paramref name="bot"/> false, another player-like record) on its own inactive root.</summary>
    public RagdollPlayer Fighter(string name, int team, bool boss = false, bool bot = true)
    {
        Runtime.MakeCurrent();
        return MakeFighter(name, name, team, bot, boss);
    }

    private RagdollPlayer MakeFighter(string objectName, string username, int team, bool bot, bool boss)
    {
        var root = new GameObject(objectName) { Tag = Tags.Player };
        root.SetActive(false);
        var rp = root.AddComponent(new RagdollPlayer { username = username, team = team, bot = bot, isBoss = boss });
        rp.mainScript = Main;
        return rp;
    }

    /// <summary>One frame with these keys held (and all others released), then the player's control step.</summary>
    public void ControlWith(params Key[] keys)
    {
        foreach (var k in Enum.GetValues<Key>()) Input.SetKey(k, false);
        foreach (var k in keys) Input.SetKey(k, true);
        Host.StepFrames(1);
        Player.ControlFrame();
    }

    /// <summary>Holds the pointer on <paramref name="stick"/> at the given fraction of its radius (x right, y up).</summary>
    public void HoldStick(Joystick stick, Vector2 fraction)
    {
        var center = stick.ScreenRect.Center;
        float radiusPx = stick.Radius * stick.ScreenRect.Width / stick.Size.X;
        Ui.Input.PointerPosition = center;
        Ui.Input.PointerHeld = true;
        Host.StepFrames(1);
        Ui.Input.PointerPosition = center + new Vector2(fraction.X, -fraction.Y) * radiusPx;
        Host.StepFrames(1);
    }

    public void ReleaseStick()
    {
        Ui.Input.PointerHeld = false;
        Host.StepFrames(1);
    }

    /// <summary>Makes <paramref name="victim"/> take a hit from <paramref name="attacker"/> and credits it, as the hit processing does.</summary>
    public void Hit(RagdollPlayer victim, RagdollPlayer? attacker, int damage)
    {
        Runtime.MakeCurrent();
        victim.attackedBy = attacker != null ? attacker.GameObject : null;
        victim.attackedDamage = damage;
        Main.CreditHit(new HitReport(victim, victim.attackedBy, damage, Critical: false, Killed: false));
    }

    /// <summary>Kills <paramref name="victim"/>, last hit by <paramref name="attacker"/> (or by nobody), and runs its kill credit.</summary>
    public void Kill(RagdollPlayer victim, RagdollPlayer? attacker)
    {
        Runtime.MakeCurrent();
        victim.attackedBy = attacker != null ? attacker.GameObject : null;
        victim.isDead = true;
        Main.CreditKill(victim, victim.attackedBy);
    }
}

