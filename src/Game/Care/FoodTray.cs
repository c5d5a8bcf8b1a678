using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Care;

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
