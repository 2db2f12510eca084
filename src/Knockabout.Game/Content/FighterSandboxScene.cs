using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Content;

/// <summary>
/// A stage for trying the fighter: one fighter steered with WASD or the left stick relative to the camera,
/// the jump key to jump, the pick key (F) to pick up or drop, K to knock it out; weapons and items lie around and a row of idle
/// fighters shows several skins.
/// </summary>
public static class FighterSandboxScene
{
    public const string Name = "FighterSandbox";

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        bool ownSession = !runtime.FindWithTag(Tags.GameData);
        var data = EnsureGameData(runtime);
        // Opened on its own, the sandbox starts the fighter bare-handed (weapon 0, "None"): the weapons
        // are the ones on the stands, for trying the pick-up. A session from the menu keeps its choice.
        if (ownSession) data.selectedWeapon = 0;

        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 7, -12);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
        cam.AddComponent(new Camera { IsMain = true });
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler.FromEuler(50, -30, 0);
        sun.AddComponent(new Light());

        Ground(new Vector3(80, 1, 80), new Color(0.45f, 0.62f, 0.38f));

        var driverObject = new GameObject("SandboxDriver") { Tag = Tags.MainScript };
        var driver = driverObject.AddComponent(new FighterSandboxDriver { gameDataRef = data, camera = cam.Transform, startGame = true });

        var template = data.ragdollPlayer!;
        var player = Spawn(template, new Vector3(0, 0, 0), 0f, "Player", bot: false);
        driver.player = player;

        // A row of idle fighters in several skins, facing the player's start.
        int shown = 0;
        for (int i = 0; i < data.skin.Length && shown < 7; i += Math.Max(1, data.skin.Length / 7), shown++)
        {
            var f = Spawn(template, new Vector3(-9f + shown * 3f, 0, 9f), 180f, "Idle" + i, bot: true);
            f.botSkin = i;
            f.botWeapon = 0;
        }

        // Weapons on low stands where the fists come down when the fighter bends at the stand's edge; one more and the items lie on the floor.
        float[] standX = { 0f, -3f, 3f, -6f, 6f };
        int placed = 0;
        for (int w = 1; w < data.weapon.Length && placed < standX.Length; w += 3, placed++)
        {
            if (data.weapon[w] is not { } wt) continue;
            var stand = GameObject.CreateCube("Stand", new Vector3(standX[placed], StandHeight / 2f, 3.75f), new Vector3(1.8f, StandHeight, 1f), new Color(0.55f, 0.45f, 0.35f));
            stand.AddComponent(new BoxCollider()).Material = new PhysicsMaterial(0.6f, 0.6f);
            GameObject.Instantiate(wt, new Vector3(standX[placed] - 0.5f, StandHeight + 0.12f, 3.9f), Euler.FromEuler(0, 90, 0));
        }
        if (data.weapon.Length > 2 && data.weapon[2] is { } floorWeapon)
            GameObject.Instantiate(floorWeapon, new Vector3(-3f, 0.3f, -3f), Euler.FromEuler(0, 30, 0));
        for (int it = 0; it < data.item.Length && it < 3; it++)
            if (data.item[it] is { } itt) GameObject.Instantiate(itt, new Vector3(5f + it * 1.5f, 0.4f, -2f), Quaternion.Identity);
    }

    /// <summary>Height of the weapon stands: about where a bending fighter's fists reach.</summary>
    public const float StandHeight = 0.4f;

    /// <summary>The session's game data, made from the shipped catalog when this scene is opened on its own.</summary>
    public static GameData EnsureGameData(Runtime runtime)
    {
        var existing = runtime.FindWithTag(Tags.GameData);
        var data = existing ? existing!.GetComponent<GameData>() : null;
        if (data == null)
        {
            data = CatalogSetup.CreateObject(runtime, CatalogLoader.LoadDefault());
        }
        data.ragdollPlayer ??= FighterTemplate.Build(runtime);
        return data;
    }

    public static GameObject Ground(Vector3 size, Color colour, Vector3 at = default)
    {
        var g = GameObject.CreateCube("Ground", at + new Vector3(0, -size.Y / 2, 0), size, colour);
        g.GetComponent<MeshRenderer>()!.IsStatic = true;
        if (g.GetComponent<BoxCollider>() is not { } box) box = g.AddComponent(new BoxCollider());
        box.Material = new PhysicsMaterial(FighterBody.GroundFriction, FighterBody.GroundFriction);
        return g;
    }

    /// <summary>A fighter from the template standing on the floor at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static RagdollPlayer Spawn(Template template, Vector3 feet, float yaw, string name, bool bot)
    {
        var go = GameObject.Instantiate(template, feet + new Vector3(0, FighterBody.RootHeight, 0), Euler.FromEuler(0, yaw, 0));
        go.Name = name;
        var rp = go.GetComponent<RagdollPlayer>()!;
        rp.bot = bot;
        rp.username = name;
        return rp;
    }
}

/// <summary>The sandbox's stand-in for the match driver: starts the fighters at once and steers one from the keys.</summary>
public sealed class FighterSandboxDriver : Behaviour, IFighterScene
{
    public GameData? gameDataRef;
    public Transform? camera;
    public RagdollPlayer? player;
    public bool startGame = true;

    /// <summary>Whether the keys and stick steer <see cref="player"/>; tests set the inputs themselves.</summary>
    public bool enabledKeys = true;

    private Vector3 _camVelocity;

    bool IFighterScene.startGame => startGame;
    Transform? IFighterScene.mainCamera => camera;
    GameData? IFighterScene.gameData => gameDataRef;

    protected override void Update()
    {
        if (!enabledKeys || player is null || !player) return;
        var input = InputState.Of(GameObject.Runtime!);
        var keys = Bindings.Of(GameObject.Runtime!);
        float x = keys.Axis(input, GameAction.MoveLeft, GameAction.MoveRight);
        float z = keys.Axis(input, GameAction.MoveBack, GameAction.MoveForward);
        var stick = Bindings.MoveStick(input);
        if (x == 0f && z == 0f) { x = stick.X; z = stick.Y; }
        player.inputX = x;
        player.inputZ = z;
        // Movement is given in the camera's space, flattened so the camera's pitch does not slow the walk.
        var camYaw = camera != null ? Euler.FromEuler(0, Euler.ToEuler(camera.Rotation).Y, 0) : Quaternion.Identity;
        var flatCam = camera != null ? Quaternion.Inverse(camera.Rotation) * camYaw : Quaternion.Identity;
        player.movementDir = Vector3.Transform(new Vector3(x, 0, z), flatCam);
        player.isIdling = x == 0f && z == 0f;

        if (keys.Pressed(input, GameAction.Jump)) player.StartRoutine(player.Jump());
        if (keys.Pressed(input, GameAction.KnockOut))
        {
            player.ForceSleep();
            // A knock-out comes with a blow: a shove to the chest from the front tips the limp body over.
            if (player.upperBod is { } chest && chest.GameObject.GetComponent<RigidBody>() is { } chestBody)
                chestBody.AddForce(-player.Transform.Forward * 60f, ForceMode.Impulse);
        }
        if (keys.Pressed(input, GameAction.Pick)) player.PickDrop();
    }

    protected override void LateUpdate()
    {
        if (player is null || !player || camera == null) return;
        var follow = player.Transform.ChildCount > 0 ? player.Transform.GetChild(0).Position : player.Transform.Position;
        var goal = follow + new Vector3(0, 6.5f, -11f);
        camera.Position = MathUtil.SmoothDamp(camera.Position, goal, ref _camVelocity, 0.25f, Time.Delta);
        camera.LookAt(follow + new Vector3(0, 0.3f, 0));
    }
}
