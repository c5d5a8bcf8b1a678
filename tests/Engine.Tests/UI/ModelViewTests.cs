/*
 * Checks the UI element that shows a 3D object: where its camera stands, which renderers it draws,
 * and how padding shrinks its picture. Each test builds a small host and reads the computed values
 * directly from the view, without stepping a frame.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using static Whiskerfling.Engine.Tests.Core.TestHosts;

namespace Whiskerfling.Engine.Tests.UI;

/// <summary>What a UI model view shows: the drawn renderers under its target, seen from its offset.</summary>
public class ModelViewTests
{
    [Fact]
    public void TheViewLooksAtTheTargetFromItsOffsetInTheTargetsAxes()
    {
        using var host = Create(rethrow: true);
        var model = host.CreateObject("Model");
        model.Transform.Position = new Vector3(5f, 0f, 0f);
        model.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var view = host.CreateObject("View").AddComponent<UIModelView>();
        view.Target = model;
        view.ViewFrom = new Vector3(0f, 0f, 1f);
        view.LookOffset = new Vector3(0f, 1f, 0f);
        view.Distance = 3f;

        // The look point is the target's position plus LookOffset: (5, 0, 0) + (0, 1, 0) = (5, 1,
        // 0). The camera stands 3 units from there along ViewFrom, which the target's rotation
        // turns from +z to +x.
        var camera = view.View;

        AssertClose(new Vector3(5f, 1f, 0f), camera.Target);
        // The target's +z is the world's +x after its quarter turn.
        AssertClose(new Vector3(8f, 1f, 0f), camera.Position);
        Assert.Equal(view.FieldOfView, camera.FieldOfView);
    }

    [Fact]
    public void OnlyRenderersDrawnNowUnderTheTargetAreCollected()
    {
        using var host = Create(rethrow: true);
        var model = host.CreateObject("Model");
        var body = host.CreateObject("Body", model.Transform).AddComponent<MeshRenderer>();
        var hat = host.CreateObject("Hat", model.Transform).AddComponent<MeshRenderer>();
        // This one hangs under the body, not directly under the model, and it is left out for
        // being invisible, while the hat is left out for its inactive object.
        var hidden = host.CreateObject("Hidden", body.Transform).AddComponent<MeshRenderer>();
        hidden.Visible = false;
        hat.SceneObject.SetActive(false);
        host.CreateObject("Elsewhere").AddComponent<MeshRenderer>();
        var view = host.CreateObject("View").AddComponent<UIModelView>();
        var found = new List<Renderer>();

        // Without a target the call must simply yield nothing.
        view.CollectRenderers(found);
        Assert.Empty(found);
        Assert.False(view.HasModel);

        view.Target = model;
        view.CollectRenderers(found);
        Assert.Equal([body], found);

        hat.SceneObject.SetActive(true);
        // The list still holds the body from the previous call. A result without a second body
        // shows that the method empties the list before filling it.
        view.CollectRenderers(found);
        Assert.Equal([body, hat], found);

        // The view's Target is not reset by hand; a destroyed target has to count as none.
        host.DestroyNow(model);
        Assert.False(view.HasModel);
        view.CollectRenderers(found);
        Assert.Empty(found);
    }

    [Fact]
    public void ThePictureKeepsItsPaddingInsideTheRectangle()
    {
        using var host = Create(rethrow: true);
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var obj = host.CreateObject("View", canvas.Transform);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100f, 60f);
        var view = obj.AddComponent<UIModelView>();
        view.Padding = 10f;

        var outer = view.ScreenRect;
        var inner = view.PictureRect;
        // Padding is given in canvas units and the rectangles are in pixels, hence the scale. It
        // is taken off on both sides, so width and height shrink by twice this amount.
        var p = 10f * view.PixelScale;
        Assert.Equal(outer.X + p, inner.X, 3);
        Assert.Equal(outer.Width - 2 * p, inner.Width, 3);
        Assert.Equal(outer.Height - 2 * p, inner.Height, 3);

        // Taking 2 * 1000 from a height of 60 would go far below zero, so the size has to be
        // limited.
        view.Padding = 1000f;
        Assert.True(view.PictureRect.Height >= 0f);
        // Nothing sets this in the test: by default a model view lets the pointer through to what
        // lies behind it.
        Assert.False(view.RaycastTarget);
    }
}
