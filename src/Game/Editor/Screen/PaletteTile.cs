using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// A piece on the palette, with its picture. A click places it in the middle of the view; a drag places it where
/// the pointer enters the level and carries it until the button is let go (one undo step); let go off the level,
/// nothing is placed.
/// </summary>
public sealed class PaletteTile : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIText? label;
    public UIModelView? view;

    private int? _placed;

    /// <summary>The piece's key.</summary>
    public string Key { get; internal set; } = "";

    internal EditorScreen? Screen { get; set; }

    /// <summary>The tile's click.</summary>
    public void Place() => Screen?.PlaceAtMiddle(Key);

    public void OnBeginDrag(PointerEventData eventData)
    {
        _placed = null;
        Screen?.Editor?.BeginGesture();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Screen is not { Editor: { } editor, stage: { } stage })
        {
            return;
        }
        var overView = OverViewport();
        var at = stage.PlaneAt(eventData.Position);
        if (_placed is { } id)
        {
            editor.Move(id, at);
        }
        else if (overView)
        {
            _placed = editor.Place(Key, at);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Screen?.Editor is not { } editor)
        {
            return;
        }
        if (_placed is { } id && !OverViewport())
        {
            // Let go back over the palette or a panel: the piece goes again.
            editor.Delete(id);
        }
        editor.EndGesture();
        _placed = null;
    }

    private bool OverViewport() =>
        Host.UI.PointerHits is { Count: > 0 } hits && hits[0].Object.GetComponent<EditorViewport>() is not null;
}
