using System.Numerics;
using System.Text;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Care;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The editor's 3D view of the level: every piece built from its template under <see cref="pieceRoot"/> as the file
/// would build it (so what is seen is what will be played), kept in step with the document piece by piece (a move
/// only moves an object; a changed field builds that piece again), the editor's camera with pan and zoom, and the
/// maths between the screen and the play plane. Game time stands still in the editor, so nothing moves or fires.
/// </summary>
public sealed class EditorStage : Component
{
    public const float NearestView = 6f;
    public const float FarthestView = 90f;

    public Transform? pieceRoot;
    public Camera? viewCamera;

    /// <summary>The cat template the start is shown with.</summary>
    public string catTemplate = "Cat";

    private readonly Dictionary<int, (PlacedPiece Piece, SceneObject Object)> _built = [];
    private readonly Dictionary<int, Rect> _bounds = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _gone = [];
    private LevelEditor? _editor;
    private int _syncedVersion = -1;
    private SceneObject? _catTemplate;

    public LevelEditor? Editor => _editor;

    /// <summary>How many pieces are built in the view.</summary>
    public int BuiltCount => _built.Count;

    public void Bind(LevelEditor editor)
    {
        _editor = editor;
        _syncedVersion = -1;
        Sync();
    }

    protected override void OnLateUpdate() => Sync();

    protected override void OnDestroy()
    {
        _built.Clear();
        _bounds.Clear();
    }

    /// <summary>Brings the built pieces in line with the document.</summary>
    public void Sync()
    {
        if (_editor is null || _syncedVersion == _editor.Version || pieceRoot is null)
        {
            return;
        }
        _syncedVersion = _editor.Version;
        var document = _editor.Document;
        var seen = _seen;
        seen.Clear();
        foreach (var piece in document.Pieces)
        {
            seen.Add(piece.Id);
            if (_editor.TypeOf(piece) is not { } type)
            {
                continue;
            }
            if (_built.TryGetValue(piece.Id, out var had))
            {
                if (had.Piece.Equals(piece))
                {
                    continue;
                }
                var sizeChanged = type.HasSize && had.Piece.Scale != piece.Scale;
                if (had.Piece.SameBuild(piece) && !sizeChanged)
                {
                    Pose(had.Object, piece, type);
                    _built[piece.Id] = (piece, had.Object);
                    _bounds.Remove(piece.Id);
                    continue;
                }
                Remove(piece.Id);
            }
            if (Build(piece, type) is { } made)
            {
                _built[piece.Id] = (piece, made);
            }
        }
        if (_built.Count > seen.Count)
        {
            _gone.Clear();
            foreach (var id in _built.Keys)
            {
                if (!seen.Contains(id))
                {
                    _gone.Add(id);
                }
            }
            foreach (var id in _gone)
            {
                Remove(id);
            }
        }
    }

    private void Remove(int id)
    {
        if (_built.Remove(id, out var gone) && !gone.Object.IsDestroyed)
        {
            Host.DestroyNow(gone.Object);
        }
        _bounds.Remove(id);
    }

    private SceneObject? Build(PlacedPiece piece, PieceType type)
    {
        SceneObject made;
        if (type.Role == PieceRole.Start)
        {
            _catTemplate ??= CatLooks.Template(this, catTemplate);
            if (_catTemplate is null)
            {
                made = Host.CreateObject(PieceCatalog.StartName, pieceRoot);
            }
            else
            {
                made = CatLooks.Place(Host, _catTemplate, pieceRoot!, SceneObject.Layer);
                made.Name = PieceCatalog.StartName;
            }
        }
        else
        {
            // The piece alone, as its entry in the file: its references to its own markers start at its root.
            var text = Encoding.UTF8.GetBytes(LevelWriter.PieceEntry(piece, type, type.Label, ownRoot: true).ToJsonString());
            if (Host.Services.Get<AssetCatalogue>() is not { } catalogue)
            {
                return null;
            }
            if (!catalogue.TryBuildTemplate("EditorPiece", $"the {type.Label} piece", text, out var built, out var error))
            {
                Log.Warning($"The {type.Label} piece cannot be shown: {error}");
                return null;
            }
            Host.Attach(built!, pieceRoot);
            made = built!;
        }
        Pose(made, piece, type);
        return made;
    }

    private static void Pose(SceneObject made, PlacedPiece piece, PieceType type)
    {
        var t = made.Transform;
        t.LocalPosition = PiecePose.Position(piece);
        t.LocalEulerAngles = PiecePose.Euler(piece);
        if (type.Role != PieceRole.Start)
        {
            t.LocalScale = PiecePose.Scale(piece, type);
        }
    }

    // ---- the play plane and the screen ----

    public CameraView View => viewCamera?.View ?? CameraView.Default;

    public Vector2 ScreenSize => Input.ScreenSize;

    /// <summary>The point of the play plane (world z, y) under a screen point.</summary>
    public Vector2 PlaneAt(Vector2 screen)
    {
        var ray = View.ScreenPointToRay(screen, ScreenSize);
        if (MathF.Abs(ray.Direction.X) < 1e-5f)
        {
            return new Vector2(ray.Origin.Z, ray.Origin.Y);
        }
        var p = ray.GetPoint(-ray.Origin.X / ray.Direction.X);
        return new Vector2(p.Z, p.Y);
    }

    /// <summary>The screen point of a point of the play plane (world z, y).</summary>
    public Vector2 ScreenOf(Vector2 plane)
    {
        var s = View.WorldToScreenPoint(new Vector3(0f, plane.Y, plane.X), ScreenSize);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>What a built piece covers in the play plane (world z, y).</summary>
    public Rect? BoundsOf(int id)
    {
        if (_bounds.TryGetValue(id, out var known))
        {
            return known;
        }
        if (!_built.TryGetValue(id, out var b))
        {
            return null;
        }
        var rect = b.Piece.Key == PieceCatalog.StartName
            ? new Rect(b.Piece.At.X + PieceType.StartBounds.X, b.Piece.At.Y + PieceType.StartBounds.Y, PieceType.StartBounds.Width, PieceType.StartBounds.Height)
            : PieceBounds.Of(b.Object) ?? new Rect(b.Piece.At.X - 0.5f, b.Piece.At.Y - 0.5f, 1f, 1f);
        _bounds[id] = rect;
        return rect;
    }

    /// <summary>The piece under a point of the play plane: of those covering it, the smallest (a fan in front of a wall).</summary>
    public int? PickAt(Vector2 plane)
    {
        int? best = null;
        var bestArea = float.PositiveInfinity;
        foreach (var (id, _) in _built)
        {
            if (BoundsOf(id) is not { } r)
            {
                continue;
            }
            var grown = new Rect(r.X - 0.1f, r.Y - 0.1f, r.Width + 0.2f, r.Height + 0.2f);
            var area = r.Width * r.Height;
            if (grown.Contains(plane) && area < bestArea)
            {
                best = id;
                bestArea = area;
            }
        }
        return best;
    }

    /// <summary>A play-plane rectangle as a screen rectangle.</summary>
    public Rect ScreenRectOf(Rect plane)
    {
        var a = ScreenOf(plane.Min);
        var b = ScreenOf(plane.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // ---- the editor's camera ----

    /// <summary>How far the view stands from the play plane.</summary>
    public float Distance => viewCamera is null ? 20f : -viewCamera.Transform.Position.X;

    /// <summary>Puts the view where <paramref name="camera"/> stands (the game's camera of the level).</summary>
    public void LookFrom(Vector3 camera)
    {
        if (viewCamera is null)
        {
            return;
        }
        var x = -Math.Clamp(-camera.X, NearestView, FarthestView);
        viewCamera.Transform.Position = new Vector3(x, camera.Y, camera.Z);
    }

    /// <summary>Moves the view so the plane point under the pointer at <paramref name="from"/> stays under it at <paramref name="to"/>.</summary>
    public void Pan(Vector2 from, Vector2 to)
    {
        if (viewCamera is null)
        {
            return;
        }
        var shift = PlaneAt(from) - PlaneAt(to);
        viewCamera.Transform.Position += new Vector3(0f, shift.Y, shift.X);
    }

    /// <summary>Brings the view nearer (factor below 1) or farther, keeping the plane point under <paramref name="about"/> in place.</summary>
    public void Zoom(float factor, Vector2 about)
    {
        if (viewCamera is null)
        {
            return;
        }
        var before = PlaneAt(about);
        var p = viewCamera.Transform.Position;
        viewCamera.Transform.Position = p with { X = -Math.Clamp(-p.X * factor, NearestView, FarthestView) };
        var after = PlaneAt(about);
        var shift = before - after;
        viewCamera.Transform.Position += new Vector3(0f, shift.Y, shift.X);
    }

    /// <summary>The play-plane rectangle the game's camera at <paramref name="camera"/> sees at 16:9.</summary>
    public static Rect GameFrame(Vector3 camera)
    {
        var view = new CameraView(camera, camera + Vector3.Transform(Vector3.UnitZ, MathX.Euler(new Vector3(LevelFraming.Tilt, 90f, 0f))), Vector3.UnitY, LevelFraming.FieldOfView, MinAspect: Camera.DefaultMinAspect);
        var size = new Vector2(1280f, 720f);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in (ReadOnlySpan<Vector2>)[Vector2.Zero, size, new(0f, size.Y), new(size.X, 0f)])
        {
            var ray = view.ScreenPointToRay(corner, size);
            var p = ray.GetPoint(-ray.Origin.X / ray.Direction.X);
            min = Vector2.Min(min, new Vector2(p.Z, p.Y));
            max = Vector2.Max(max, new Vector2(p.Z, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }
}
