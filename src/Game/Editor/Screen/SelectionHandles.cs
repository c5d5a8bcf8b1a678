using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The outline of the selected piece over the view and its handles: a turning knob above it and a scaling knob at
/// its top right corner (only for pieces that scale). Placed every frame from where the piece is on the screen.
/// </summary>
public sealed class SelectionHandles : Component
{
    public UIRect? outline;
    public UIRect? turnKnob;
    public UIRect? scaleKnob;
    public float knobGap = 26f;

    private EditorScreen? _screen;

    public LevelEditor? Editor => _screen?.Editor;

    /// <summary>The middle of the selected piece on the screen, if a piece is selected.</summary>
    public Vector2? CentreOnScreen { get; private set; }

    public void Bind(EditorScreen screen)
    {
        _screen = screen;
        foreach (var knob in GetComponentsInChildren<HandleKnob>(includeInactive: true))
        {
            knob.Handles = this;
        }
    }

    protected override void OnLateUpdate()
    {
        var stage = _screen?.stage;
        var piece = Editor?.SelectedPiece;
        stage?.Sync();
        var bounds = piece is null ? null : stage?.BoundsOf(piece.Id);
        if (stage is null || piece is null || bounds is not { } plane || outline?.Canvas is not { } canvas)
        {
            CentreOnScreen = null;
            Show(false, false);
            return;
        }
        var type = Editor!.TypeOf(piece);
        Show(true, type?.Kind.Scalable ?? false);
        var screen = stage.ScreenRectOf(plane);
        CentreOnScreen = stage.ScreenOf(piece.At);
        var unit = canvas.ScaleFactor;
        Place(outline, screen.Min / unit - new Vector2(3f), screen.Size / unit + new Vector2(6f));
        if (turnKnob is not null)
        {
            Centre(turnKnob, new Vector2(screen.Center.X, screen.YMax) / unit + new Vector2(0f, knobGap));
        }
        if (scaleKnob is not null)
        {
            Centre(scaleKnob, screen.Max / unit + new Vector2(knobGap * 0.5f));
        }
    }

    private void Show(bool piece, bool scalable)
    {
        outline?.SceneObject.SetActive(piece);
        turnKnob?.SceneObject.SetActive(piece);
        scaleKnob?.SceneObject.SetActive(piece && scalable);
    }

    private static void Place(UIRect rect, Vector2 min, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
    }

    private static void Centre(UIRect rect, Vector2 at)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f);
        rect.AnchoredPosition = at;
    }
}
