using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>A family's tab on the palette: a press shows the family's pieces.</summary>
public sealed class PaletteTab : Component
{
    public UIText? label;
    public UIImage? background;

    internal PaletteView? Palette { get; set; }

    internal int Family { get; set; }

    public void Choose() => Palette?.ShowFamily(Family);
}
