using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>A UI label as the splash's <see cref="ITextLabel"/>.</summary>
public sealed class LabelText(Label label) : ITextLabel
{
    public Label Label { get; } = label;

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }
}
