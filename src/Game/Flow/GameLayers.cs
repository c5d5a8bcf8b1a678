using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Flow;

/// <summary>The game's own layers, added to a host's layer names when the game sets the host up.</summary>
public static class GameLayers
{
    public const int Cat = 8;
    public const int Ghost = 9;
    public const int Level = 10;
    public const int Props = 11;
    public const int EnemyCat = 12;
    public const int Dog = 13;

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
        names.Define(EnemyCat, "EnemyCat");
        names.Define(Dog, "Dog");
    }

    /// <summary>The game's layers and their look on <paramref name="host"/>: names, the see-through ghost, the dog's own parts apart.</summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Define(host.LayerNames);
        host.DrawList.SetLayerOpacity(Ghost, GhostOpacity);
        // A dog's volume senses what it walks into, never its own legs.
        host.Physics.SetLayerCollision(Dog, Dog, false);
    }
}
