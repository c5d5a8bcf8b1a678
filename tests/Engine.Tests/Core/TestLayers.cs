using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Tests.Core;

/// <summary>Layers the engine tests name, as a game would define them.</summary>
internal static class TestLayers
{
    public const int Cat = 8;
    public const int Ghost = 9;
    public const int Level = 10;
    public const int Props = 11;

    public static GameHost Define(GameHost host)
    {
        host.LayerNames.Define(Cat, "Cat");
        host.LayerNames.Define(Ghost, "GhostLayer");
        host.LayerNames.Define(Level, "Level");
        host.LayerNames.Define(Props, "Props");
        return host;
    }
}
