using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Raylib;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Platform.Desktop;
using Whiskerfling.Platform.Desktop.Ads;

namespace Whiskerfling.Bench;

/// <summary>
/// One frame of the game as the window runs it, at 1280×720: the host's step, the scene's draw submission and the
/// end of frame, with the cat waiting at the start of a level, with and without a last throw's dotted path on screen,
/// and with a dialog, the skin menu or a house ad card open. Steady frames should allocate nothing. Needs a display
/// (run it under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class DrawnFrameBenchmarks
{
    private GameHost _host = null!;
    private FrameDriver _driver = null!;
    private string _data = "";

    /// <summary>A level without the tutorial's ghost, which brings in a new ghost cat every few seconds.</summary>
    [Params("Level4")]
    public string Level { get; set; } = "Level4";

    /// <summary>Dots of a last throw's path on screen: none, or a full ring of them.</summary>
    [Params(0, 512)]
    public int LastThrowDots { get; set; }

    /// <summary>What is open over the game, drawn every frame.</summary>
    public enum Screen
    {
        /// <summary>Only the level.</summary>
        Level,

        /// <summary>The rating dialog over the level: its stars, buttons and texts.</summary>
        RatingDialog,

        /// <summary>The skin menu: nine skin buttons with the cat's picture on each, and the big cat by its treats.</summary>
        SkinMenu,

        /// <summary>A house interstitial card for a skin, with the cat's picture on it.</summary>
        SkinAdCard,
    }

    [Params(Screen.Level, Screen.RatingDialog, Screen.SkinMenu, Screen.SkinAdCard)]
    public Screen Open { get; set; }

    /// <summary>The frame's clear with the stencil (a plain fill of the depth-stencil buffer) or raylib's colour and depth clear.</summary>
    [Params(true, false)]
    public bool ClearsStencil { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("whiskerfling-bench-").FullName;
        _host = new GameHost(new GameHostOptions
        {
            Log = new PlatformLog { WriteToConsole = false },
            PreferencesPath = Path.Combine(_data, "prefs.json"),
        });
        var content = ContentFolder();
        var catalogue = DesktopPlatform.Install(_host, content);
        var index = GameBootstrap.LevelKeys(catalogue).IndexOf(Level);
        if (index < 0)
        {
            throw new InvalidOperationException($"There is no level {Level}.");
        }
        GameBootstrap.MoveProgressTo(_host.Prefs, index);
        _host.Scenes.LoadNow(GameBootstrap.GameScene);
        _driver = FrameDriver.TryOpen(_host, 1280, 720, content, out var reason)
            ?? throw new InvalidOperationException($"This benchmark draws in a window and needs a display ({reason}); run it under xvfb-run.");
        // Past the level's load and the first drawing of every mesh, font and icon.
        for (var i = 0; i < 240; i++)
        {
            _driver.Frame(1f / 60f);
        }
        if (_driver.Drawer.DrawCalls < 20)
        {
            throw new InvalidOperationException($"The level did not appear: {_driver.Drawer.DrawCalls} draw calls.");
        }
        _driver.Drawer.ClearsStencil = ClearsStencil;
        DrawLastThrow();
        switch (Open)
        {
            case Screen.RatingDialog when RateDialogs.Show(_host) is null:
                throw new InvalidOperationException("The rating dialog could not be shown.");
            case Screen.SkinMenu:
                OpenSkinMenu();
                break;
            case Screen.SkinAdCard:
                OpenSkinAdCard();
                break;
        }
        // Past the screen's first frames, when its texts and pictures are made.
        for (var i = 0; i < 60; i++)
        {
            _driver.Frame(1f / 60f);
        }
    }

    private void OpenSkinMenu()
    {
        var manager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        manager.GotoCatSelectionMenu();
        if (_host.FindObjectOfType<CatSelectionMenu>() is null)
        {
            throw new InvalidOperationException("The skin menu could not be opened.");
        }
    }

    // Interstitials take turns with the promos; the first one for a skin stays open.
    private void OpenSkinAdCard()
    {
        var network = _host.Services.Get<IMediationAdsSdk>() as HouseAdNetwork
            ?? throw new InvalidOperationException("The house ad network is not installed.");
        for (var shown = 0; shown < HouseAdNetwork.Promos.Count; shown++)
        {
            var ad = network.CreateInterstitial("bench");
            ad.Load();
            for (var i = 0; i < 600 && !ad.IsReady(); i++)
            {
                _driver.Frame(1f / 60f);
            }
            ad.Show();
            _driver.Frame(1f / 60f);
            if (network.FullScreen?.Promo.Skin is not null)
            {
                return;
            }
            for (var i = 0; i < 600 && !network.PressClose(); i++)
            {
                _driver.Frame(1f / 60f);
            }
        }
        throw new InvalidOperationException("No house card for a skin was shown.");
    }

    // A high arc from the cat over the level, as long as the ring holds.
    private void DrawLastThrow()
    {
        if (LastThrowDots == 0)
        {
            return;
        }
        var line = _host.FindObjectOfType<LastThrowPath>()?.line ?? throw new InvalidOperationException("The game scene has no last throw path.");
        var start = _host.FindObjectOfType<JumpController>()?.torsoRb?.Position ?? Vector3.Zero;
        line.Capacity = LastThrowDots;
        for (var i = 0; i < LastThrowDots; i++)
        {
            var t = i / (float)LastThrowDots;
            line.Add(start + new Vector3(0, 6 * t * (1 - t) * 4, 12 * t));
        }
    }

    [Benchmark]
    public void DrawnFrame() => _driver.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _driver.Dispose();
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    // The repository's content folder, found up from the benchmark's output folder.
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "levels")) && Directory.Exists(Path.Combine(content, "fonts")))
            {
                return content;
            }
        }
        throw new DirectoryNotFoundException("The game's content folder was not found above " + AppContext.BaseDirectory);
    }
}
