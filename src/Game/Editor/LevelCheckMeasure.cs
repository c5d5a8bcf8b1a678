namespace Whiskerfling.Game.Editor;

/// <summary>One difficulty measure of a checked level, against the target the shipped levels are held to.</summary>
/// <param name="Name">What is measured ("Won at every wait", "Widest winning band").</param>
/// <param name="Value">The measure as shown ("7 of 33 aims").</param>
/// <param name="Met">Whether the level meets the target (shown green, else amber).</param>
/// <param name="Target">The target in words.</param>
public sealed record LevelCheckMeasure(string Name, string Value, bool Met, string Target);
