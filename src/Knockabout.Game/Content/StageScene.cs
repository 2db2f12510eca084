using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Cameras;
using Knockabout.Game.Content.Stages;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Fighter;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>
/// Builds a stage scene from its layout: the arena's boxes, spawn points, sun and sky, the match driver,
/// both camera rigs, the sound listener, the HUD and the indicator canvas, and finally the navigation mesh.
/// </summary>
public static class StageScene
{
    /// <summary>Spawn volume: a fighter standing within it keeps the point taken.</summary>
    public static readonly Vector3 SpawnVolume = new(2.5f, 3f, 2.5f);

    /// <summary>Where the spawn volume's centre sits above the point, in the volume's own units (its bottom on the floor).</summary>
    public static readonly float SpawnVolumeLift = 0.5f - FighterBody.RootHeight / SpawnVolume.Y;
    /// <summary>Orbit camera's distance from its pivot and starting tilt.</summary>
    public const float OrbitDistance = 17f;
    public const float OrbitTilt = 38f;
    /// <summary>The chase camera's fixed downward look.</summary>
    public const float ChasePitch = 38f;

    public static void Build(Scene scene, int stage) => Build(scene, StageLibrary.Get(stage));

    public static void Build(Scene scene, StageLayout layout)
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler.FromEuler(layout.SunEuler);
        sun.AddComponent(new Light { Color = layout.SunColor, Ambient = layout.Ambient });

        var arena = new GameObject("Arena");
        foreach (var block in layout.Blocks) AddBlock(arena.Transform, block);
        foreach (var spot in layout.Spinners) AddSpinner(arena.Transform, spot);
        AddDropZone(layout);

        var driverObject = new GameObject(Tags.MainScript) { Tag = Tags.MainScript };
        var sounds = Sounds.SoundBank.Shared;
        var driver = driverObject.AddComponent(new MainScript
        {
            countdownBeep = sounds.CountdownBeep,
            countdownGo = sounds.CountdownGo,
            startScene = GameScenes.StartScene,
        });
        driver.rankSystem = driverObject.AddComponent(new RankingSystem());
        // The countdown beeps are the interface's, like the menus' clicks.
        driverObject.AddComponent(new AudioSource { SpatialBlend = 0f, Group = AudioGroup.Interface });

        var spawnRoot = new GameObject("Spawners");
        for (int i = 0; i < layout.SpawnPoints.Count; i++)
            driver.spawners.Add(AddSpawner(spawnRoot.Transform, i, layout.SpawnPoints[i]));

        var firstSpawn = layout.SpawnPoints.Count > 0 ? layout.SpawnPoints[0] : Vector3.Zero;
        BuildCameras(driver, layout, firstSpawn);

        var listener = new GameObject("SoundListener");
        listener.Transform.Position = firstSpawn;
        listener.AddComponent(new AudioListener());
        listener.AddComponent(new SoundListener());

        var data = scene.Runtime.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        if (data != null) data.itemBtn ??= InventoryLayout.ItemButton(scene.Runtime);
        var hud = GameCanvasLayout.Build();
        driver.gameCanvas = hud;
        if (driver.camera1 != null && driver.camera1.GetComponent<InputControl>() is { } controls)
        {
            controls.cameraStick = hud.vj3;
            controls.moveStick = hud.vj;
            controls.attackStick = hud.vj2;
        }
        driver.rankPanel = hud.rankPanel?.GetComponent<RankPanel>();

        NavMeshSystem.Build(scene, new NavMeshBuildSettings { StepHeight = StepHeight });
    }

    /// <summary>
    /// The rise a fighter walks up without a hop, for the navigation mesh: a fighter does not step up
    /// the side of a ramp where it stands half a unit high, so a path must not lead it there.
    /// </summary>
    public const float StepHeight = 0.3f;

    /// <summary>
    /// The arena alone under its light, seen from its overview point: the picture of the stage for the
    /// stage list is a render of this scene.
    /// </summary>
    public static void BuildPreview(Scene scene, int stage)
    {
        var layout = StageLibrary.Get(stage);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler.FromEuler(layout.SunEuler);
        sun.AddComponent(new Light { Color = layout.SunColor, Ambient = layout.Ambient });
        var arena = new GameObject("Arena");
        foreach (var block in layout.Blocks) AddBlock(arena.Transform, block);
        var cam = new GameObject("PreviewCamera") { Tag = Tags.MainCamera };
        cam.Transform.Position = layout.Overview;
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        cam.AddComponent(new Engine.Rendering.Camera { IsMain = true, Background = layout.Sky, FieldOfView = 55 });
    }

    private static void BuildCameras(MainScript driver, StageLayout layout, Vector3 lookAt)
    {
        // Orbit rig: the camera hangs off the pivot's +X arm; a turn of 90 about Y puts it behind (-Z), the
        // pivot's Z angle tilts it up.
        var orbit = new GameObject("CameraOrbit");
        orbit.Transform.Position = lookAt + new Vector3(0, CameraController.LookHeight, 0);
        orbit.Transform.Rotation = Euler.FromEuler(0, 90, OrbitTilt);
        var cam1 = new GameObject("Camera1") { Tag = Tags.MainCamera };
        cam1.Transform.SetParent(orbit.Transform, keepWorldPlacement: false);
        cam1.Transform.LocalPosition = new Vector3(OrbitDistance, 0, 0);
        cam1.Transform.LookAt(orbit.Transform.Position);
        driver.camera1 = cam1.AddComponent(new Engine.Rendering.Camera { IsMain = true, Background = layout.Sky, FieldOfView = 55 });
        cam1.AddComponent(new CameraController { cameraOrbit = orbit });
        cam1.AddComponent(new InputControl { cameraOrbit = orbit });

        // Chase rig: a fixed look down and ahead (+Z), 28 back from the fighter.
        var cam2 = new GameObject("Camera2") { Tag = Tags.MainCamera };
        cam2.Transform.Rotation = Euler.FromEuler(ChasePitch, 0, 0);
        cam2.Transform.Position = lookAt - CameraController2.Distance * cam2.Transform.Forward + Vector3.UnitY;
        driver.camera2 = cam2.AddComponent(new Engine.Rendering.Camera { IsMain = true, Background = layout.Sky, FieldOfView = 42 });
        cam2.AddComponent(new CameraController2());
    }

    /// <summary>Degrees per second of a spinner's authored turn rate: the spinner multiplies its rate by its factor.</summary>
    private static float AuthoredRate(float degreesPerSecond) => degreesPerSecond / Props.Spinner.RateFactor;

    // The turning arm over its post: a kinematic bar (nothing stops it), with red tips and a hub, whirring.
    // It turns slower than a strike (its tips stay under 25 a second), so it shoves rather than launches;
    // its hurting edge is what knocks fighters over.
    private static void AddSpinner(Transform parent, SpinnerSpot spot)
    {
        var arm = new GameObject("Spinner");
        arm.Transform.SetParent(parent, keepWorldPlacement: false);
        arm.Transform.Position = spot.Pivot + new Vector3(0, spot.Height, 0);
        var size = new Vector3(2f * spot.Reach, 0.35f, 0.55f);
        arm.AddComponent(new RigidBody { Mass = 200f, IsKinematic = true });
        arm.AddComponent(new BoxCollider { Size = size });
        arm.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = size, Color = spot.Color });
        var red = new Color(0.85f, 0.2f, 0.15f);
        foreach (int side in new[] { -1, 1 })
            ItemBodies.Piece(arm, "Tip", PrimitiveShape.Cube, new Vector3(side * (spot.Reach - 0.35f), 0, 0), new Vector3(0.7f, 0.39f, 0.59f), red);
        ItemBodies.Piece(arm, "Hub", PrimitiveShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.9f, 0.2f, 0.9f), new Color(0.2f, 0.2f, 0.22f));
        ItemBodies.SweepingEdge(arm, size);
        arm.AddComponent(new Props.Spinner { m_EulerAngleVelocity = new Vector3(0, AuthoredRate(spot.DegreesPerSecond), 0) });
        Effects.EffectTemplates.SpinnerWhirr(arm, Sounds.SoundBank.Shared, volume: 0.35f);
    }

    // The box crates drop from: a trigger over the arena, so nothing touches it on the way through.
    private static void AddDropZone(StageLayout layout)
    {
        var (center, size) = layout.DropZone;
        if (size == Vector3.Zero) return;
        var go = new GameObject("ParachuteSpawner");
        go.Transform.Position = center;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        go.AddComponent(new Props.ParachuteSpawner { parachuteTrap = PropLibrary.Of(Runtime.Current).Parachute });
    }

    private static GameObject AddSpawner(Transform parent, int index, Vector3 at)
    {
        var go = new GameObject("Spawner" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(parent, keepWorldPlacement: false);
        go.Transform.Position = at + new Vector3(0, SpawnVolume.Y / 2f, 0);
        go.Transform.LocalScale = SpawnVolume;
        go.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Color = new Color(0.3f, 0.9f, 0.4f, 0.3f), CastsShadows = false });
        go.AddComponent(new NavMeshIgnore());
        go.AddComponent(new Spawner());
        StagePhysics.AddSpawnTrigger(go);
        // A fighter is made at the point's placement, and its root stands at the middle of its capsule,
        // so the point sits that high over the floor; the volume still reaches down to the floor.
        go.Transform.Position = at + new Vector3(0, FighterBody.RootHeight, 0);
        go.GetComponent<MeshRenderer>()!.Offset = new Vector3(0, SpawnVolumeLift, 0);
        return go;
    }

    private static void AddBlock(Transform parent, StageBlock block)
    {
        var go = new GameObject(block.Name.Length > 0 ? block.Name : block.Kind.ToString());
        go.Transform.SetParent(parent, keepWorldPlacement: false);
        go.Transform.Position = block.Center;
        go.Transform.Rotation = Euler.FromEuler(block.EulerDegrees);
        go.Transform.LocalScale = block.Size;
        if (block.Kind == BlockKind.NavCut)
        {
            // No look and no body: its placement is the box the navigation mesh leaves out.
            go.AddComponent(new NavMeshObstacle());
            return;
        }
        var mesh = go.AddComponent(new MeshRenderer { Shape = block.Shape, Color = block.Color });
        switch (block.Kind)
        {
            case BlockKind.Floor:
            case BlockKind.Ramp:
                mesh.IsStatic = true;
                break;
            case BlockKind.Wall:
                mesh.IsStatic = true;
                // A wall's top is never ground to walk to: a container or plinth top that no ramp reaches
                // would be an island in the mesh, and a bot sent there pushes into the wall under it.
                go.AddComponent(new NavMeshObstacle());
                break;
            case BlockKind.PitFloor:
                mesh.IsStatic = true;
                go.AddComponent(new NavMeshIgnore());
                break;
            case BlockKind.Decor:
                mesh.IsStatic = true;
                mesh.CastsShadows = false;
                go.AddComponent(new NavMeshIgnore());
                break;
            case BlockKind.FatalVolume:
                go.Tag = Tags.FatalStay;
                mesh.Visible = false;
                go.AddComponent(new NavMeshIgnore());
                break;
            case BlockKind.Prop:
                break;
        }
        StagePhysics.AddBody(go, block);
    }
}

/// <summary>
/// The physical side of a stage's objects: solid colliders for the arena, dynamic bodies for the props,
/// triggers for the pits' hurting volumes and the spawn points. Kept in one place so the arena's look
/// and its physics stay in step.
/// </summary>
public static class StagePhysics
{
    /// <summary>Friction of walls, pillars and cover against anything: low, so bodies slide along them.</summary>
    public const float WallFriction = 0.15f;

    /// <summary>Collider (and for props a body of <see cref="StageBlock.Mass"/>) matching the block's shape.</summary>
    public static void AddBody(GameObject go, StageBlock block)
    {
        switch (block.Kind)
        {
            case BlockKind.Floor:
                go.AddComponent(new BoxCollider());
                if (block.Center.Y + block.Size.Y / 2f > RaisedFloor) AddSlickSides(go, block);
                break;
            case BlockKind.Ramp:
            case BlockKind.PitFloor:
                go.AddComponent(new BoxCollider());
                break;
            case BlockKind.Wall:
                // Slick whatever touches them: against the awake fighter's gripping root a wall of the
                // usual friction holds any fighter that walks into it at a slant, so it never slides
                // along to the corner it should go round.
                go.AddComponent(new BoxCollider()).Material = new PhysicsMaterial(WallFriction, WallFriction, combine: FrictionCombine.Minimum);
                break;
            case BlockKind.FatalVolume:
                go.AddComponent(new BoxCollider { IsTrigger = true });
                break;
            case BlockKind.Prop:
                // Barrels get a box of the cylinder's extent (radius 0.5, height 2 before scaling): they
                // stand steady and tumble when hit, which reads better in a brawl than rolling away.
                go.AddComponent(new BoxCollider { Size = block.Shape == PrimitiveShape.Cylinder ? new Vector3(1, 2, 1) : Vector3.One });
                go.AddComponent(new RigidBody { Mass = block.Mass, AngularDrag = 0.3f });
                break;
        }
    }

    /// <summary>A floor whose top stands higher than this over the ground is a platform with sides to walk into.</summary>
    public const float RaisedFloor = 0.3f;
    /// <summary>
    /// How far the slick skin over a platform's sides stands out of them, how deep into the platform it
    /// reaches (deep enough that nothing pushed into it comes out on the inside), and how far under the top
    /// it stops, units.
    /// </summary>
    public const float SkinOut = 0.03f, SkinIn = 0.5f, SkinBelowTop = 0.05f;

    // A platform's top is ground and keeps the ground's friction, but its sides are walls: slick skins
    // over them, so a fighter walking into a side slides along it as along any wall. They are colliders
    // only (no look), so the navigation mesh does not see them.
    private static void AddSlickSides(GameObject go, StageBlock block)
    {
        var size = block.Size;
        float thick = SkinOut + SkinIn, mid = (SkinOut - SkinIn) / 2f;
        float height = 1f - SkinBelowTop / size.Y;
        for (int i = 0; i < 4; i++)
        {
            bool alongX = i < 2;
            float sign = i % 2 == 0 ? 1f : -1f;
            var side = new GameObject("Side");
            side.Transform.SetParent(go.Transform, keepWorldPlacement: false);
            // In the block's unit-cube space: world lengths over the block's scale.
            var centre = new Vector3(0f, -SkinBelowTop / size.Y / 2f, 0f);
            Vector3 extent;
            if (alongX)
            {
                centre.X = sign * (0.5f + mid / size.X);
                extent = new Vector3(thick / size.X, height, 1f + 2f * SkinOut / size.Z);
            }
            else
            {
                centre.Z = sign * (0.5f + mid / size.Z);
                extent = new Vector3(1f + 2f * SkinOut / size.X, height, thick / size.Z);
            }
            side.AddComponent(new BoxCollider { Center = centre, Size = extent }).Material =
                new PhysicsMaterial(WallFriction, WallFriction, combine: FrictionCombine.Minimum);
        }
    }

    /// <summary>The spawn point's trigger volume: a box over the floor point, scaled by the object.</summary>
    public static void AddSpawnTrigger(GameObject go) =>
        go.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, StageScene.SpawnVolumeLift, 0) });
}
