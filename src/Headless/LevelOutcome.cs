namespace Whiskerfling.Headless;

/// <summary>How a headless play of one level ended.</summary>
public enum LevelOutcome
{
    /// <summary>The level did not end within the time allowed.</summary>
    None,
    Won,
    Lost,
}
