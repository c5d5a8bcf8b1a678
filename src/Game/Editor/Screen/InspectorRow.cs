using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// A row of the inspector: the field's name and value, − and + buttons, and a slider track whose knob shows where
/// the value lies in its range (a drag along it sets the value; for a position it moves the piece).
/// </summary>
public sealed class InspectorRow : Component
{
    public UIText? label;
    public UIText? value;
    public UIRect? track;
    public UIRect? knob;

    /// <summary>World units a drag across the whole track moves a position by.</summary>
    public float positionSpan = 10f;

    private double _dragStart;

    public InspectorField? Field { get; private set; }

    internal InspectorView? Inspector { get; set; }

    internal void Bind(InspectorField field)
    {
        Field = field;
        if (label is not null)
        {
            label.Text = field.Label;
        }
        track?.SceneObject.SetActive(true);
    }

    /// <summary>Shows the value of <paramref name="piece"/>.</summary>
    internal void Show(PlacedPiece piece)
    {
        if (Field is null)
        {
            return;
        }
        var v = Field.Get(piece);
        if (value is not null)
        {
            value.Text = Field.Format(v);
        }
        if (knob is not null)
        {
            var f = Field.Bounded ? (float)Math.Clamp((v - Field.Min) / (Field.Max - Field.Min), 0, 1) : 0.5f;
            knob.AnchorMin = knob.AnchorMax = new Vector2(f, 0.5f);
            knob.AnchoredPosition = Vector2.Zero;
        }
    }

    public void Decrease() => StepBy(-1);

    public void Increase() => StepBy(1);

    private void StepBy(int sign)
    {
        if (Field is not null && Inspector?.Selected is { } piece)
        {
            var v = Field.Get(piece) + sign * Field.Step;
            Field.Set(piece.Id, Field.Bounded ? Math.Clamp(v, Field.Min, Field.Max) : v);
        }
    }

    internal void BeginSlide()
    {
        if (Field is not null && Inspector?.Selected is { } piece)
        {
            _dragStart = Field.Get(piece);
            Inspector.Editor?.BeginGesture();
        }
    }

    /// <summary>The pointer at <paramref name="fraction"/> of the track (0 left, 1 right), having moved <paramref name="moved"/> of it since the press.</summary>
    internal void Slide(float fraction, float moved)
    {
        if (Field is null || Inspector?.Selected is not { } piece)
        {
            return;
        }
        // A slide keeps to the row's steps, so it lands on values the − and + buttons reach too.
        var v = Field.Bounded
            ? Field.Min + Math.Clamp(fraction, 0f, 1f) * (Field.Max - Field.Min)
            : _dragStart + moved * positionSpan;
        var stepped = Field.Step > 0 ? Math.Round(v / Field.Step) * Field.Step : v;
        Field.Set(piece.Id, Field.Bounded ? Math.Clamp(stepped, Field.Min, Field.Max) : stepped);
    }

    internal void EndSlide() => Inspector?.Editor?.EndGesture();
}
