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
        runtime.RegisterScene("UiGallery", Content.UiGalleryScene.Build);
    }
}
