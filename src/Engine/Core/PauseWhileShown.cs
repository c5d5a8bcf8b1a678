namespace Whiskerfling.Engine.Core;

/// <summary>
/// Holds the host's pause (<see cref="GameHost.Pause"/>) while enabled: game time stands still while the menu,
/// panel or dialog it sits on is shown, and runs again once nothing else holds it.
/// </summary>
public sealed class PauseWhileShown : Component
{
    [Serialized("holder")] private string _holder = "";

    private IDisposable? _hold;

    /// <summary>The name the hold is taken under; the object's name when empty.</summary>
    public string Holder
    {
        get => _holder.Length > 0 ? _holder : SceneObject.Name;
        set => _holder = value ?? "";
    }

    public bool Holding => _hold is not null;

    protected internal override void OnEnable() => _hold ??= Host.Pause.Acquire(Holder);

    protected internal override void OnDisable()
    {
        _hold?.Dispose();
        _hold = null;
    }
}
