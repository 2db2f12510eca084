/*
 * Registers one scene per stage number and builds each from its StageLibrary layout: a camera, a
 * sun, the visible blocks, and a card with buttons on top. Registration only hands over a builder,
 * and the stage number it captured picks the layout, the title and the save slots. The selected
 * mode in the shared GameData decides the card's wording and whether it has a second button. That
 * button's handler edits the GameData first, then leaves through BackToMenu like the other one,
 * which saves and loads the menu scene.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Content.Menus;
using Knockabout.Game.Content.Stages;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>
/// PLACEHOLDER stage scenes "Stage1" to "Stage3", registered only until the real stage scenes with their
/// match are in this branch (drop this file and its registration then). Each shows its arena's layout
/// without physics, says which stage and mode were asked for, and leads back to the menu, so the
/// menu, stage select and stage loop can be walked.
/// </summary>
public static class PlaceholderStages
{
    /// <summary>
    /// Indexed by GameData.selectedMode, so the order matters: Build treats 1 as the campaign and
    /// gives every mode from 1 up the second button.
    /// </summary>
    private static readonly string[] ModeNames = { "TUTORIAL", "CAMPAIGN", "DEATHMATCH", "TEAM DEATHMATCH" };

    public static void Register(Runtime runtime)
    {
        for (int n = 1; n <= StageLibrary.Count; n++)
        {
            // A for loop's variable is shared by all lambdas made in it, so without this copy each
            // builder would see the final value, StageLibrary.Count + 1.
            int stage = n;
            string name = "Stage" + stage;
            // A scene already registered under the name is kept, so one meant to take precedence
            // must be registered before this runs.
            if (!runtime.HasScene(name)) runtime.RegisterScene(name, scene => Build(scene, stage));
        }
    }

    private static void Build(Scene scene, int stage)
    {
        var rt = scene.Runtime;
        var data = StartupScene.EnsureGameData(rt);
        var layout = StageLibrary.Get(stage);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = layout.Overview;
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent(new Camera { IsMain = true, Background = layout.Sky });
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler.FromEuler(layout.SunEuler.X, layout.SunEuler.Y, layout.SunEuler.Z);
        sun.AddComponent(new Light { Color = layout.SunColor, Ambient = layout.Ambient });
        foreach (var b in layout.Blocks)
        {
            // Fatal volumes get no object, so they never show up as solid blocks.
            if (b.Kind == BlockKind.FatalVolume) continue;
            var go = new GameObject(b.Name.Length > 0 ? b.Name : b.Kind.ToString());
            go.Transform.Position = b.Center;
            go.Transform.Rotation = Euler.FromEuler(b.EulerDegrees.X, b.EulerDegrees.Y, b.EulerDegrees.Z);
            // Cylinders and capsules take half their Y size as scale: a size of 4 becomes 2, which
            // suits a mesh two units tall at scale one.
            go.Transform.LocalScale = b.Shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule ? b.Size with { Y = b.Size.Y / 2 } : b.Size;
            go.AddComponent(new MeshRenderer { Shape = b.Shape, Color = b.Color, IsStatic = b.Kind != BlockKind.Prop });
        }

        int mode = data.selectedMode;
        // A mode outside the table still gets a label: 4 shows as "MODE 4" instead of throwing.
        string modeName = mode >= 0 && mode < ModeNames.Length ? ModeNames[mode] : "MODE " + mode;
        // Stage numbers index the array directly, with no shift to zero; an array too short for
        // the stage falls back to the layout's title.
        string stageName = stage < data.stageName.Length ? data.stageName[stage] : layout.Title;
        string note = mode == 1
            ? "The campaign's waves and bosses arrive in a later update: the stage is loaded, the fight is not."
            : "The match for this mode arrives with the stage scenes: this is a stand-in.";

        var canvas = UiElement.Create(new Canvas { Name = "Placeholder Canvas" });
        var card = canvas.Add(new Panel { Name = "card", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 30), Size = new(860, 250), Color = MenuStyle.Ink, CornerRadius = 22, RaycastTarget = true });
        // Upper-casing comes before escaping, so it cannot alter what Escape adds.
        card.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 18), Size = new(800, 50), FontSize = 38, Color = MenuStyle.Pink, Text = "STAGE " + stage + " | " + RichText.Escape(stageName.ToUpperInvariant()) });
        card.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 72), Size = new(800, 34), FontSize = 26, Color = MenuStyle.Gold, Text = modeName + "  •  PLACEHOLDER SCENE" });
        card.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 112), Size = new(780, 56), FontSize = 20, WordWrap = true, Color = MenuStyle.Muted, Text = note });
        var back = card.Add(MenuStyle.TextButton("menuBtn", "◀  BACK TO MENU", MenuStyle.Cyan, new(300, 58), 24));
        back.Anchor = Anchor.Bottom;
        back.Pivot = new(0.5f, 1);
        // With two buttons the centres sit at -170 and 170; at 300 wide each, that leaves a gap of
        // 40. A lone button is centred.
        back.Position = new(mode >= 1 ? -170 : 0, -18);
        back.OnClick = () => BackToMenu(data);
        if (mode >= 1)
        {
            // Stand-in for a result: a campaign win marks the stage complete the way the real one will, so
            // versus play opens; a versus match pays a little. Both raise the level progress.
            var win = card.Add(MenuStyle.TextButton("winBtn", mode == 1 ? "★  COUNT AS WON" : "★  COUNT AS PLAYED", MenuStyle.Green, new(300, 58), 24));
            win.Anchor = Anchor.Bottom;
            win.Pivot = new(0.5f, 1);
            win.Position = new(170, -18);
            win.OnClick = () =>
            {
                if (mode == 1)
                {
                    if (stage < data.stageComplete.Length) data.stageComplete[stage] = 1;
                    // The last stage has no successor: with an array of length 4, stage 3 would
                    // need slot 4 and the check skips it.
                    if (stage + 1 < data.stageUnlock.Length) data.stageUnlock[stage + 1] = 1;
                }
                data.gemCount += mode == 1 ? 100 : 50;
                data.playerLvlProgress += mode == 1 ? 40 : 35;
                // Must come last, because it saves the progress and rewards set above.
                BackToMenu(data);
            };
        }
    }

    private static void BackToMenu(GameData data)
    {
        // The save runs before the count is raised, so it is written with the earlier
        // startupCount.
        data.SaveGame();
        data.startupCount += 1;
        App.LoadScene("MainMenu");
    }
}
