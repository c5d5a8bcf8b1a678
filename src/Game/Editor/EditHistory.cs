namespace Whiskerfling.Game.Editor;

/// <summary>The documents before and after the current one, for undo and redo; the oldest are dropped past the limit.</summary>
public sealed class EditHistory
{
    private readonly LinkedList<LevelDocument> _undo = new();
    private readonly Stack<LevelDocument> _redo = new();

    public EditHistory(int limit)
    {
        Limit = Math.Max(1, limit);
    }

    public int Limit { get; }

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    /// <summary>Records the document an edit replaces; the steps that were undone cannot be redone after it.</summary>
    public void Push(LevelDocument before)
    {
        _undo.AddLast(before);
        if (_undo.Count > Limit)
        {
            _undo.RemoveFirst();
        }
        _redo.Clear();
    }

    public LevelDocument? Undo(LevelDocument current)
    {
        if (_undo.Last is not { } last)
        {
            return null;
        }
        _undo.RemoveLast();
        _redo.Push(current);
        return last.Value;
    }

    public LevelDocument? Redo(LevelDocument current)
    {
        if (!_redo.TryPop(out var next))
        {
            return null;
        }
        _undo.AddLast(current);
        return next;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }
}
