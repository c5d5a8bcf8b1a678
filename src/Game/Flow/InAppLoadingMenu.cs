using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Flow;

/// <summary>A loading panel that removes its whole object tree when told to.</summary>
public sealed class InAppLoadingMenu : Component
{
    public void destroyMe() => Destroy(Transform.Root.SceneObject);
}
