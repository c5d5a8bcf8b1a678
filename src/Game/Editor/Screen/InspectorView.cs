/*
 * Keeps a list of rows in step with the selected piece by comparing, after each frame's updates,
 * the piece's id and key and the document version with those last shown. A different piece has its
 * rows destroyed and made anew from the template object; a mere change of version only rewrites
 * the values in the rows there are. Each row works through a field whose delegates read a piece
 * and write to the editor by id, so an edit made here comes back to the rows as a new document
 * version.
 */
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The inspector: for the selected piece, its name and a row for each thing that can be set — where it stands, its
/// turn, its scale, its facing and the fields of its template that make it differ (a fan's strength, a lift's
/// travel), each within its range.
/// </summary>
public sealed class InspectorView : Component
{
    public UIText? title;
    public Transform? rows;
    public SceneObject? rowTemplate;
    public SceneObject? empty;
    public SceneObject? actions;
    public float rowHeight = 34f;

    private readonly List<InspectorRow> _rows = [];
    private EditorScreen? _screen;
    private int? _shownId;
    private string? _shownKey;
    private int _shownVersion = -1;

    public LevelEditor? Editor => _screen?.Editor;

    public PlacedPiece? Selected => Editor?.SelectedPiece;

    public void Bind(EditorScreen screen)
    {
        _screen = screen;
        Refresh(force: true);
    }

    protected override void OnLateUpdate() => Refresh(force: false);

    private void Refresh(bool force)
    {
        if (Editor is not { } editor)
        {
            return;
        }
        var piece = editor.SelectedPiece;
        // With nothing selected both sides are null and compare equal, so an idle view stops here
        // as well. The version is compared too because a move or a resize changes values while id
        // and key stay the same.
        if (!force && piece?.Id == _shownId && piece?.Key == _shownKey && editor.Version == _shownVersion)
        {
            return;
        }
        _shownVersion = editor.Version;
        // Rebuilding only for another piece keeps the row objects alive during a slide, which
        // raises the version as it goes but must not destroy the row being dragged.
        if (piece?.Id != _shownId || piece?.Key != _shownKey || force)
        {
            _shownId = piece?.Id;
            _shownKey = piece?.Key;
            Rebuild(piece);
        }
        if (piece is not null)
        {
            foreach (var row in _rows)
            {
                row.Show(piece);
            }
        }
    }

    private void Rebuild(PlacedPiece? piece)
    {
        foreach (var row in _rows)
        {
            Host.DestroyNow(row.SceneObject);
        }
        // Emptied along with the objects, or the next refresh would call Show on destroyed rows.
        _rows.Clear();
        empty?.SetActive(piece is null);
        actions?.SetActive(piece is not null);
        if (piece is null || Editor?.TypeOf(piece) is not { } type)
        {
            if (title is not null)
            {
                title.Text = "Nothing selected";
            }
            return;
        }
        if (title is not null)
        {
            title.Text = type.Label;
        }
        if (rowTemplate is null || rows is null)
        {
            return;
        }
        var fields = FieldsOf(type);
        for (var i = 0; i < fields.Count; i++)
        {
            var row = Instantiate(rowTemplate, rows).GetComponent<InspectorRow>();
            if (row is null)
            {
                continue;
            }
            row.SceneObject.Name = fields[i].Label;
            row.Inspector = this;
            row.Bind(fields[i]);
            row.GetComponent<UIRect>()?.PlaceAsRow(i, rowHeight, rowHeight - 4f);
            _rows.Add(row);
        }
    }

    /// <summary>The rows a piece of <paramref name="type"/> gets.</summary>
    public List<InspectorField> FieldsOf(PieceType type)
    {
        // Needs a bound screen that has an editor. The delegates below hold on to this editor, and
        // those that call Find expect the id to be in its document.
        var editor = Editor!;
        var c = CultureInfo.InvariantCulture;
        // A grid step of 0 would leave − and + without effect on a position, so the step is at
        // least 0.05.
        var grid = Math.Max(0.05, editor.GridStep);
        string Metres(double v) => v.ToString("0.##", c);
        var list = new List<InspectorField>
        {
            new("Across", double.NegativeInfinity, double.PositiveInfinity, grid, p => p.At.X, (id, v) => editor.Move(id, editor.Document.Find(id)!.At with { X = (float)v }), Metres),
            new("Up", double.NegativeInfinity, double.PositiveInfinity, grid, p => p.At.Y, (id, v) => editor.Move(id, editor.Document.Find(id)!.At with { Y = (float)v }), Metres),
        };
        // The start gets no turn row.
        if (type.Role != PieceRole.Start)
        {
            list.Add(new("Turn", -180, 180, editor.Catalog.Palette.angleStep, p => p.Angle, (id, v) => editor.Turn(id, (float)v), v => v.ToString("0", c) + "°"));
        }
        var k = type.Kind;
        if (k.scaling == PieceScaling.Uniform)
        {
            // One number stands for both axes: X is read, and the new value is written to X and Y
            // alike.
            list.Add(new("Size", k.minScale, k.maxScale, 0.1, p => p.Scale.X, (id, v) => editor.Resize(id, new Vector2((float)v)), v => "×" + v.ToString("0.##", c)));
        }
        else if (k.scaling == PieceScaling.Free)
        {
            // The other axis is taken from the document at the moment of the edit, not from when
            // the row was made, so setting the width keeps a height changed since.
            list.Add(new("Width", k.minScale, k.maxScale, 0.1, p => p.Scale.X, (id, v) => editor.Resize(id, editor.Document.Find(id)!.Scale with { X = (float)v }), v => "×" + v.ToString("0.##", c)));
            list.Add(new("Height", k.minScale, k.maxScale, 0.1, p => p.Scale.Y, (id, v) => editor.Resize(id, editor.Document.Find(id)!.Scale with { Y = (float)v }), v => "×" + v.ToString("0.##", c)));
        }
        if (k.flippable)
        {
            // A yes or no as a number from 0 to 1 in steps of 1, so the ordinary row can show it:
            // a slide to 0.7 of the track rounds to 1 and flips the piece, one to 0.3 rounds to 0
            // and unflips it.
            list.Add(new("Flipped", 0, 1, 1, p => p.Flipped ? 1 : 0, (id, v) => editor.Flip(id, v >= 0.5), v => v >= 0.5 ? "yes" : "no"));
        }
        foreach (var property in type.Properties)
        {
            var key = property.Key;
            // Range, step and format come from the property itself, so a further property in the
            // type's list gets its row without a change here.
            list.Add(new(property.Label, property.Min, property.Max, property.Step, p => p.Value(type, key), (id, v) => editor.SetValue(id, key, v), property.Format));
        }
        return list;
    }
}
