namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>Every press and release of the left mouse button, as the display server reports them.</summary>
public interface IButtonEventSource : IDisposable
{
    /// <summary>Adds the presses (true) and releases (false) reported since the last call, oldest first.</summary>
    void Drain(List<bool> into);
}
