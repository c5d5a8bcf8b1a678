using System.Numerics;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Editor;
using Whiskerfling.Game.Editor.Screen;

namespace Whiskerfling.Game.Tests.Editor;

/// <summary>The editor scene driven headless by the pointer, as a player uses it with the mouse.</summary>
public sealed class EditorSceneTests : IDisposable
{
    private readonly HeadlessGame _game = HeadlessGame.ForTests();
    private readonly string _folder = Directory.CreateTempSubdirectory("whiskerfling-editor-").FullName;

    public EditorSceneTests()
    {
        _game.InstallGame(LevelPlayer.DefaultContentRoot);
        _game.Host.Services.Add(new PlayerLevels(_folder));
        _game.Host.Scenes.LoadNow(Whiskerfling.Game.Flow.GameManager.EditorScene);
        Runner.Frames(3);
    }

    private HeadlessRunner Runner => _game.Runner;

    private EditorScreen Screen => _game.Host.FindObjectOfType<EditorScreen>()!;

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Vector2 CentreOf(UIRect rect) => rect.ScreenRect.Center;

    private void Drag(Vector2 from, Vector2 to)
    {
        Runner.Press(from.X, from.Y);
        Runner.Frame();
        for (var i = 1; i <= 6; i++)
        {
            var p = Vector2.Lerp(from, to, i / 6f);
            Runner.Move(p.X, p.Y);
            Runner.Frame();
        }
        Runner.Release();
        Runner.Frame();
    }

    [Fact]
    public void TheEditorSceneComesUpWithItsPaletteAndNoErrors()
    {
        Assert.NotNull(Screen.Editor);
        Assert.DoesNotContain(_game.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(2, Screen.palette!.Tiles.Count);
    }

    [Fact]
    public void APieceDraggedFromThePaletteIsPlacedWhereItIsLetGo()
    {
        var tile = Screen.palette!.Tiles.Single(t => t.Key == "Goal").GetComponent<UIRect>()!;
        var target = new Vector2(640f, 360f);

        Drag(CentreOf(tile), target);

        var goal = Assert.Single(Screen.Editor!.Document.Pieces);
        Assert.Equal("Goal", goal.Key);
        var expected = Screen.stage!.PlaneAt(target);
        Assert.InRange(Vector2.Distance(goal.At, expected), 0f, 0.2f);
        Assert.Equal(goal.Id, Screen.Editor.Selected);
        Assert.Equal(1, Screen.stage.BuiltCount);
    }
}
