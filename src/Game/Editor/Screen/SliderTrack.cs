using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>The track of an inspector row's slider: presses and drags on it set the row's value.</summary>
public sealed class SliderTrack : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _pressX;
    private bool _sliding;

    private InspectorRow? Row => GetComponentInParent<InspectorRow>();

    private float Fraction(PointerEventData e)
    {
        var r = UIRect.FrameOf(SceneObject, out _);
        return r.Width <= 0f ? 0f : (e.Position.X - r.X) / r.Width;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressX = Fraction(eventData);
        if (Row is { Field.Bounded: true } row)
        {
            // A press on a bounded track jumps there: one step of the undo history.
            row.BeginSlide();
            row.Slide(_pressX, 0f);
            row.EndSlide();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _sliding = true;
        Row?.BeginSlide();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_sliding)
        {
            var f = Fraction(eventData);
            Row?.Slide(f, f - _pressX);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_sliding)
        {
            _sliding = false;
            Row?.EndSlide();
        }
    }
}
