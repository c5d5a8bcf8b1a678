using Whiskerfling.Engine.Input;

namespace Whiskerfling.Engine.Core;

/// <summary>Supplies each frame's input: the window, or a script in headless runs.</summary>
public interface IInputFeed
{
    void Feed(PointerInput input);
}
