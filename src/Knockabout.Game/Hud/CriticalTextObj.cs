/*
 * Starts its hiding routine each time the object is enabled, and meanwhile copies the match
 * camera's rotation every frame.
 */
using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Game.Match;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>The critical-hit label: faces the player's view and vanishes half a second after each showing.</summary>
public sealed class CriticalTextObj : Behaviour
{
    [NotCopied] public MainScript? mainScript;

    protected override void OnCreate() =>
        mainScript = GameObject.Runtime?.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();

    protected override void OnEnabled()
    {
        if (GameObject.Runtime != null) StartRoutine(HideSoon());
    }

    private IEnumerator HideSoon()
    {
        // Counts game time, so the label stays up while the clock is stopped.
        yield return Wait.Seconds(0.5f);
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var cam = mainScript?.mainCamera;
        // Taking the camera's own rotation keeps the text parallel to the screen.
        if (cam != null) Transform.Rotation = cam.Transform.Rotation;
    }
}
