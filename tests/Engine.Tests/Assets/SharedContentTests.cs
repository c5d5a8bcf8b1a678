/*
 * Checks when catalogues of separate hosts may use the same built prototypes and resources through
 * a SharedContent, and when they must not. Tests make catalogues over one temporary folder with
 * the Catalogue helper, which does the set-up before joining the shared content, and compare what
 * they load by reference or by the title of a Probe. Many tests depend on order: one catalogue
 * loads, the files change, and a catalogue created afterwards shows what is read then.
 */
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Tests.Core;

namespace Whiskerfling.Engine.Tests.Assets;

/// <summary>
/// Catalogues of different hosts sharing one content folder: what one builds the others take as it is, a changed,
/// added or removed file is read again, and a catalogue set up otherwise, or reading a template of its own, keeps to itself.
/// </summary>
public sealed class SharedContentTests : IDisposable
{
    /// <summary>
    /// The word first occurs only once in this text, so the tests can replace it to make a changed
    /// file without touching anything else.
    /// </summary>
    private const string Box = "{ 'components': [ { 'type': 'Probe', 'fields': { 'title': 'first', 'palette': { 'asset': 'Glossy' } } } ], 'children': [ { 'name': 'Lid' } ] }";

    private readonly ContentFolder _content = new();
    /// <summary>
    /// Hosts made by the Catalogue helper are collected here, because the tests keep only the
    /// catalogues and Dispose has to reach the hosts.
    /// </summary>
    private readonly List<GameHost> _hosts = [];

    public SharedContentTests()
    {
        _content.Write("templates", "Box", Box);
        _content.Write("resources", "Glossy", "{ 'type': 'Palette', 'fields': { 'gloss': 0.9 } }");
    }

    public void Dispose()
    {
        _hosts.ForEach(h => h.Dispose());
        _content.Dispose();
    }

    /// <summary>
    /// The set-up runs before ShareContent because joining depends on how the catalogue is set up
    /// at that point. With null for shared, the catalogue stays on its own and serves as a
    /// comparison.
    /// </summary>
    private AssetCatalogue Catalogue(SharedContent? shared, Action<AssetCatalogue>? setUp = null)
    {
        var host = TestLayers.Define(new GameHost(new GameHostOptions { Log = TestHosts.QuietLog() }));
        _hosts.Add(host);
        var catalogue = new AssetCatalogue(_content.Root, host);
        catalogue.RegisterAssembly(typeof(SharedContentTests).Assembly);
        setUp?.Invoke(catalogue);
        if (shared is not null)
        {
            catalogue.ShareContent(shared);
        }
        return catalogue;
    }

    /// <summary>
    /// Takes the first Probe found from the root downwards, so it also works for a template such as
    /// Outer, whose own root has none and whose title comes from the Inner it places. A failed load
    /// fails the test with the catalogue's error.
    /// </summary>
    private static string Title(AssetCatalogue catalogue, string key)
    {
        Assert.True(catalogue.TryLoadTemplate(key, out var proto, out var error), error);
        return proto!.SelfAndDescendants().Select(o => o.GetComponent<Probe>()).First(p => p is not null)!.title;
    }

    [Fact]
    public void ASecondCatalogueTakesThePrototypesAndResourcesTheFirstBuilt()
    {
        var shared = new SharedContent(_content.Root);
        var first = Catalogue(shared);
        var second = Catalogue(shared);
        var alone = Catalogue(null);

        var proto = first.LoadTemplate("Box");

        Assert.True(second.SharesContent);
        // Being the same object proves that the prototype was taken over and not built again from
        // the same file.
        Assert.Same(proto, second.LoadTemplate("Box"));
        Assert.Same(first.LoadResource<Palette>("Glossy"), second.LoadResource<Palette>("Glossy"));
        // The palette that the prototype refers to must be the shared resource itself, or two
        // copies of Glossy would exist side by side.
        Assert.Same(proto!.GetComponent<Probe>()!.palette, second.LoadResource<Palette>("Glossy"));
        Assert.False(alone.SharesContent);
        Assert.NotSame(proto, alone.LoadTemplate("Box"));
        Assert.Equal("first", Title(alone, "Box"));
    }

    [Fact]
    public void ACopyOfASharedPrototypeIsItsHostsOwn()
    {
        var shared = new SharedContent(_content.Root);
        var first = Catalogue(shared);
        var second = Catalogue(shared);
        var proto = first.LoadTemplate("Box")!;

        // The second host copies a prototype that the first catalogue built, so anything the copy
        // still shared with it would show in the checks on proto below.
        var copy = second.Host.Instantiate(second.LoadTemplate("Box")!);
        copy.GetComponent<Probe>()!.title = "changed";
        copy.Transform.GetChild(0).SceneObject.Name = "Open";

        Assert.Same(second.Host, copy.Host);
        // A prototype belongs to no host, which is what lets several hosts copy from it.
        Assert.Null(proto.Host);
        Assert.Equal("first", proto.GetComponent<Probe>()!.title);
        Assert.Equal("Lid", proto.Transform.GetChild(0).SceneObject.Name);
    }

    /// <summary>How a file changes after the first catalogue read it, and what a catalogue made afterwards reads.</summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "edited in place at the same size, at once", "fixed" },
        { "edited to another size", "second one" },
        { "replaced by a renamed file", "moved" },
        { "a template it places edited", "inner, edited" },
    };

    /// <summary>
    /// Makes the change named by the row. The strings must match those in Changes exactly, because
    /// an unknown one falls through to the default and edits Inner.
    /// </summary>
    private void Apply(string change)
    {
        switch (change)
        {
            case "edited in place at the same size, at once":
                // Within one tick of the file system's clock: the same size and the same write time.
                var path = Path.Combine(_content.Root, "templates", "Box.json");
                // The write time is put back after the edit, and first and fixed both have five
                // letters, so neither time nor size gives the change away.
                var written = File.GetLastWriteTimeUtc(path);
                _content.Write("templates", "Box", Box.Replace("first", "fixed", StringComparison.Ordinal));
                File.SetLastWriteTimeUtc(path, written);
                break;
            case "edited to another size":
                _content.Write("templates", "Box", Box.Replace("first", "second one", StringComparison.Ordinal));
                break;
            case "replaced by a renamed file":
                // The new text is written in another folder and moved over Box.json, so the path
                // then names a different file instead of an edited one.
                var temp = _content.Write("drafts", "Box", Box.Replace("first", "moved", StringComparison.Ordinal));
                File.Move(temp, Path.Combine(_content.Root, "templates", "Box.json"), overwrite: true);
                break;
            default:
                _content.Write("templates", "Inner", "{ 'components': [ { 'type': 'Probe', 'fields': { 'title': 'inner, edited' } } ] }");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedFileIsReadAgainByTheNextCatalogue(string change, string expected)
    {
        _content.Write("templates", "Outer", "{ 'children': [ { 'template': 'Inner' } ] }");
        _content.Write("templates", "Inner", "{ 'components': [ { 'type': 'Probe', 'fields': { 'title': 'inner' } } ] }");
        var shared = new SharedContent(_content.Root);
        var before = Catalogue(shared);
        // For the nested case the file that changes is Inner while the one loaded is Outer, so a
        // change must also be noticed through the templates that a template places.
        var key = change == "a template it places edited" ? "Outer" : "Box";
        // Loading here, before the change, fills the shared content with the old version; without
        // it there would be nothing outdated to hand out.
        var old = Title(before, key);

        Apply(change);
        // Must be created after Apply, since it is a new catalogue that is expected to see the
        // change.
        var after = Catalogue(shared);

        Assert.Equal(expected, Title(after, key));
        // A catalogue that has already loaded the template keeps its version, so content does not
        // change under a running host.
        Assert.Equal(old, Title(before, key));
    }

    [Fact]
    public void ARemovedFileIsMissedAndAnAddedOneFound()
    {
        var shared = new SharedContent(_content.Root);
        // Puts Box into the shared content first, so that the later miss shows that a cached
        // prototype does not outlive its file.
        Assert.Equal("first", Title(Catalogue(shared), "Box"));

        File.Delete(Path.Combine(_content.Root, "templates", "Box.json"));
        _content.Write("levels", "Fresh", "{ 'components': [ { 'type': 'Probe', 'fields': { 'title': 'fresh' } } ] }");
        var after = Catalogue(shared);

        Assert.False(after.TryLoadTemplate("Box", out _, out var error));
        Assert.Contains("no template \"Box\"", error, StringComparison.Ordinal);
        Assert.Equal("fresh", Title(after, "Fresh"));
    }

    /// <summary>Set-ups other than the first sharing catalogue's: they build from the files themselves.</summary>
    public static TheoryData<string, Action<AssetCatalogue>> OtherSetUps => new()
    {
        { "a resource of its own made in code", c => c.RegisterResource("Matte", new Palette()) },
        { "another layer name", c => c.Host.LayerNames.Define(20, "Extra") },
        { "another component assembly", c => c.RegisterAssembly(typeof(Assert).Assembly) },
    };

    [Theory]
    [MemberData(nameof(OtherSetUps))]
    public void ACatalogueSetUpOtherwiseKeepsToItsOwnCache(string setUp, Action<AssetCatalogue> differ)
    {
        var shared = new SharedContent(_content.Root);
        var first = Catalogue(shared);
        var proto = first.LoadTemplate("Box");

        var other = Catalogue(shared, differ);

        // Joining with a different set-up is no error: ShareContent returns normally and
        // SharesContent tells that the catalogue stayed apart.
        Assert.False(other.SharesContent, setUp);
        Assert.NotSame(proto, other.LoadTemplate("Box"));
        // The differing catalogue must not push out or replace what is shared: a third one, set up
        // like the first, still gets the same prototype.
        Assert.Same(proto, Catalogue(shared).LoadTemplate("Box"));
    }

    [Fact]
    public void AFailedLoadLeavesNothingBehindForTheNext()
    {
        // The first child is a valid Box and only the second fails, so the load breaks off after
        // part of the template could already have been built.
        _content.Write("templates", "Broken", "{ 'children': [ { 'template': 'Box' }, { 'components': [ { 'type': 'NoSuchComponent' } ] } ] }");
        var shared = new SharedContent(_content.Root);

        Assert.False(Catalogue(shared).TryLoadTemplate("Broken", out _, out var first));
        Assert.False(Catalogue(shared).TryLoadTemplate("Broken", out _, out var second));

        Assert.Contains("NoSuchComponent", first, StringComparison.Ordinal);
        // The second catalogue must meet the same error as the first, not a half-built prototype
        // or a message caused by leftovers.
        Assert.Equal(first, second);
    }

    [Fact]
    public void ATemplateFileOfItsOwnIsReadInsteadAndNeverShared()
    {
        _content.Write("levels", "L", "{ 'components': [ { 'type': 'Probe', 'fields': { 'title': 'content' } } ] }");
        // The replacement file lies outside the content root, but the Box it places is still
        // looked up in the content folder.
        using var drafts = new ContentFolder();
        var own = drafts.Write("made", "L", "{ 'components': [ { 'type': 'Probe', 'fields': { 'title': 'own' } } ], 'children': [ { 'template': 'Box' } ] }");
        var shared = new SharedContent(_content.Root);

        var maker = Catalogue(shared, c => c.UseTemplateFile("L", own));
        var another = Catalogue(shared, c => c.UseTemplateFile("L", own));
        var player = Catalogue(shared);

        Assert.Equal("own", Title(maker, "L"));
        Assert.Equal("first", maker.LoadTemplate("L")!.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!.title);
        // Both use the same path for L and still get separate prototypes.
        Assert.NotSame(maker.LoadTemplate("L"), another.LoadTemplate("L"));
        // The player never called UseTemplateFile, so it has to read L from the content folder
        // even though two catalogues loaded their own version before it.
        Assert.Equal("content", Title(player, "L"));

        File.Delete(own);
        // With its own file gone, the load fails instead of falling back to the L that still
        // exists in the content folder.
        var late = Catalogue(shared, c => c.UseTemplateFile("L", own));
        Assert.False(late.TryLoadTemplate("L", out _, out var error));
        Assert.Contains("is not there", error, StringComparison.Ordinal);
    }

    [Fact]
    public void CataloguesOnManyThreadsGetTheSameContent()
    {
        // The same template is placed twice, once with an override, so a change leaking into the
        // shared Box would alter the first title too.
        _content.Write("levels", "Row", "{ 'children': [ { 'template': 'Box' }, { 'template': 'Box', 'overrides': [ { 'type': 'Probe', 'fields': { 'title': 'second' } } ] } ] }");
        var shared = new SharedContent(_content.Root);
        var catalogues = Enumerable.Range(0, 8).Select(_ => Catalogue(shared)).ToList();
        // Each iteration writes only the slot of its own index, so the threads need no lock. A
        // slot ends up holding the text of the last round.
        var seen = new string[catalogues.Count];

        // Nothing is loaded beforehand, so the catalogues may ask for Row for the first time at
        // the same moment.
        Parallel.For(0, catalogues.Count, new ParallelOptions { MaxDegreeOfParallelism = catalogues.Count }, i =>
        {
            var host = catalogues[i].Host;
            // The loop body runs on pool threads, so the host is made current there before it
            // instantiates anything.
            host.MakeCurrent();
            for (var round = 0; round < 20; round++)
            {
                var copy = host.Instantiate(catalogues[i].LoadTemplate("Row")!);
                seen[i] = string.Join(",", copy.SelfAndDescendants().Select(o => o.Name + ":" + o.GetComponent<Probe>()?.title));
                host.DestroyNow(copy);
            }
        });

        // Objects are listed parent first. Row and Lid have no Probe, so nothing follows their
        // colon, and only the second Box shows the overridden title.
        Assert.All(seen, s => Assert.Equal("Row:,Box:first,Lid:,Box:second,Lid:", s));
    }

    [Fact]
    public void SharedContentIsKeptPerContentFolder()
    {
        using var other = new ContentFolder();

        // A separator at the end of the path must not lead to a second cache for the same folder.
        Assert.Same(SharedContent.For(_content.Root), SharedContent.For(_content.Root + Path.DirectorySeparatorChar));
        Assert.NotSame(SharedContent.For(_content.Root), SharedContent.For(other.Root));
        // Unlike a different set-up, which is quietly kept apart, shared content of another folder
        // is refused with an exception.
        Assert.Throws<ArgumentException>(() => Catalogue(null).ShareContent(SharedContent.For(other.Root)));
    }
}
