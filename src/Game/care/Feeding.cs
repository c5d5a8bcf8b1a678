using System.Collections;
using System.Numerics;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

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
            foreach (var piece in Host.FindAllWithTag(foodTag))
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
            yield return Wait.Seconds(biteDelay);
        }
        isEating = false;
    }
}

/// <summary>
/// A piece of food: the player drags it (it trails the pointer in the plane of its starting z) and the cat eats it
/// in <see cref="maxBites"/> bites, each shrinking it by <see cref="shrinkFactor"/>; the last bite removes it.
/// </summary>
public sealed class FoodObject : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int maxBites = 3;
    public float shrinkFactor = 0.7f;
    public float dragSpeed = 10f;
    [NotSerialized] public int currentBites;
    [NotSerialized] public Camera? mainCam;
    [NotSerialized] public float fixedZ;
    [NotSerialized] public Vector3 dragOffset;
    [NotSerialized] public bool isDragging;
    public Camera? cam;

    public bool IsEaten => currentBites >= maxBites;

    protected override void OnStart()
    {
        mainCam = cam;
        fixedZ = Transform.Position.Z;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (mainCam is null)
        {
            return;
        }
        dragOffset = Transform.Position - PointerWorldPoint(eventData.Position);
        isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (mainCam is null || !isDragging)
        {
            return;
        }
        var p = PointerWorldPoint(eventData.Position);
        var goal = new Vector3(p.X + dragOffset.X, p.Y + dragOffset.Y, fixedZ + dragOffset.Z);
        var t = Math.Clamp(dragSpeed * Time.DeltaTime, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = position + (goal - position) * t;
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    /// <summary>One bite: shrinks the food; the last one removes it.</summary>
    public void TakeBite()
    {
        if (currentBites >= maxBites)
        {
            return;
        }
        currentBites++;
        Transform.LocalScale *= shrinkFactor;
        if (currentBites >= maxBites)
        {
            Destroy(SceneObject);
        }
    }

    // The pointer's world point at the food's current screen depth.
    private Vector3 PointerWorldPoint(Vector2 screen)
    {
        var depth = mainCam!.WorldToScreenPoint(Transform.Position).Z;
        return mainCam.ScreenToWorldPoint(new Vector3(screen, depth));
    }
}

/// <summary>
/// A tray of food: puts a piece from <see cref="foods"/> on each slot (its children) before the first frame, and
/// puts a new one on a slot <see cref="refillDelay"/> seconds after its piece was eaten.
/// </summary>
public sealed class FoodTray : Component
{
    /// <summary>Food templates, one per slot (repeated when there are fewer).</summary>
    public SceneObject?[] foods = [];

    /// <summary>The camera the food is dragged through; the main camera when unset.</summary>
    public Camera? cam;

    public float refillDelay = 3f;

    /// <summary>The piece on each slot (a destroyed one until refilled).</summary>
    [NotSerialized] public readonly List<SceneObject?> pieces = [];

    private readonly List<double> _emptySince = [];

    protected override void OnStart()
    {
        cam ??= Camera.Main;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            pieces.Add(null);
            _emptySince.Add(double.NegativeInfinity);
            Fill(i);
        }
    }

    protected override void OnUpdate()
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].IsAlive())
            {
                continue;
            }
            if (double.IsNegativeInfinity(_emptySince[i]))
            {
                _emptySince[i] = Time.Time;
            }
            else if (Time.Time - _emptySince[i] >= refillDelay)
            {
                Fill(i);
            }
        }
    }

    private void Fill(int slot)
    {
        _emptySince[slot] = double.NegativeInfinity;
        if (foods.Length == 0 || foods[slot % foods.Length] is not { } template)
        {
            return;
        }
        var at = Transform.GetChild(slot);
        // Pieces live beside the tray, not under a slot, so a dragged piece is not moved by the tray.
        var piece = Instantiate(template, at.Position, at.Rotation, Transform.Parent);
        if (piece.GetComponent<FoodObject>() is { } food)
        {
            food.cam = cam;
        }
        pieces[slot] = piece;
    }
}

/// <summary>
/// The cat of the skin menu: a still copy of the cat's look in the chosen skin, whose head the
/// <see cref="PettingManager"/> on this object turns. The head turns about a pivot at the head joint, set so that
/// the petting turn points the face at the food.
/// </summary>
public sealed class CatStand : Component
{
    /// <summary>Key of the cat template shown.</summary>
    public string catTemplate = "Cat";

    public PettingManager? petting;

    /// <summary>Path from the cat's root to its head bone, and from the head bone to the model whose +z is the face.</summary>
    public string headPath = "CatModel/Armature/Spine1/Spine2/Head";
    public string facePath = "HeadModel";

    [NotSerialized] public SceneObject? model;

    protected override void OnCreate()
    {
        if (CatLooks.Template(this, catTemplate) is not { } cat)
        {
            return;
        }
        model = CatLooks.Place(Host, cat, Transform, SceneObject.Layer);
        var headBone = model.Transform.Find(headPath);
        var face = headBone?.Find(facePath);
        if (headBone is null || face is null || headBone.Parent is null)
        {
            Log.Warning($"CatStand on '{SceneObject.Name}': the cat has no \"{headPath}/{facePath}\"; its head stays still.");
            return;
        }
        var forward = model.Transform.Forward with { Y = 0f };
        var home = MathX.LookRotation(-forward, Vector3.UnitY);
        // Face straight ahead while the pivot holds the look at food in front; the home look is then 60 degrees up.
        headBone.Rotation = MathX.LookRotation(forward, Vector3.UnitY) * Quaternion.Inverse(face.LocalRotation);
        var pivot = Host.CreateObject("HeadPivot", headBone.Parent);
        pivot.Layer = SceneObject.Layer;
        pivot.Transform.Position = headBone.Position;
        pivot.Transform.Rotation = home * MathX.Euler(PettingManager.LookPitch, 0f, 0f);
        headBone.SetParent(pivot.Transform, keepWorldPose: true);
        pivot.Transform.Rotation = home;
        if (petting is not null)
        {
            petting.head = pivot.Transform;
        }
    }
}
