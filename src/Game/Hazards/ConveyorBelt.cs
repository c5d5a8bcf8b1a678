using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A belt that holds every cat part touching it at <see cref="speed"/> × <see cref="direction"/>, every frame,
/// from the first touch until it leaves.
/// </summary>
public sealed class ConveyorBelt : Component
{
    [ValueRange(0, 100)] public float speed;
    public Vector3 direction;

    /// <summary>Cat parts on the belt in order of arrival; a part touching it twice is in it twice.</summary>
    public List<SceneObject> onBelt = [];

    protected override void OnUpdate()
    {
        var velocity = direction * speed;
        foreach (var part in onBelt)
        {
            if (part.IsAlive() && part.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = velocity;
            }
        }
    }

    protected override void OnContactBegin(Collision collision)
    {
        var part = Part(collision);
        if (HazardSteps.FindCat(part) is not null)
        {
            onBelt.Add(part);
        }
    }

    protected override void OnContactEnd(Collision collision)
    {
        var part = Part(collision);
        if (HazardSteps.FindCat(part) is not null)
        {
            onBelt.Remove(part);
        }
    }

    private static SceneObject Part(Collision collision) => collision.Body?.SceneObject ?? collision.SceneObject;
}
