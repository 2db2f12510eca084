using Knockabout.Engine.Core;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>
/// Starts a match straight away, for development and tests: a scene that makes the game data when none
/// is kept yet, then sets the mode and stage and loads the stage as the stage select would. The match
/// plays as one started from the menu (the launch counter is raised past the first-run path).
/// </summary>
public static class QuickStart
{
    public const string SceneName = "QuickStart";

    /// <summary>Registers the quick-start scene for <paramref name="mode"/> (0 to 3) and <paramref name="stage"/>; returns its name.</summary>
    public static string Register(Runtime runtime, int mode, int stage)
    {
        runtime.RegisterScene(SceneName, scene =>
        {
            if (runtime.FindWithTag(Tags.GameData) == null)
                CatalogSetup.CreateObject(runtime, CatalogLoader.LoadDefault());
            new GameObject("QuickStart").AddComponent(new Starter { mode = mode, stage = stage });
        });
        return SceneName;
    }

    private sealed class Starter : Behaviour
    {
        public int mode;
        public int stage;

        // After the game data's own start, so its catalog fields are complete.
        protected override void Start()
        {
            var data = GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
            if (data == null) return;
            data.selectedMode = mode;
            data.selectedStage = stage;
            if (data.startupCount == 0) data.startupCount = 1;
            data.LoadLevel();
        }
    }
}
