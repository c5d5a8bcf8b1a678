using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Flow;

/// <summary>A haptic pop when this object's body hits something on a valid layer at 2 units per second or faster.</summary>
public sealed class CollosionVibration : Component
{
    private const float MinSpeed = 2.0f;

    public LayerMask validLayer;

    protected override void OnContactBegin(Collision collision)
    {
        if (!validLayer.Contains(collision.SceneObject.Layer))
        {
            return;
        }
        var body = GetComponent<RigidBody>();
        var speed = body is null ? 0f : body.Velocity.Length();
        if (speed >= MinSpeed && Prefs.GetInt(PrefsKeys.Haptic, PrefsKeys.HapticDefault) == 1)
        {
            Haptics.Pop();
        }
    }
}
