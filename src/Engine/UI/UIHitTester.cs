/*
 * Walks a canvas's object tree and reports which elements catch the pointer at a screen pixel. The
 * instance methods serve the canvas on the same object and find nothing unless both components are
 * enabled. They hand over to the static Collect, which the event system also calls directly. Visit
 * gathers hits in drawing order, and Collect then turns them round.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.UI;

/// <summary>Finds the UI elements of its canvas under a screen point.</summary>
public sealed class UIHitTester : Component
{
    private readonly List<UIHit> _scratch = [];

    public UICanvas? Canvas => GetComponent<UICanvas>();

    /// <summary>The pointer-catching elements under <paramref name="screen"/>, topmost first; empty when nothing is hit.</summary>
    public List<UIHit> RaycastAll(Vector2 screen)
    {
        var hits = new List<UIHit>();
        RaycastAll(screen, hits);
        return hits;
    }

    public List<UIHit> RaycastAll(Vector3 screen) => RaycastAll(new Vector2(screen.X, screen.Y));

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<UIHit> results)
    {
        results.Clear();
        if (!IsActiveAndEnabled || Canvas is not { IsActiveAndEnabled: true } canvas)
        {
            return;
        }
        Collect(canvas, screen, results);
    }

    /// <summary>True when a pointer-catching element is under the point.</summary>
    public bool IsOverUI(Vector2 screen)
    {
        RaycastAll(screen, _scratch);
        var over = _scratch.Count > 0;
        _scratch.Clear();
        return over;
    }

    public bool IsOverUI(Vector3 screen) => IsOverUI(new Vector2(screen.X, screen.Y));

    /// <summary>Appends the hits of one canvas, topmost first.</summary>
    internal static void Collect(UICanvas canvas, Vector2 screen, List<UIHit> into)
    {
        var start = into.Count;
        var order = 0;
        Visit(canvas, canvas.SceneObject, screen, into, ref order, isRoot: true);
        // Only the part added here is reversed, so hits of canvases collected earlier stay in
        // front: with two already listed, a panel and then its label end up as label, panel at
        // indexes 2 and 3.
        into.Reverse(start, into.Count - start);
    }

    private static void Visit(UICanvas canvas, SceneObject obj, Vector2 screen, List<UIHit> into, ref int order, bool isRoot)
    {
        // An enabled nested canvas is left to its own walk; a disabled one is treated as part of
        // this canvas.
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<UICanvas>() is { Enabled: true }))
        {
            return;
        }
        Component? hit = null;
        var hasGraphic = false;
        foreach (var c in obj.Components)
        {
            if (c is UIGraphic g && g.IsActiveAndEnabled)
            {
                hasGraphic = true;
                if (g.RaycastTarget && hit is null && g.ScreenRect.Contains(screen))
                {
                    hit = g;
                }
            }
        }
        // The button itself is hit only when its object has no enabled graphic; one that misses
        // the point or ignores the pointer still rules this out.
        if (hit is null && !hasGraphic && obj.GetComponent<UIButton>() is { IsActiveAndEnabled: true } button &&
            obj.GetComponent<UIRect>() is not null && button.ScreenRect.Contains(screen))
        {
            hit = button;
        }
        if (hit is not null)
        {
            into.Add(new UIHit(obj, hit, canvas, order));
        }
        // Counts visited objects, hit or not, so Order can have gaps between hits.
        order++;
        foreach (var child in obj.Transform.Children)
        {
            Visit(canvas, child.SceneObject, screen, into, ref order, isRoot: false);
        }
    }
}
