using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Flow;

/// <summary>Raises a scene-bound event before its first frame, for start-up steps wired in scene data.</summary>
public sealed class StartEvent : Component
{
    public SceneEvent onStart = new();

    protected override void OnStart() => onStart.Invoke();
}
