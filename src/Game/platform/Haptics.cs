using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>The haptics service: initialise, a short pop pulse and a longer peek pulse.</summary>
public interface IHaptics
{
    void Initialise();

    /// <summary>Short pulse (50 ms on phones).</summary>
    void Pop();

    /// <summary>Longer pulse (100 ms on phones).</summary>
    void Peek();
}

/// <summary>Reaches the host's haptics service; does nothing when the platform has none.</summary>
public static class Haptics
{
    private static IHaptics? Service => GameHost.Current?.Services.Get<IHaptics>();

    public static void Initialise() => Service?.Initialise();

    public static void Pop() => Service?.Pop();

    public static void Peek() => Service?.Peek();
}
