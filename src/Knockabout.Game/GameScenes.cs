using Knockabout.Engine.Core;
using Knockabout.Game.Content.Menus;

namespace Knockabout.Game;

/// <summary>Registers every scene the game can load by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens on when no other is asked for: the splash, which makes the game data.</summary>
    public const string StartScene = StartupScene.Name;

    public static void RegisterAll(Runtime runtime)
    {
        runtime.RegisterScene(StartupScene.Name, StartupScene.Build);
        runtime.RegisterScene(MainMenuScene.Name, MainMenuScene.Build);
        // The result panels over a made-up finished match: ResultsPreview, ResultsPreviewTeam, ResultsPreviewStage.
        Content.ResultsPreviewScene.Register(runtime);
        runtime.RegisterScene("Sandbox", Content.SandboxScene.Build);
        // The frame-rate benchmark's arena: 300 moving parts on a stage of 70 static boxes.
        runtime.RegisterScene("Sandbox300", scene => Content.SandboxScene.BuildCrowd(scene, 300));
        runtime.RegisterScene("UiGallery", Content.UiGalleryScene.Build);
        for (int stage = 1; stage <= Content.Stages.StageLibrary.Count; stage++)
        {
            int n = stage;
            runtime.RegisterScene("Stage" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), scene => Content.StageScene.Build(scene, n));
            runtime.RegisterScene("StagePreview" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), scene => Content.StageScene.BuildPreview(scene, n));
        }
        runtime.RegisterScene(Content.FighterSandboxScene.Name, Content.FighterSandboxScene.Build);
        // The catalog's skins, weapons and items get their real bodies unless a test registered its own.
        Content.CatalogBodies.Of(runtime);
    }
}
