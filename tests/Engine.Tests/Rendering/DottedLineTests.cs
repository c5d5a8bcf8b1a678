/*
 * Checks the point buffer of DottedLine and when a line is listed and drawn. Points go into a ring
 * of limited capacity that is read oldest first. Being in the scene's draw list depends on the
 * line being enabled and active, while IsDrawn also depends on visibility and on having points.
 */
using System.Numerics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Rendering;

public class DottedLineTests
{
    /// <summary>
    /// Reads through Count and the indexer, so a comparison checks both the number and the order of
    /// points.
    /// </summary>
    private static Vector3[] Points(DottedLine line) => [.. Enumerable.Range(0, line.Count).Select(i => line[i])];

    private static Vector3 P(float x) => new(x, 0, 0);

    [Fact]
    public void A_full_ring_replaces_its_oldest_points_and_keeps_them_oldest_first()
    {
        using var f = new SceneFixture();
        var line = f.Add<DottedLine>("Path");
        line.Capacity = 3;

        line.Add(P(1));
        line.Add(P(2));
        Assert.Equal([P(1), P(2)], Points(line));
        line.Add(P(3));
        line.Add(P(4));
        // With room for 3, point 4 replaces 1 and point 5 replaces 2, yet index 0 must now give
        // point 3.
        line.Add(P(5));
        Assert.Equal(3, line.Count);
        Assert.Equal([P(3), P(4), P(5)], Points(line));

        line.Clear();
        Assert.Equal(0, line.Count);
        Assert.False(line.IsDrawn);
        line.Add(P(6));
        Assert.Equal([P(6)], Points(line));
        // The index is bounded by Count, not Capacity: there is room for 3 points but only one is
        // held.
        Assert.Throws<ArgumentOutOfRangeException>(() => line[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => line[-1]);

        // A capacity below 1 is raised to 1, so each new point replaces the last.
        line.Capacity = 0;
        Assert.Equal(1, line.Capacity);
        line.Add(P(7));
        line.Add(P(8));
        Assert.Equal([P(8)], Points(line));
    }

    [Fact]
    public void The_draw_list_holds_enabled_lines_and_a_hidden_or_empty_one_is_not_drawn()
    {
        using var f = new SceneFixture();
        var line = f.Add<DottedLine>("Path");
        var list = SceneDrawList.For(f.Host);
        // The empty line is listed although it is not drawn.
        Assert.Equal([line], list.DottedLines);
        Assert.False(line.IsDrawn);

        line.Add(P(1));
        Assert.True(line.IsDrawn);
        line.Visible = false;
        Assert.False(line.IsDrawn);
        // Hiding a line keeps its points, so showing it again needs no new ones.
        Assert.Equal(1, line.Count);
        line.Visible = true;

        // The list fetched earlier must follow these changes at once, as no frame runs in between.
        line.SceneObject.SetActive(false);
        Assert.Empty(list.DottedLines);
        line.SceneObject.SetActive(true);
        Assert.Equal([line], list.DottedLines);
        line.Enabled = false;
        Assert.Empty(list.DottedLines);
    }
}
