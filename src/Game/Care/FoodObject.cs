using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Care;

/// <summary>
/// A piece of food: the player drags it (it trails the pointer in the plane of its starting z, and goes on closing
/// in on a pointer that holds still) and the cat eats it in <see cref="maxBites"/> bites, each shrinking it by
/// <see cref="shrinkFactor"/>; the last bite removes it.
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

    private Vector2 _pointer;
    private long _movedInFrame = -1;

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
        _pointer = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (mainCam is null || !isDragging)
        {
            return;
        }
        _pointer = eventData.Position;
        _movedInFrame = Time.FrameCount;
        StepTowards(_pointer);
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    // The pointer reports only its moves: on a frame without one the food takes the same step towards where it holds.
    protected override void OnLateUpdate()
    {
        if (isDragging && mainCam is not null && _movedInFrame != Time.FrameCount)
        {
            StepTowards(_pointer);
        }
    }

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

    private void StepTowards(Vector2 screen)
    {
        var p = PointerWorldPoint(screen);
        var goal = new Vector3(p.X + dragOffset.X, p.Y + dragOffset.Y, fixedZ + dragOffset.Z);
        var t = Math.Clamp(dragSpeed * Time.DeltaTime, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = position + (goal - position) * t;
    }

    // The pointer's world point at the food's current screen depth.
    private Vector3 PointerWorldPoint(Vector2 screen)
    {
        var depth = mainCam!.WorldToScreenPoint(Transform.Position).Z;
        return mainCam.ScreenToWorldPoint(new Vector3(screen, depth));
    }
}
