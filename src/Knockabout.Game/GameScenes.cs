using Knockabout.Engine.Core;

namespace Knockabout.Game;

/// <summary>Registers every scene the game can load by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens on when no other is asked for.</summary>
    public const string StartScene = "Sandbox";

    public static void RegisterAll(Runtime runtime)
    {
        runtime.RegisterScene("Sandbox", Content.SandboxScene.Build);
        // The frame-rate benchmark's arena: 300 moving parts on a stage of 70 static boxes.
        runtime.RegisterScene("Sandbox300", scene => Content.SandboxScene.BuildCrowd(scene, 300));
        runtime.RegisterScene("UiGallery", Content.UiGalleryScene.Build);
        // The result panels filled with a made-up finished match: ResultsPreview, ResultsPreviewTeam, ResultsPreviewStage.
        Hud.ResultsPreviewScene.Register(runtime);
    }
}
