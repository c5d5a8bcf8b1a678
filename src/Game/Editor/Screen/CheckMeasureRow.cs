using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>A difficulty measure of the check panel: a green or amber mark and what was measured.</summary>
public sealed class CheckMeasureRow : Component
{
    public UIImage? mark;
    public UIText? text;
}
