namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>For a system with no way to hold the screen awake: says why, and never holds it.</summary>
public sealed class NoScreenSaverInhibitor(string why) : IScreenSaverInhibitor
{
    public string Description { get; } = why;

    public bool Available => false;

    public bool Acquire(string reason, out string? problem)
    {
        problem = Description;
        return false;
    }

    public void Release()
    {
    }

    public void Dispose()
    {
    }
}
