using System.Numerics;

namespace Whiskerfling.Headless;

/// <summary>One level played with one drag.</summary>
/// <param name="Level">The level asset key.</param>
/// <param name="Drag">The drag as fractions of the screen height; positive y is up.</param>
public sealed record LevelPlayRequest(string Level, Vector2 Drag)
{
    public const float DefaultSeconds = 15f;

    /// <summary>The longest wait a play may be asked for, in game seconds, before or after the release.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Game seconds to wait after the release for the level to end.</summary>
    public float Seconds { get; init; } = DefaultSeconds;

    public int Seed { get; init; } = 1;

    /// <summary>Game seconds between the level's arrival and the press.</summary>
    public float Wait { get; init; } = LevelSession.SettleSeconds;

    /// <summary>A template file played as the level <see cref="Level"/> instead of the content's own (a level being made); null plays the content's.</summary>
    public string? LevelFile { get; init; }
}
