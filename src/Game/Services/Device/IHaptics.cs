namespace Whiskerfling.Game.Services.Device;

/// <summary>The haptics service: initialise, a short pop pulse and a longer peek pulse.</summary>
public interface IHaptics
{
    void Initialise();

    /// <summary>Short pulse (50 ms on phones).</summary>
    void Pop();

    /// <summary>Longer pulse (100 ms on phones).</summary>
    void Peek();
}
