using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Bench;

/// <summary>
/// What building a template from its file and placing it costs as content grows: a chain of templates each
/// placing the next, a flat level of many renderers, a level of many objects referring to one another, and a chain
/// far too deep (refused). Each operation reads the files again (the cache is cleared), builds, places and releases.
/// </summary>
[MemoryDiagnoser]
public class TemplateLoadBenchmarks
{
    /// <summary>Refers to an object of its file, so loading resolves one path per object.</summary>
    public sealed class Referrer : Component
    {
        [Serialized("target")] private SceneObject? _target = null;

        public SceneObject? Target => _target;
    }

    private string _root = "";
    private GameHost _host = null!;
    private AssetCatalogue _catalogue = null!;

    [Params("chain 30x50", "chain 2000", "renderers 20000", "renderers 80000", "references 10000", "references 40000")]
    public string Content { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "whiskerfling-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        var parts = Content.Split(' ');
        switch (parts[0])
        {
            case "chain":
                var sizes = parts[1].Split('x');
                WriteChain(int.Parse(sizes[0], CultureInfo.InvariantCulture), sizes.Length > 1 ? int.Parse(sizes[1], CultureInfo.InvariantCulture) : 0);
                break;
            case "renderers":
                WriteFlat(int.Parse(parts[1], CultureInfo.InvariantCulture), i => "{\"type\": \"MeshRenderer\"}");
                break;
            default:
                var n = int.Parse(parts[1], CultureInfo.InvariantCulture);
                WriteFlat(n, i => $"{{\"type\": \"Referrer\", \"fields\": {{\"target\": {{\"ref\": \"O{(i + 1) % n}\"}}}}}}");
                break;
        }
        _host = new GameHost(new GameHostOptions { Log = new PlatformLog { WriteToConsole = false } });
        _catalogue = new AssetCatalogue(_root, _host);
        _catalogue.RegisterAssembly(typeof(TemplateLoadBenchmarks).Assembly);
    }

    [Benchmark]
    public int LoadPlaceRelease()
    {
        _catalogue.ClearCache();
        if (!_catalogue.TryLoadTemplate("T0", out var proto, out _))
        {
            return 0;
        }
        var instance = _host.Instantiate(proto!);
        var count = instance.Transform.ChildCount;
        _host.DestroyNow(instance);
        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void WriteChain(int depth, int objectsPerLink)
    {
        for (var i = 0; i < depth; i++)
        {
            var children = new List<string>();
            for (var k = 0; k < objectsPerLink; k++)
            {
                children.Add($"{{\"name\": \"P{k}\"}}");
            }
            if (i + 1 < depth)
            {
                children.Add($"{{\"template\": \"T{i + 1}\"}}");
            }
            Write($"T{i}", $"{{\"children\": [{string.Join(", ", children)}]}}");
        }
    }

    private void WriteFlat(int n, Func<int, string> component)
    {
        var text = new StringBuilder("{\"children\": [\n");
        for (var i = 0; i < n; i++)
        {
            text.Append(i > 0 ? ",\n" : "").Append(CultureInfo.InvariantCulture, $"{{\"name\": \"O{i}\", \"components\": [{component(i)}]}}");
        }
        Write("T0", text.Append("]}").ToString());
    }

    private void Write(string key, string json) => File.WriteAllText(Path.Combine(_root, "templates", key + ".json"), json);
}
