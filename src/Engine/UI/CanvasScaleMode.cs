namespace Whiskerfling.Engine.UI;

/// <summary>How a canvas turns its reference resolution into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale factor = screen height / reference height.</summary>
    ScaleWithScreenHeight,
    /// <summary>Scale factor = screen width / reference width.</summary>
    ScaleWithScreenWidth,
    /// <summary>A blend (in log space) of the width and height factors; <see cref="UICanvas.Match"/> 0 is width, 1 height.</summary>
    MatchWidthOrHeight,
    /// <summary>A fixed <see cref="UICanvas.ConstantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>
    /// The smaller of the width and height factors: the whole reference area is always on screen, and the canvas
    /// grows beyond it along the screen's longer side.
    /// </summary>
    Expand,
}
