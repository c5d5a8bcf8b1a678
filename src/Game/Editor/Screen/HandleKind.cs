namespace Whiskerfling.Game.Editor.Screen;

/// <summary>What a handle of the selected piece does when dragged.</summary>
public enum HandleKind
{
    /// <summary>Turns the piece about the view axis, round its middle.</summary>
    Turn,

    /// <summary>Scales the piece from its middle (width and height apart for a piece that scales freely).</summary>
    Scale,
}
