namespace Whiskerfling.Game.Editor;

/// <summary>How one headless play of a level being checked ended.</summary>
public enum CheckOutcome
{
    Won,
    Lost,

    /// <summary>The level had not ended when the play's time was up.</summary>
    NotEnded,

    /// <summary>The play could not run.</summary>
    Failed,
}
