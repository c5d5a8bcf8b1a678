namespace Whiskerfling.Engine.Input;

/// <summary>What the primary pointer did: went down (a press) or came up (a release).</summary>
public enum PointerAction
{
    Down,
    Up,
}
