using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The part of the editor's interface the level shows through: a press selects the piece under it (or nothing), a
/// drag moves the selected piece (one undo step) or, on empty ground, pans the view; the wheel zooms about the pointer.
/// </summary>
public sealed class EditorViewport : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public EditorStage? stage;

    /// <summary>How much one notch of the wheel zooms.</summary>
    public float zoomStep = 0.88f;

    private int? _moving;
    private Vector2 _grab;
    private Vector2 _last;

    private LevelEditor? Editor => stage?.Editor;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (stage is null || Editor is null)
        {
            return;
        }
        var at = stage.PlaneAt(eventData.Position);
        var picked = stage.PickAt(at);
        Editor.Selected = picked;
        _moving = picked;
        _grab = picked is { } id && Editor.Document.Find(id) is { } piece ? piece.At - at : Vector2.Zero;
        _last = eventData.Position;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_moving is not null)
        {
            Editor?.BeginGesture();
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (stage is null || Editor is null)
        {
            return;
        }
        if (_moving is { } id)
        {
            Editor.Move(id, stage.PlaneAt(eventData.Position) + _grab);
        }
        else
        {
            stage.Pan(_last, eventData.Position);
        }
        _last = eventData.Position;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_moving is not null)
        {
            Editor?.EndGesture();
        }
        _moving = null;
    }

    protected override void OnUpdate()
    {
        var scroll = Input.Scroll;
        if (scroll == 0f || stage is null || Host.UI.PointerHits is not { Count: > 0 } hits || hits[0].Object != SceneObject)
        {
            return;
        }
        var pointer = new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
        stage.Zoom(MathF.Pow(zoomStep, scroll), pointer);
    }
}
