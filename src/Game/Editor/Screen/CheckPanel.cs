/*
 * Turns the state of a level check into a heading, body text, a grid of coloured cells and a list
 * of measure rows. Show and ShowProblems first clear what the last result drew, then write the
 * texts through Say; a result without an error goes on to DrawBands and ListMeasures, which fill
 * the lists that Clear empties. ShowWaiting and ShowRunning change the texts alone, so the last
 * result's cells and rows stay in view meanwhile. Scene references may be null, and the part that
 * needs one is then left out.
 */
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// What the check found: winnable or not and the share of aims that win, the winning aims of each wait drawn as a
/// column beside the aim range (lowest drag at the bottom), whether the full drag or a tap wins, and the difficulty
/// measures of the shipped levels' targets, each marked green (met) or amber.
/// </summary>
public sealed class CheckPanel : Component
{
    public UIText? verdict;
    public UIText? detail;
    public UIRect? bands;
    public SceneObject? cellPrototype;
    public Transform? measures;
    public SceneObject? measureTemplate;
    public float measureHeight = 24f;
    public Color winnableColor = new(0.55f, 0.9f, 0.45f, 1f);
    public Color unwinnableColor = new(1f, 0.45f, 0.4f, 1f);
    public Color quietColor = new(0.85f, 0.88f, 0.95f, 1f);
    public Color wonCell = new(0.35f, 0.85f, 0.35f, 1f);
    public Color lostCell = new(0.22f, 0.26f, 0.34f, 1f);
    public Color unendedCell = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>
    /// Used for every outcome other than won, lost and not ended.
    /// </summary>
    public Color failedCell = new(0.9f, 0.3f, 0.3f, 1f);
    public Color metColor = new(0.3f, 0.8f, 0.35f, 1f);
    public Color missedColor = new(1f, 0.7f, 0.1f, 1f);

    /// <summary>
    /// The copies DrawBands made. Clear finds them only through this list, so each new cell must be
    /// added to it.
    /// </summary>
    private readonly List<SceneObject> _cells = [];
    private readonly List<CheckMeasureRow> _measures = [];

    public void ShowWaiting() => Say("Checking in a moment…", quietColor, "");

    /// <summary>
    /// The counts are fixed words, not read from the request, so they have to be kept in step with
    /// what the check plays.
    /// </summary>
    public void ShowRunning() => Say("Checking…", quietColor, "Playing 33 aims after each of 3 waits.");

    public void ShowProblems(IReadOnlyList<string> problems)
    {
        Clear();
        Say("Not ready to check", missedColor, string.Join("\n", problems));
    }

    public void Show(LevelCheckResult? result)
    {
        Clear();
        // Null means no result yet; the panel is already cleared, so only the texts are left to
        // write.
        if (result is null)
        {
            Say("Not checked yet", quietColor, "");
            return;
        }
        if (result.Error is not null)
        {
            Say("The level did not load", unwinnableColor, result.Error);
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var heading = result.Winnable ? $"Winnable: {result.WinFraction:P0} of aims win" : "Not winnable";
        var lines = new List<string>
        {
            string.Create(c, $"{result.Won} of {result.Plays} plays won"),
            $"Full drag wins: {(result.FullDragWins ? "yes" : "no")}",
            $"Tap wins: {(result.TapWins ? "yes" : "no")}",
        };
        for (var w = 0; w < result.Waits.Count; w++)
        {
            // Bands holds runs of neighbouring winning aims, counted from 0 but shown from 1:
            // First 4 and Last 6 read "5-7" with the width in pixels, while First and Last both 4
            // read "5".
            var b = result.Bands(w);
            var text = b.Count == 0 ? "none" : string.Join(", ", b.Select(x => x.First == x.Last
                ? $"{x.First + 1}"
                : string.Create(c, $"{x.First + 1}-{x.Last + 1} ({x.Pixels:0} px)")));
            lines.Add(string.Create(c, $"{result.Waits[w]:0.#} s: aims {text}"));
        }
        Say(heading, result.Winnable ? winnableColor : unwinnableColor, string.Join("\n", lines));
        DrawBands(result);
        ListMeasures(result);
    }

    private void Say(string heading, Color color, string body)
    {
        if (verdict is not null)
        {
            verdict.Text = heading;
            verdict.Color = color;
        }
        if (detail is not null)
        {
            detail.Text = body;
        }
    }

    private void Clear()
    {
        foreach (var cell in _cells)
        {
            Host.DestroyNow(cell);
        }
        _cells.Clear();
        foreach (var m in _measures)
        {
            Host.DestroyNow(m.SceneObject);
        }
        _measures.Clear();
    }

    private void DrawBands(LevelCheckResult result)
    {
        // The number of aims divides the height below, so it must not be zero. With no waits the
        // loop makes no cells.
        if (bands is null || cellPrototype is null || result.Drags.Count == 0)
        {
            return;
        }
        var size = bands.Size;
        var columns = result.Waits.Count;
        var aims = result.Drags.Count;
        // With 3 waits and 33 aims, an area of 300 by 330 gives slots of 100 by 10, and cells of
        // 96 by 9 once the gaps are taken off.
        var width = size.X / columns;
        var height = size.Y / aims;
        for (var w = 0; w < columns; w++)
        {
            for (var a = 0; a < aims; a++)
            {
                var cell = Instantiate(cellPrototype, bands.Transform);
                cell.SetActive(true);
                cell.Name = $"Cell {w}.{a}";
                if (cell.GetComponent<UIRect>() is { } r)
                {
                    // Anchors and pivot at zero make the position count from the area's lower left
                    // corner, which puts aim 0 at the bottom.
                    r.AnchorMin = r.AnchorMax = Vector2.Zero;
                    r.Pivot = Vector2.Zero;
                    r.AnchoredPosition = new Vector2(w * width + 2f, a * height);
                    // A slot 1.5 high would leave a cell of 0.5, so the height is held at 1 or
                    // more to stay visible.
                    r.SizeDelta = new Vector2(width - 4f, MathF.Max(1f, height - 1f));
                }
                if (cell.GetComponent<UIImage>() is { } image)
                {
                    // Outcomes are indexed by wait first, then by aim.
                    image.Color = result.Outcomes[w][a] switch
                    {
                        CheckOutcome.Won => wonCell,
                        CheckOutcome.Lost => lostCell,
                        CheckOutcome.NotEnded => unendedCell,
                        _ => failedCell,
                    };
                }
                _cells.Add(cell);
            }
        }
    }

    private void ListMeasures(LevelCheckResult result)
    {
        if (measures is null || measureTemplate is null)
        {
            return;
        }
        for (var i = 0; i < result.Measures.Count; i++)
        {
            var m = result.Measures[i];
            var row = Instantiate(measureTemplate, measures).GetComponent<CheckMeasureRow>();
            if (row is null)
            {
                continue;
            }
            row.SceneObject.Name = m.Name;
            if (row.mark is not null)
            {
                row.mark.Color = m.Met ? metColor : missedColor;
            }
            if (row.text is not null)
            {
                row.text.Text = $"{m.Name}: {m.Value}";
            }
            row.GetComponent<UIRect>()?.PlaceAsRow(i, measureHeight, measureHeight - 2f);
            // Kept as the row component; Clear destroys the scene object it belongs to.
            _measures.Add(row);
        }
    }
}
