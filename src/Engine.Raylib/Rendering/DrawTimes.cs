using System.Diagnostics;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>Accumulated drawing time per part, in seconds.</summary>
public sealed class DrawTimes
{
    /// <summary>Clearing to the sky's colour and sorting the renderers.</summary>
    public double Prepare { get; private set; }
    public double Meshes { get; private set; }
    public double Particles { get; private set; }
    public double Interface { get; private set; }

    public void Add(long prepare, long meshes, long particles, long ui)
    {
        Prepare += prepare / (double)Stopwatch.Frequency;
        Meshes += meshes / (double)Stopwatch.Frequency;
        Particles += particles / (double)Stopwatch.Frequency;
        Interface += ui / (double)Stopwatch.Frequency;
    }

    public void Reset() => Prepare = Meshes = Particles = Interface = 0;
}
