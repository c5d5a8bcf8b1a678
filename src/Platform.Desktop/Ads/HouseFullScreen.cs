namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>The full-screen house ad on screen and how far it has played.</summary>
public sealed class HouseFullScreen
{
    internal HouseFullScreen(HouseAdKind kind, HousePromo promo, double openedAt, double closeAfter, double clipSeconds, Action<bool> close,
        Action? clicked = null)
    {
        _clicked = clicked;
        Kind = kind;
        Promo = promo;
        OpenedAt = openedAt;
        CloseAfter = closeAfter;
        ClipSeconds = clipSeconds;
        _close = close;
    }

    private readonly Action<bool> _close;
    private readonly Action? _clicked;

    public HouseAdKind Kind { get; }
    public HousePromo Promo { get; }
    public double OpenedAt { get; }

    /// <summary>Seconds before the close button appears (0 for a rewarded clip, whose close is always there).</summary>
    public double CloseAfter { get; }

    /// <summary>Length of a rewarded clip; 0 for the other kinds.</summary>
    public double ClipSeconds { get; }

    /// <summary>A rewarded clip has played to its end.</summary>
    public bool RewardEarned { get; internal set; }

    internal bool Closed { get; set; }

    internal void Close(bool earned) => _close(earned);

    internal void Click() => _clicked?.Invoke();
}
