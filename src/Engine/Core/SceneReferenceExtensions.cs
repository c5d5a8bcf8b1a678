/*
 * Tells whether a scene reference is still usable, giving false for null instead of throwing.
 */
namespace Whiskerfling.Engine.Core;

/// <summary>Null-and-destroyed checks for scene references.</summary>
public static class SceneReferenceExtensions
{
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed && !obj.PendingDestroy;

    /// <summary>
    /// Unlike the object check, this ignores PendingDestroy on the owning object.
    /// </summary>
    public static bool IsAlive(this Component? component) =>
        component is not null && !component.IsDestroyed && component.SceneObject is not null && !component.SceneObject.IsDestroyed;
}
