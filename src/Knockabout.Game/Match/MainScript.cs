using Knockabout.Engine.Core;

namespace Knockabout.Game.Match;

/// <summary>The match driver of a stage scene, on the object tagged "_MainScript".</summary>
public sealed partial class MainScript : Behaviour
{
}
