namespace Whiskerfling.Engine.Core;

/// <summary>
/// The layers the engine itself knows, and name look-ups through the current host's <see cref="LayerNames"/>
/// (the game adds its own layers to that table when it sets the host up).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Models shown only inside a UI model view, never in the scene itself.</summary>
    public const int Preview = 30;

    /// <summary>The current host's table; a table of the engine's own names when no host runs.</summary>
    public static LayerNames Current => GameHost.Current.LayerNames;

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Current.NameToLayer(name);

    public static string? LayerToName(int layer) => Current.LayerToName(layer);

    public static int Mask(params string[] names) => Current.Mask(names);

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
