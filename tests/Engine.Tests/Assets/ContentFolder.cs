using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Tests.Core;

namespace Whiskerfling.Engine.Tests.Assets;

/// <summary>A temporary content root for one test, deleted afterwards.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "whiskerfling-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes content/&lt;folder&gt;/&lt;name&gt;.json; single quotes in <paramref name="json"/> become double quotes.</summary>
    public string Write(string folder, string name, string json)
    {
        var dir = Path.Combine(Root, folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, json.Replace('\'', '"'));
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A host, a headless runner and a catalogue over a temporary content folder that knows the test components.</summary>
internal sealed class CatalogueRig : IDisposable
{
    public CatalogueRig()
    {
        Host = TestLayers.Define(new GameHost(new GameHostOptions { Log = TestHosts.QuietLog() }));
        Runner = new HeadlessRunner(Host);
        Catalogue = new AssetCatalogue(Content.Root, Host);
        Catalogue.RegisterAssembly(typeof(CatalogueRig).Assembly);
    }

    public ContentFolder Content { get; } = new();
    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public AssetCatalogue Catalogue { get; }

    /// <summary>Steps frames (letting the worker thread run between them) until the condition holds; false after a generous real-time bound.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Runner.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Instantiates <paramref name="key"/> and waits for the result.</summary>
    public AssetResult Instantiate(string key, Transform? parent = null)
    {
        AssetResult? result = null;
        Catalogue.InstantiateAsync(key, parent, r => result = r);
        Assert.True(StepUntil(() => result is not null), $"no result for '{key}'");
        return result!;
    }

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }
}
