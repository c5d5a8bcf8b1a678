namespace Whiskerfling.Game.Editor.Screen;

/// <summary>One row of the inspector: what it shows of the selected piece and how it changes it.</summary>
/// <param name="Label">The row's name.</param>
/// <param name="Min">The smallest value, or −∞ for a position.</param>
/// <param name="Max">The largest value, or +∞ for a position.</param>
/// <param name="Step">What − and + change it by.</param>
/// <param name="Get">The value of a piece.</param>
/// <param name="Set">Sets the value on the piece of this id.</param>
/// <param name="Format">The value as shown.</param>
public sealed record InspectorField(string Label, double Min, double Max, double Step, Func<PlacedPiece, double> Get, Action<int, double> Set, Func<double, string> Format)
{
    /// <summary>The row has a range a slider can span.</summary>
    public bool Bounded => double.IsFinite(Min) && double.IsFinite(Max) && Max > Min;
}
