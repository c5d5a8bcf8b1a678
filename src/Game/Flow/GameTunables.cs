namespace Whiskerfling.Game.Flow;

/// <summary>A host's tunables of the game flow that the remote configuration may change while it runs.</summary>
public sealed class GameTunables
{
    /// <summary>An interstitial follows a level end once the displayed level number reaches this.</summary>
    public int StartingAdNumber { get; set; } = 4;
}
