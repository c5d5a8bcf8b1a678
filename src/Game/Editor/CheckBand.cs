namespace Whiskerfling.Game.Editor;

/// <summary>A run of adjacent winning aims after one wait.</summary>
/// <param name="First">Its lowest aim, counted from 0.</param>
/// <param name="Last">Its highest aim.</param>
/// <param name="Pixels">The drag from its lowest to its highest aim, in pixels of a 1280×720 window.</param>
public sealed record CheckBand(int First, int Last, float Pixels)
{
    public int Aims => Last - First + 1;
}
