using System.Globalization;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Raylib;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Game.Flow;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// `bench-draw --compare-pictures DIR`: every level (or the one given with --level) at 1280×720 in fixed 1/60 s steps,
/// at its first drawn frame and one second later. Each of those frames is drawn four times from the same state: with
/// every round shape at full detail; with the level of detail (the picture the others are compared with, started from
/// magenta so a pixel the frame leaves undrawn shows); with the level of detail but the texts drawn letter by letter;
/// and with raylib's own clear of colour and depth instead of the frame's (which may leave the colour to the sky). The
/// differences are printed per level and written to DIR/differences.tsv, with the pictures of the levels that differ
/// most. Every frame as the game draws it is kept in DIR/frames, so two builds' pictures can be compared file by file.
/// </summary>
public static class PictureComparison
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int LaterFrames = 60;
    public const int WorstKept = 3;
    public const string FramesFolder = "frames";

    private const int MaxFramesToArrive = 600;

    private readonly record struct Row(string Level, string Frame, int FullTriangles, int Triangles, PictureDifference Detail,
        PictureDifference Text, PictureDifference Clear, byte[] Full, byte[] Reduced);

    public static int Run(LaunchOptions options, string? dataDir, string folder)
    {
        if (!DataFolderGuard.Take(DataFolder.Resolve(dataDir ?? options.DataDir), Console.Error, out var folderLock, out var lockProblem))
        {
            return DataFolderGuard.ExitDataFolderInUse;
        }
        using var held = folderLock;
        using var host = HostFactory.Create(options, dataDir);
        DataFolderGuard.Report(host, lockProblem);
        // Every level's scene start would repeat the same warnings.
        host.Log.ConsoleLevel = LogLevel.Error;
        GameStartup.Build(host, options.Level);
        if (host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            Console.Error.WriteLine("bench-draw: the game's content could not be loaded.");
            return 2;
        }
        var keys = GameBootstrap.LevelKeys(catalogue);
        var levels = options.Level is { } one ? [one] : keys;
        if (levels.Any(l => !keys.Contains(l)))
        {
            Console.Error.WriteLine($"bench-draw: \"{options.Level}\" is not one of the game's levels.");
            return 2;
        }
        Directory.CreateDirectory(Path.Combine(folder, FramesFolder));
        using var driver = FrameDriver.TryOpen(host, Width, Height, GameStartup.ContentRoot, out var reason);
        if (driver is null)
        {
            Console.Error.WriteLine($"bench-draw: no window can be opened ({reason}).");
            return GameWindow.ExitNoDisplay;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("level      frame  triangles (full -> with detail)  detail: max, px>8, px>32   texts: max, px>8   clear: max, px>8");
        var rows = new List<Row>();
        foreach (var level in levels)
        {
            GameBootstrap.MoveProgressTo(host.Prefs, keys.IndexOf(level));
            host.Scenes.LoadNow(GameBootstrap.GameScene);
            var frames = 0;
            while (GameManager.Instance?.currentLevel is null && frames++ < MaxFramesToArrive)
            {
                driver.Frame(1f / 60f);
            }
            rows.Add(Compare(driver, level, "first"));
            for (var i = 0; i < LaterFrames; i++)
            {
                driver.Frame(1f / 60f);
            }
            rows.Add(Compare(driver, level, "1 s"));
            foreach (var r in rows.TakeLast(2))
            {
                Console.WriteLine(string.Create(c,
                    $"{r.Level,-10} {r.Frame,-6} {r.FullTriangles,9} -> {r.Triangles,-9}            {r.Detail.MaxChannel,3}, {r.Detail.PixelsOver8,5}, {r.Detail.PixelsOver32,5}     {r.Text.MaxChannel,3}, {r.Text.PixelsOver8,5}    {r.Clear.MaxChannel,3}, {r.Clear.PixelsOver8,5}"));
            }
        }
        Report(rows, folder);
        host.Shutdown();
        return 0;
    }

    private static Row Compare(FrameDriver driver, string level, string frame)
    {
        var full = driver.Redraw(d => (d.LevelOfDetail, d.TextPictures) = (false, true));
        var fullTriangles = driver.Drawer.Triangles;
        var reduced = driver.Redraw(d =>
        {
            ClearBackground(Color.Magenta);
            (d.LevelOfDetail, d.TextPictures) = (true, true);
        });
        var triangles = driver.Drawer.Triangles;
        var lettered = driver.Redraw(d => (d.LevelOfDetail, d.TextPictures) = (true, false));
        var raylibClear = driver.Redraw(d => (d.TextPictures, d.ClearsStencil) = (true, false));
        driver.Drawer.ClearsStencil = true;
        return new Row(level, frame, fullTriangles, triangles, PictureDifference.Of(full, reduced), PictureDifference.Of(lettered, reduced),
            PictureDifference.Of(raylibClear, reduced), full, reduced);
    }

    private static string FrameName(Row r) => r.Frame == "first" ? "first" : "later";

    private static void Report(List<Row> rows, string folder)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var r in rows)
        {
            FrameDriver.SavePng(r.Reduced, Width, Height, Path.Combine(folder, FramesFolder, $"{r.Level}-{FrameName(r)}.png"));
        }
        var table = new List<string> { "level\tframe\tfull_triangles\ttriangles\tdetail_max\tdetail_px_over8\tdetail_px_over32\ttext_max\ttext_px_over8\tclear_max\tclear_px_over8" };
        table.AddRange(rows.Select(r => string.Create(c,
            $"{r.Level}\t{r.Frame}\t{r.FullTriangles}\t{r.Triangles}\t{r.Detail.MaxChannel}\t{r.Detail.PixelsOver8}\t{r.Detail.PixelsOver32}\t{r.Text.MaxChannel}\t{r.Text.PixelsOver8}\t{r.Clear.MaxChannel}\t{r.Clear.PixelsOver8}")));
        File.WriteAllLines(Path.Combine(folder, "differences.tsv"), table);
        var worst = rows.OrderByDescending(r => r.Detail.PixelsOver8).Take(WorstKept).ToList();
        foreach (var r in worst)
        {
            var name = $"{r.Level}-{FrameName(r)}";
            FrameDriver.SavePng(r.Full, Width, Height, Path.Combine(folder, name + "-full.png"));
            FrameDriver.SavePng(r.Reduced, Width, Height, Path.Combine(folder, name + "-detail.png"));
        }
        var w = worst[0];
        Console.WriteLine(string.Create(c,
            $"worst: {w.Level} ({w.Frame}): {w.Detail.PixelsOver8} pixels differ by more than 8 levels, {w.Detail.PixelsOver32} by more than 32, largest {w.Detail.MaxChannel}; texts differ by at most {rows.Max(r => r.Text.MaxChannel)}, the clear by at most {rows.Max(r => r.Clear.MaxChannel)}"));
        Console.WriteLine(string.Create(c,
            $"triangles: {rows.Sum(r => r.FullTriangles)} -> {rows.Sum(r => r.Triangles)} over {rows.Count} frames; pictures of the {WorstKept} frames that differ most and differences.tsv in {folder}"));
    }
}
