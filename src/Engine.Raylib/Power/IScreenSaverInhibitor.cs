namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>One operating system's way of holding off the screen saver and display sleep.</summary>
public interface IScreenSaverInhibitor : IDisposable
{
    /// <summary>What holds the screen awake here, or why nothing can.</summary>
    string Description { get; }

    /// <summary>False when this system offers no way (then <see cref="Acquire"/> always fails).</summary>
    bool Available { get; }

    /// <summary>Holds the screen saver and display sleep off; false, with the problem, when that failed.</summary>
    bool Acquire(string reason, out string? problem);

    /// <summary>Lets the screen saver and display sleep come again; nothing when nothing is held.</summary>
    void Release();
}
