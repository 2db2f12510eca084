/*
 * Builds a scene in which template-made fighters run under a FighterSandboxDriver, with helpers to
 * step time and measure a body's pose. The constructor registers the services first and then loads
 * the scene, whose builder fills Data and Driver before it calls the test's build callback.
 * Fighters can therefore be spawned in that callback or after construction.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A headless stage whose frames are one physics step each: a floor, the shipped catalog's game data with
/// the real bodies, a stand-in match driver, and fighters placed by the test.
/// </summary>
internal sealed class FighterKit
{
    public readonly HeadlessHost Host;
    public GameData Data = null!;
    public FighterSandboxDriver Driver = null!;
    public readonly List<string> Warnings = new();

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Loaded once and shared by each kit in the test process, so a change made to it would carry
    /// over into later tests.
    /// </summary>
    private static readonly Catalog s_catalog = CatalogLoader.LoadDefault();

    public FighterKit(int seed, Action<FighterKit>? build = null, string sceneName = "FighterTest", ICatalogTemplateFactory? bodies = null)
    {
        Host = new HeadlessHost(seed, frameTime: 0.02f);
        Runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        Runtime.SetService<ICatalogTemplateFactory>(bodies ?? new CatalogBodies());
        Runtime.RegisterScene(sceneName, scene =>
        {
            scene.GetSystem<PhysicsWorld>().Log = Warnings.Add;
            Data = CatalogSetup.CreateObject(Runtime, s_catalog, log: _ => { });
            Data.ragdollPlayer = FighterTemplate.Build(Runtime);
            FighterSandboxScene.Ground(new Vector3(200, 1, 200), Color.Gray);
            var d = new GameObject("Driver") { Tag = Tags.MainScript };
            Driver = d.AddComponent(new FighterSandboxDriver { gameDataRef = Data, startGame = true });
            Driver.enabledKeys = false;
            build?.Invoke(this);
        });
        Host.LoadScene(sceneName);
    }

    /// <summary>
    /// Skin and weapon are written after Spawn returns, so nothing that runs during the spawn can
    /// see them.
    /// </summary>
    public RagdollPlayer Fighter(Vector3 feet, float yaw = 0f, int skin = 0, int weapon = 0, bool bot = true, string name = "F")
    {
        var f = FighterSandboxScene.Spawn(Data.ragdollPlayer!, feet, yaw, name, bot);
        f.botSkin = skin;
        f.botWeapon = weapon;
        return f;
    }

    public void Steps(int n) => Host.StepFrames(n);
    /// <summary>
    /// Rounds to whole steps of 0.02 s: 0.5 s gives 25 steps, and less than 0.01 s gives none.
    /// </summary>
    public void Seconds(float s) => Host.StepFrames((int)MathF.Round(s / 0.02f));

    /// <summary>
    /// Angle between the body's up axis and the world's; turning about the vertical leaves it at 0.
    /// </summary>
    public static float Tilt(Quaternion q) => Knockabout.Engine.Mathx.MathUtil.Angle(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitY);

    /// <summary>
    /// Heading in degrees from -180 to 180: facing +Z gives 0, +X gives 90 and -X gives -90.
    /// </summary>
    public static float Yaw(Transform t) { var f = t.Forward; return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI; }
}
