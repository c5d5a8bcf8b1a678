using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A lift platform: a cat stepping on it makes it shake for <see cref="shakeDuration"/> and then rise to
/// <see cref="targetY"/>; the cat stepping off sends it back down. Touches and releases during a shake or a move
/// are ignored.
/// </summary>
public sealed class Lift : Component
{
    /// <summary>Distance to the stop at which the lift lands on it.</summary>
    public const float ArriveDistance = 0.01f;

    // Shake Settings
    public float shakeDuration = 0.5f;
    public float shakeStrength = 0.1f;

    // Move Settings
    [ValueRange(-ValueRangeAttribute.MaxDistance, ValueRangeAttribute.MaxDistance)] public float targetY = 5f;
    [ValueRange(0, 100, AboveMin = true)] public float moveSpeed = 2f;

    public Vector3 originalPos;
    [NotSerialized] public TaskHandle? moveRoutine;
    public bool isMoving;

    protected override void OnStart() => originalPos = Transform.Position;

    protected override void OnContactBegin(Collision collision)
    {
        if (IsCat(collision) && !isMoving)
        {
            Restart(ShakeThenMoveUp());
        }
    }

    protected override void OnContactEnd(Collision collision)
    {
        if (IsCat(collision) && !isMoving)
        {
            Restart(MoveDown());
        }
    }

    private static bool IsCat(Collision collision) => HazardSteps.FindCat(collision.Body?.SceneObject ?? collision.SceneObject) is not null;

    private void Restart(IEnumerator routine)
    {
        if (moveRoutine is not null)
        {
            StopTask(moveRoutine);
        }
        moveRoutine = StartTask(routine);
    }

    /// <summary>Shakes in place, then rises to the top stop.</summary>
    public IEnumerator ShakeThenMoveUp()
    {
        isMoving = true;
        var elapsed = 0f;
        while (elapsed < shakeDuration)
        {
            var a = Random.Range(-1f, 1f);
            var b = Random.Range(-1f, 1f);
            Transform.Position = originalPos + new Vector3(a * shakeStrength, 0f, b * shakeStrength);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Transform.Position = originalPos;
        yield return Travel(new Vector3(originalPos.X, targetY, originalPos.Z));
    }

    /// <summary>Sinks back to the bottom stop.</summary>
    public IEnumerator MoveDown()
    {
        isMoving = true;
        yield return Travel(originalPos);
    }

    private IEnumerator Travel(Vector3 target)
    {
        while (Vector3.Distance(Transform.Position, target) > ArriveDistance)
        {
            Transform.Position = MoveTowards(Transform.Position, target, moveSpeed * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        Transform.Position = target;
        isMoving = false;
    }

    /// <summary>A step of at most <paramref name="step"/> towards the target, landing on it when that close; never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var gap = to - from;
        var distance = gap.Length();
        return distance <= step || distance == 0f ? to : from + gap / distance * step;
    }
}
