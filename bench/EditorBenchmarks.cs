using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Editor.Screen;
using Whiskerfling.Game.Flow;
using Whiskerfling.Headless;

namespace Whiskerfling.Bench;

/// <summary>
/// The level editor headless with 200 pieces placed: one frame while a piece is dragged across the level (the move,
/// the view kept in step, the handles and the inspector) and one frame with nothing changing, what editing costs
/// before drawing; and one check of a
/// small level, 33 aims and a tap after each of three waits, on every core. No display needed.
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks
{
    private static readonly string[] Pieces = ["GroundPiece", "Stone", "Crate", "Fan", "Trampoline", "House", "Hedge", "Fire", "Plank", "TNT", "Cannon", "Snake"];

    private HeadlessGame _game = null!;
    private LevelEditor _editor = null!;
    private int _dragged;
    private int _frame;
    private string _meadow = "";

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.InstallGame(Path.Combine(AppContext.BaseDirectory, "content"));
        _game.Host.Scenes.LoadNow(GameManager.EditorScene);
        _game.Runner.Frames(3);
        var screen = _game.Host.FindObjectOfType<EditorScreen>() ?? throw new InvalidOperationException("no editor");
        _editor = screen.Editor!;
        _editor.Place(PieceCatalog.StartName, Vector2.Zero);
        _editor.Place("Goal", new Vector2(3f, 0f));
        for (var i = 0; i < 198; i++)
        {
            _editor.Place(Pieces[i % Pieces.Length], new Vector2(i % 20 * 2.5f - 15f, i / 20 * 2f));
        }
        _dragged = _editor.Document.Pieces[^1].Id;
        _editor.Selected = _dragged;
        _editor.BeginGesture();
        _game.Runner.Frames(10);
        _meadow = LevelWriter.Write(MeadowOf(_editor.Catalog), _editor.Catalog);
    }

    [Benchmark]
    public void DragFrameWith200Pieces()
    {
        _frame++;
        _editor.Move(_dragged, new Vector2(_frame % 40 * 0.25f - 5f, 1f));
        _game.Host.Step(1f / 60f);
    }

    [Benchmark]
    public void StillFrameWith200Pieces() => _game.Host.Step(1f / 60f);

    [Benchmark]
    public LevelCheckResult CheckOfOneLevel() =>
        new HeadlessLevelCheck().Check(new LevelCheckRequest("Player.Meadow", _meadow), CancellationToken.None);

    private static LevelDocument MeadowOf(PieceCatalog catalog)
    {
        var editor = new LevelEditor(catalog);
        var ground = editor.Place("GroundPiece", new Vector2(-1f, -2f))!.Value;
        editor.Resize(ground, new Vector2(5f, 1f));
        editor.Place(PieceCatalog.StartName, Vector2.Zero);
        editor.Place("Goal", new Vector2(2.5f, 0f));
        editor.Place("House", new Vector2(4.5f, 0f));
        return editor.Document;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _editor.EndGesture();
        _game.Dispose();
    }
}
