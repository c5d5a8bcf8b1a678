namespace Whiskerfling.Headless.Verification;

/// <summary>A run of adjacent winning aims of one verdict.</summary>
/// <param name="First">The index of its lowest aim.</param>
/// <param name="Last">The index of its highest aim.</param>
/// <param name="From">The vertical drag of its lowest aim, in fractions of the screen height.</param>
/// <param name="To">The vertical drag of its highest aim.</param>
public readonly record struct WinningBand(int First, int Last, float From, float To)
{
    public int Aims => Last - First + 1;

    /// <summary>The drag from its lowest to its highest aim in pixels at 1280×720 (a one-aim band is 0 px).</summary>
    public float Pixels => AimSpread.Pixels(To - From);

    /// <summary>The drag at its middle, in fractions of the screen height.</summary>
    public float Centre => (From + To) / 2;
}
