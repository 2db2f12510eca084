using Knockabout.Engine.Core;

namespace Knockabout.Game.Data;

/// <summary>The record on an item that can hit: its hits never hurt the team of the fighter that picked it up or threw it.</summary>
public sealed class ItemStats : Component
{
    /// <summary>Run time: the fighter root that picked the item up or threw it.</summary>
    [NotCopied] public GameObject? ownedBy;
}
