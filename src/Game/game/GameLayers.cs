using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>The game's own layers, added to a host's layer names when the game sets the host up.</summary>
public static class GameLayers
{
    public const int Cat = 8;
    public const int Ghost = 9;
    public const int Level = 10;
    public const int Props = 11;

    /// <summary>How opaque at most the ghost's parts are drawn.</summary>
    public const float GhostOpacity = 0.42f;

    /// <summary>Names the game's layers in <paramref name="names"/>.</summary>
    public static void Define(LayerNames names)
    {
        ArgumentNullException.ThrowIfNull(names);
        names.Define(Cat, "Cat");
        names.Define(Ghost, "GhostLayer");
        names.Define(Level, "Level");
        names.Define(Props, "Props");
    }

    /// <summary>The game's layers and their look on <paramref name="host"/>: names, and the see-through ghost.</summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Define(host.LayerNames);
        host.DrawList.SetLayerOpacity(Ghost, GhostOpacity);
    }
}
