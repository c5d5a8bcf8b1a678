using System.Numerics;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// The editor's operations on a level, headless: place pieces from the palette, move, turn, scale, flip, set their
/// fields, duplicate and delete them, rename the level, with undo and redo of every step. A drag is one step: the
/// edits between <see cref="BeginGesture"/> and <see cref="EndGesture"/> undo together. With <see cref="Snap"/> on,
/// positions keep to the palette's grid and turns to its angle step. A level holds at most one start and one goal:
/// placing another moves the one there is.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Steps kept for undo.</summary>
    public const int HistoryLimit = 200;

    /// <summary>The most pieces a level may have; placing beyond it is refused.</summary>
    public const int MaxPieces = 400;

    private readonly EditHistory _history = new(HistoryLimit);
    private LevelDocument? _gestureStart;

    public LevelEditor(PieceCatalog catalog, LevelDocument? document = null)
    {
        Catalog = catalog;
        Document = document ?? LevelDocument.Empty("My level");
    }

    public PieceCatalog Catalog { get; }

    public LevelDocument Document { get; private set; }

    /// <summary>Grows with every change of the document (undo and redo too).</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change of the document.</summary>
    public event Action? Changed;

    /// <summary>The selected piece's id, if it is in the level.</summary>
    public int? Selected
    {
        get => field is { } id && Document.Find(id) is not null ? id : null;
        set => field = value;
    }

    public PlacedPiece? SelectedPiece => Selected is { } id ? Document.Find(id) : null;

    public bool Snap { get; set; } = true;

    public float GridStep => Catalog.Palette.gridStep;

    public bool CanUndo => _history.UndoCount > 0 || GestureChanged;

    public bool CanRedo => _history.RedoCount > 0;

    private bool GestureChanged => _gestureStart is not null && !ReferenceEquals(_gestureStart, Document);

    public PieceType? TypeOf(PlacedPiece piece) => Catalog.Find(piece.Key);

    /// <summary>Starts a new level: an empty one, or <paramref name="document"/>; the history starts again.</summary>
    public void Open(LevelDocument? document)
    {
        _gestureStart = null;
        _history.Clear();
        Selected = null;
        Document = document ?? LevelDocument.Empty("My level");
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Places a piece at <paramref name="at"/> and selects it; its id, or null for an unknown piece or a full level.</summary>
    public int? Place(string key, Vector2 at)
    {
        if (Catalog.Find(key) is not { } type)
        {
            return null;
        }
        at = SnapPoint(at);
        if (type.Role != PieceRole.Piece && Document.Pieces.FirstOrDefault(p => p.Key == key) is { } single)
        {
            Move(single.Id, at);
            Selected = single.Id;
            return single.Id;
        }
        if (Document.Pieces.Count >= MaxPieces)
        {
            return null;
        }
        var id = Document.NextId;
        var piece = new PlacedPiece(id, key, at, PieceMath.NormalizeAngle(type.Kind.angle), Vector2.One, false, type.Defaults);
        Apply(Document with { Pieces = Document.Pieces.Add(piece), NextId = id + 1 });
        Selected = id;
        return id;
    }

    public bool Move(int id, Vector2 at) => Change(id, p => p with { At = SnapPoint(at) });

    /// <summary>Moves a piece by <paramref name="by"/> from where it is (the keys' nudges).</summary>
    public bool Nudge(int id, Vector2 by) => Change(id, p => p with { At = SnapPoint(p.At + by) });

    /// <summary>Turns a piece to <paramref name="degrees"/> about the view axis.</summary>
    public bool Turn(int id, float degrees) => Change(id, p => p with { Angle = SnapAngle(degrees) });

    public bool Resize(int id, Vector2 scale) => Change(id, p => p with { Scale = TypeOf(p)!.ClampScale(scale) });

    public bool Flip(int id, bool flipped) => Change(id, p => TypeOf(p)!.Kind.flippable ? p with { Flipped = flipped } : p);

    /// <summary>Sets an inspector field, brought into its range.</summary>
    public bool SetValue(int id, string key, double value) => Change(id, p =>
    {
        var type = TypeOf(p)!;
        var i = type.IndexOf(key);
        return i < 0 ? p : p with { Values = p.Values.SetItem(i, type.Properties[i].Clamp(value)) };
    });

    public bool Delete(int id)
    {
        var i = Document.IndexOf(id);
        if (i < 0)
        {
            return false;
        }
        Apply(Document with { Pieces = Document.Pieces.RemoveAt(i) });
        return true;
    }

    /// <summary>A copy of a piece a little to the right, selected; null for the start, the goal or a full level.</summary>
    public int? Duplicate(int id)
    {
        if (Document.Find(id) is not { } piece || TypeOf(piece) is not { Role: PieceRole.Piece } || Document.Pieces.Count >= MaxPieces)
        {
            return null;
        }
        var copyId = Document.NextId;
        var offset = new Vector2(MathF.Max(GridStep, 0.25f) * 4f, 0f);
        var copy = piece with { Id = copyId, At = PieceMath.Quantize(piece.At + offset) };
        Apply(Document with { Pieces = Document.Pieces.Insert(Document.IndexOf(id) + 1, copy), NextId = copyId + 1 });
        Selected = copyId;
        return copyId;
    }

    public bool Rename(string name)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0 || name == Document.Name)
        {
            return false;
        }
        Apply(Document with { Name = name });
        return true;
    }

    /// <summary>Sets where the level's camera stands; null frames it from the pieces.</summary>
    public bool SetCamera(Vector3? camera)
    {
        Apply(Document with { Camera = camera });
        return true;
    }

    /// <summary>Edits from now until <see cref="EndGesture"/> undo as one step.</summary>
    public void BeginGesture()
    {
        EndGesture();
        _gestureStart = Document;
    }

    public void EndGesture()
    {
        if (_gestureStart is { } start && !ReferenceEquals(start, Document) && !start.Equals(Document))
        {
            _history.Push(start);
        }
        _gestureStart = null;
    }

    public bool Undo()
    {
        EndGesture();
        if (_history.Undo(Document) is not { } before)
        {
            return false;
        }
        Set(before);
        return true;
    }

    public bool Redo()
    {
        EndGesture();
        if (_history.Redo(Document) is not { } after)
        {
            return false;
        }
        Set(after);
        return true;
    }

    public Vector2 SnapPoint(Vector2 at) => Snap ? PieceMath.Snap(at, GridStep) : PieceMath.Quantize(at);

    public float SnapAngle(float degrees) =>
        PieceMath.NormalizeAngle(Snap ? PieceMath.Snap(degrees, Catalog.Palette.angleStep) : degrees);

    private bool Change(int id, Func<PlacedPiece, PlacedPiece> edit)
    {
        var i = Document.IndexOf(id);
        if (i < 0)
        {
            return false;
        }
        var before = Document.Pieces[i];
        var after = edit(before);
        if (after.Equals(before))
        {
            return false;
        }
        Apply(Document with { Pieces = Document.Pieces.SetItem(i, after) });
        return true;
    }

    private void Apply(LevelDocument next)
    {
        if (_gestureStart is null)
        {
            _history.Push(Document);
        }
        Set(next);
    }

    private void Set(LevelDocument next)
    {
        Document = next;
        Version++;
        Changed?.Invoke();
    }
}
