using Knockabout.Engine.Core;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>Finding the shared menu objects by their tags.</summary>
internal static class MenuLookup
{
    public static GameData? FindGameData() => GameObject.FindWithTag(Tags.GameData)?.GetComponent<GameData>();

    public static MessageCanvas? FindMessageCanvas() => GameObject.FindWithTag(Tags.MessageCanvas)?.GetComponent<MessageCanvas>();
}
