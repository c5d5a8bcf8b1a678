using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>
/// A headless world with the shipped content: a long floor on the level layer and the cat template,
/// loaded through the asset catalogue. No game manager unless a test adds one.
/// </summary>
internal sealed class CatWorld : IDisposable
{
    public const float FloorTop = 0f;

    public CatWorld(int seed = 1)
    {
        Play = HeadlessGame.ForTests(seed);
        Catalogue = new AssetCatalogue(Path.Combine(AppContext.BaseDirectory, "content"), Host);
        Catalogue.RegisterAssembly(typeof(JumpController).Assembly);
        Floor = Play.Create("Floor");
        Floor.Layer = GameLayers.Level;
        Floor.Transform.Position = new Vector3(0f, FloorTop - 0.5f, 10f);
        Floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 60f);
    }

    public HeadlessGame Play { get; }
    public GameHost Host => Play.Host;
    public HeadlessRunner Runner => Play.Runner;
    public AssetCatalogue Catalogue { get; }
    public SceneObject Floor { get; }

    public SceneObject Template(string key) =>
        Catalogue.LoadTemplate(key) ?? throw new InvalidOperationException($"template {key}: {string.Join("; ", Host.Log.Entries.Select(e => e.Message))}");

    /// <summary>A copy of a template standing at a point, parented to <paramref name="parent"/> when given.</summary>
    public SceneObject Spawn(string key, Vector3 at, Transform? parent = null) =>
        Host.Instantiate(Template(key), at, Quaternion.Identity, parent);

    public void Dispose() => Play.Dispose();
}
