namespace Whiskerfling.Engine;

/// <summary>A host's UI event systems, the most recently enabled last.</summary>
public sealed class UIState
{
    private readonly List<UIEventSystem> _eventSystems = [];

    internal UIState()
    {
    }

    /// <summary>The current event system: the most recently enabled one, or none.</summary>
    public UIEventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    internal void Enable(UIEventSystem system)
    {
        _eventSystems.Remove(system);
        _eventSystems.Add(system);
    }

    internal void Disable(UIEventSystem system) => _eventSystems.Remove(system);
}
