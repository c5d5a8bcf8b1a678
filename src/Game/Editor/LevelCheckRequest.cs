namespace Whiskerfling.Game.Editor;

/// <summary>A level to check: its content text, played under <paramref name="Key"/> over every aim after every wait.</summary>
/// <param name="Key">The key the level is loaded by (not one of the shipped levels' keys).</param>
/// <param name="Text">The level file's text.</param>
public sealed record LevelCheckRequest(string Key, string Text)
{
    /// <summary>The aims and waits of verify-levels.</summary>
    public const int DefaultAims = 33;

    public static readonly IReadOnlyList<float> DefaultWaits = [0.5f, 1.5f, 3f];

    public int Aims { get; init; } = DefaultAims;

    /// <summary>Game seconds between the level's arrival and the press.</summary>
    public IReadOnlyList<float> Waits { get; init; } = DefaultWaits;
}
