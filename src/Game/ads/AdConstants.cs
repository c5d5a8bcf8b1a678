using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Shared advertising helpers: the rich-text colouring of log lines.</summary>
public static class AdConstants
{
    /// <summary>Wraps <paramref name="text"/> in a colour tag, with bold tags inside it when asked.</summary>
    public static string Colorize(string text, string color, bool bold) =>
        "<color=" + color + ">" + (bold ? "<b>" : "") + text + (bold ? "</b>" : "") + "</color>";

    /// <summary>One log line in green.</summary>
    public static void DebugGreen(string message) => Log.Info("<color=green>" + message + "</color>");
}
