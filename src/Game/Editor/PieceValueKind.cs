namespace Whiskerfling.Game.Editor;

/// <summary>What kind of value an inspector field holds; every value is kept as a number.</summary>
public enum PieceValueKind
{
    /// <summary>A decimal number.</summary>
    Number,

    /// <summary>A whole number.</summary>
    Whole,

    /// <summary>Off (0) or on (1).</summary>
    Switch,

    /// <summary>The index of one of <see cref="PieceProperty.Choices"/>.</summary>
    Choice,
}
