using System.Collections;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Care;

/// <summary>
/// Turns a cat's head to follow food (found by tag) within <see cref="maxRotationAngle"/> of its home rotation, and
/// eats food that comes closer than <see cref="eatDistance"/>, one bite every <see cref="biteDelay"/> seconds.
/// </summary>
public sealed class PettingManager : Component
{
    /// <summary>The fixed pitch added to the look at food, degrees about the head's x axis.</summary>
    public const float LookPitch = -60f;

    public Transform? head;
    public string foodTag = "Food";
    public Transform? cameraTransform;
    public float rotationSpeed = 3f;
    public float maxRotationAngle = 60f;
    public float eatDistance = 0.5f;
    public float biteDelay = 0.3f;
    [NotSerialized] public Quaternion startLookRotation = Quaternion.Identity;
    [NotSerialized] public bool hasFood;
    [NotSerialized] public Transform? currentFood;
    [NotSerialized] public bool isEating;

    private readonly List<SceneObject> _food = [];

    /// <summary>After each bite, with the food bitten (eaten up once <see cref="FoodObject.IsEaten"/>).</summary>
    public event Action<FoodObject>? Bitten;

    protected override void OnStart()
    {
        if (head is null)
        {
            Log.Warning("Head not assigned on CatHeadLookController");
            Enabled = false;
            return;
        }
        if (cameraTransform is null && Camera.Main is { } main)
        {
            cameraTransform = main.Transform;
        }
        startLookRotation = head.Rotation;
    }

    protected override void OnLateUpdate()
    {
        if (head is null)
        {
            return;
        }
        FindFood();
        var target = startLookRotation;
        if (hasFood && currentFood is not null)
        {
            var food = currentFood.Position;
            var v = MathX.SafeNormalize(head.Position - food);
            var look = MathX.LookRotation(v, Vector3.UnitY);
            var a = MathX.Angle(startLookRotation, look);
            if (a > maxRotationAngle && a != 0f)
            {
                look = MathX.RotateTowards(startLookRotation, look, maxRotationAngle);
            }
            target = look * MathX.Euler(LookPitch, 0f, 0f);
            if (Vector3.Distance(head.Position, food) < eatDistance && !isEating)
            {
                StartTask(EatFoodRoutine(currentFood.SceneObject.GetComponent<FoodObject>()));
            }
        }
        head.Rotation = Quaternion.Slerp(head.Rotation, target, Math.Clamp(Time.DeltaTime * rotationSpeed, 0f, 1f));
    }

    /// <summary>Looks the food up by tag; of several pieces, the one being dragged, else the one nearest the head.</summary>
    public void FindFood()
    {
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        if (!string.IsNullOrEmpty(foodTag) && head is not null)
        {
            Host.FindAllWithTag(foodTag, _food);
            foreach (var piece in _food)
            {
                if (!piece.IsAlive())
                {
                    continue;
                }
                var distance = piece.GetComponent<FoodObject>() is { isDragging: true }
                    ? -1f
                    : Vector3.DistanceSquared(piece.Transform.Position, head.Position);
                if (distance < bestDistance)
                {
                    best = piece;
                    bestDistance = distance;
                }
            }
        }
        _food.Clear();
        hasFood = best is not null;
        currentFood = best?.Transform;
    }

    /// <summary>Timed task: bites while the food is there, uneaten and within reach.</summary>
    public IEnumerator EatFoodRoutine(FoodObject? food)
    {
        isEating = true;
        if (!food.IsAlive())
        {
            isEating = false;
            yield break;
        }
        while (food.IsAlive() && food!.currentBites < food.maxBites && head is not null
            && Vector3.Distance(head.Position, food.Transform.Position) <= eatDistance)
        {
            food.TakeBite();
            if (SoundManager.instance is { } sound)
            {
                sound.PlaySound(sound.Chomp);
            }
            Bitten?.Invoke(food);
            yield return Wait.Seconds(biteDelay);
        }
        isEating = false;
    }
}
