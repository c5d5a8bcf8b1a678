using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Levels;

/// <summary>
/// Still copies of a template's look for pictures in the interface: only what draws (and what sizes or dresses it),
/// no physics or behaviour, on the "Preview" layer that the scene itself does not draw.
/// </summary>
public static class LevelPictures
{
    /// <summary>Keeps what a picture needs: renderers, and the components that size or dress them when they come alive.</summary>
    public static bool Look(Component c) => c is Renderer or GroundPiece or CatSetter;

    /// <summary>
    /// A copy of <paramref name="template"/>'s look under <paramref name="parent"/>; for a level, without its scenery
    /// and its camera (<paramref name="levelOnly"/>), so the picture shows what the player plays.
    /// </summary>
    public static SceneObject Place(GameHost host, SceneObject template, Transform parent, bool levelOnly)
    {
        var root = host.CreateObject(template.Name + " picture", parent);
        root.Layer = Layers.Preview;
        var parts = levelOnly ? template.Transform.Children.Select(c => c.SceneObject).Where(IsLevelPart).ToList() : [template];
        foreach (var part in parts)
        {
            var copy = TemplateCloner.Clone(part, Look);
            foreach (var o in copy.SelfAndDescendants())
            {
                o.Layer = Layers.Preview;
            }
            host.Attach(copy, root.Transform);
        }
        return root;
    }

    /// <summary>Destroys every picture under <paramref name="parent"/> at once.</summary>
    public static void Clear(GameHost host, Transform? parent)
    {
        if (parent is null)
        {
            return;
        }
        for (var i = parent.Children.Count - 1; i >= 0; i--)
        {
            host.DestroyNow(parent.Children[i].SceneObject);
        }
    }

    private static bool IsLevelPart(SceneObject o) =>
        o.GetComponentInChildren<Camera>(includeInactive: true) is null && o.GetComponentInChildren<SceneLighting>(includeInactive: true) is null;

    /// <summary>Shows a level's picture as its own camera sees it, a little farther back to fit a tile.</summary>
    public static void Frame(UIModelView view, SceneObject picture, SceneObject level)
    {
        var camera = level.GetComponentInChildren<Camera>(includeInactive: true)?.Transform.LocalPosition ?? new Vector3(-18f, 4f, 0f);
        var distance = MathF.Max(4f, -camera.X) * 1.15f;
        var tilt = MathF.Tan(Editor.LevelFraming.Tilt * MathF.PI / 180f);
        view.Target = picture;
        view.LookOffset = new Vector3(0f, camera.Y + camera.X * tilt, camera.Z);
        view.ViewFrom = new Vector3(-1f, tilt, 0f);
        view.Distance = distance;
        view.FieldOfView = Editor.LevelFraming.FieldOfView;
        view.Still = true;
    }

    /// <summary>Shows a piece's picture, fitted to what it draws.</summary>
    public static void FramePiece(UIModelView view, SceneObject picture, float distance = 0f)
    {
        var bounds = Editor.PieceBounds.Of(picture) ?? new Rect(-0.5f, -0.5f, 1f, 1f);
        var size = MathF.Max(bounds.Width, bounds.Height);
        view.Target = picture;
        view.LookOffset = new Vector3(0f, bounds.Center.Y, bounds.Center.X) - picture.Transform.Position;
        view.ViewFrom = new Vector3(-1f, 0.25f, -0.35f);
        view.Distance = distance > 0f ? distance : MathF.Max(1.2f, size * 1.9f);
        view.FieldOfView = 32f;
        view.Still = true;
    }
}
