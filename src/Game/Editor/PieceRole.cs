namespace Whiskerfling.Game.Editor;

/// <summary>What a piece is to the level: most are plain pieces; every level has exactly one start and one goal.</summary>
public enum PieceRole
{
    Piece,
    Start,
    Goal,
}
