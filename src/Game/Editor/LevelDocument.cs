using System.Collections.Immutable;
using System.Numerics;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// A level as the editor holds it: its name, its pieces in the order the file lists them, and where its camera stands
/// (null: framed from the pieces when written). Unchangeable: every edit makes a new document, so undo keeps the old.
/// Two documents are equal when they hold the same level: the same name, camera and pieces in the same order (the
/// pieces' ids and the next id are the editor's own bookkeeping).
/// </summary>
public sealed record LevelDocument(string Name, ImmutableList<PlacedPiece> Pieces, Vector3? Camera, int NextId)
{
    public static LevelDocument Empty(string name) => new(name, [], null, 1);

    public PlacedPiece? Find(int id)
    {
        foreach (var p in Pieces)
        {
            if (p.Id == id)
            {
                return p;
            }
        }
        return null;
    }

    public int IndexOf(int id)
    {
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (Pieces[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    public int Count(string key) => Pieces.Count(p => p.Key == key);

    public override string ToString() => $"{Name} ({(Camera is { } c ? $"camera {c}" : "framed")}): {string.Join("; ", Pieces)}";

    public bool Equals(LevelDocument? other) =>
        other is not null && Name == other.Name && Camera == other.Camera && Pieces.Count == other.Pieces.Count &&
        Pieces.Zip(other.Pieces).All(p => p.First.SamePiece(p.Second));

    public override int GetHashCode() => HashCode.Combine(Name, Pieces.Count, Camera);
}
