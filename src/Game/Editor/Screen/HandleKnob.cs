/*
 * Works out every drag step afresh from what the drag's start recorded (angle, scale, the piece's
 * centre on screen and the press's offset from it), so rounding or snapping in one step doesn't
 * build up in the next. The piece is looked up again by its id each time, and a drag whose piece
 * has gone does nothing.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>A handle beside the selected piece: dragged, it turns or scales the piece (one undo step per drag).</summary>
public sealed class HandleKnob : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public HandleKind kind;

    private Vector2 _centre;
    private Vector2 _from;
    private float _angle;
    private Vector2 _scale;
    private int _id;

    internal SelectionHandles? Handles { get; set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Handles?.Editor is not { SelectedPiece: { } piece } editor || Handles.CentreOnScreen is not { } centre)
        {
            return;
        }
        _id = piece.Id;
        _centre = centre;
        _from = eventData.PressPosition - centre;
        _angle = piece.Angle;
        _scale = piece.Scale;
        editor.BeginGesture();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Handles?.Editor is not { } editor || editor.Document.Find(_id) is not { } piece)
        {
            return;
        }
        var to = eventData.Position - _centre;
        if (kind == HandleKind.Turn)
        {
            // From offset (10, 0) to (0, 10) is π/2, so a piece that began at 30° is sent 120°.
            var turned = MathF.Atan2(to.Y, to.X) - MathF.Atan2(_from.Y, _from.X);
            editor.Turn(_id, _angle + turned * 180f / MathF.PI);
            return;
        }
        var type = editor.TypeOf(piece);
        if (type is null || !type.Kind.Scalable)
        {
            return;
        }
        // Pressed 40 from the centre and dragged to 60, scale 1 becomes 1.5; the floor of 1 keeps
        // the divisor from being zero.
        var scale = type.Kind.scaling == PieceScaling.Uniform
            ? new Vector2(_scale.X * to.Length() / MathF.Max(1f, _from.Length()))
            : new Vector2(_scale.X * Ratio(to.X, _from.X), _scale.Y * Ratio(to.Y, _from.Y));
        editor.Resize(_id, scale);
    }

    public void OnEndDrag(PointerEventData eventData) => Handles?.Editor?.EndGesture();

    /// <summary>
    /// An axis pressed within 4 of the centre keeps its scale, as so small a divisor would make it
    /// leap. Dragging past the centre gives a negative ratio, held at 0.01.
    /// </summary>
    private static float Ratio(float now, float then) => MathF.Abs(then) < 4f ? 1f : MathF.Max(0.01f, now / then);
}
