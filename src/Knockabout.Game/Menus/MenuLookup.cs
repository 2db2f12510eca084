using Knockabout.Engine.Core;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>Finding the shared menu objects by their tags.</summary>
internal static class MenuLookup
{
    public const string MessageCanvasTag = "_MessageCanvas";

    public static GameData? FindGameData() => GameObject.FindWithTag(GameData.ObjectTag)?.GetComponent<GameData>();

    public static MessageCanvas? FindMessageCanvas() => GameObject.FindWithTag(MessageCanvasTag)?.GetComponent<MessageCanvas>();
}
