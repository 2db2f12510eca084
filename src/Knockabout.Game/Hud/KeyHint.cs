using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// A key hint that follows the bindings: its label is written again whenever a key is moved or the player
/// changes between keys and gamepad (a pad in use shows its button names).
/// </summary>
public sealed class KeyHint : Behaviour
{
    public Label? label;
    /// <summary>The hint's text from the bindings and whether the pad is in use.</summary>
    public Func<Bindings, bool, string>? text;

    private int _version = -1;
    private bool _pad;

    protected override void Start() => label ??= GetComponent<Label>();

    protected override void LateUpdate()
    {
        var rt = GameObject.Runtime;
        if (rt == null || label == null || text == null) return;
        var keys = Bindings.Of(rt);
        bool pad = InputState.Of(rt).PadInUse;
        if (keys.Version == _version && pad == _pad) return;
        _version = keys.Version;
        _pad = pad;
        label.Text = text(keys, pad);
    }
}
