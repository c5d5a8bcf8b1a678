namespace Whiskerfling.Engine;

/// <summary>Base of the collider shapes.</summary>
public abstract class Collider : Component
{
    /// <summary>Overlaps without a physical response; raises trigger moments instead.</summary>
    public bool isTrigger;
}

/// <summary>What a contact moment receives.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
}
