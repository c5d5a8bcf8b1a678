using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Device;

/// <summary>Reaches the host's haptics service; does nothing when the platform has none.</summary>
public static class Haptics
{
    private static IHaptics? Service => GameHost.Current.Services.Get<IHaptics>();

    public static void Initialise() => Service?.Initialise();

    public static void Pop() => Service?.Pop();

    public static void Peek() => Service?.Peek();
}
