using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor;

/// <summary>The extent of what a piece draws in the play plane: a rectangle of world z (x) and world y (y).</summary>
public static class PieceBounds
{
    private static readonly Vector3[] Corners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    /// <summary>
    /// The rectangle the active mesh renderers under <paramref name="root"/> cover, in world z and y (for a prototype,
    /// in its root's frame); null when it draws nothing.
    /// </summary>
    public static Rect? Of(SceneObject root)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        Visit(root.Transform, ref min, ref max);
        return min.X <= max.X ? Rect.FromMinMax(min, max) : null;
    }

    private static void Visit(Transform t, ref Vector2 min, ref Vector2 max)
    {
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }
        foreach (var c in t.SceneObject.Components)
        {
            if (c is MeshRenderer { Enabled: true, Visible: true } mesh)
            {
                var m = mesh.ShapeToWorld;
                foreach (var corner in Corners)
                {
                    var p = Vector3.Transform(corner, m);
                    min = Vector2.Min(min, new Vector2(p.Z, p.Y));
                    max = Vector2.Max(max, new Vector2(p.Z, p.Y));
                }
            }
        }
        foreach (var child in t.Children)
        {
            Visit(child, ref min, ref max);
        }
    }

    /// <summary><paramref name="a"/> grown to hold <paramref name="b"/>.</summary>
    public static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}
