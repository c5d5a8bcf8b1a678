namespace Whiskerfling.Game.Editor;

/// <summary>How a piece may be scaled.</summary>
public enum PieceScaling
{
    /// <summary>Always at its own size.</summary>
    None,

    /// <summary>By one factor.</summary>
    Uniform,

    /// <summary>Width and height apart (blocks, walls, water).</summary>
    Free,
}
