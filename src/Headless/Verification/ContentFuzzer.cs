/*
 * Tests how content loading stands up to damaged files and sums the outcomes up in a FuzzReport.
 * Run copies the content once per job, and RunIn draws the variants on the calling thread from one
 * seeded random source before PlayAll shares them out to threads. Each thread owns one copy: it
 * writes a damaged file there, plays a level that reaches that file, then puts the original text
 * back. PlayHere sorts the play into loaded, refused, crashed or hung, and RunIn tallies the
 * results in variant order. The copies are deleted when Run ends, also after an exception.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Platform.Desktop;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Makes variants of the shipped levels and templates (bad numbers, wrong types, removed or repeated entries, a
/// template placing itself, references to the root, broken syntax), loads each through the asset catalogue in its
/// own headless host and plays a few seconds with one fling.
/// </summary>
public sealed class ContentFuzzer
{
    /// <summary>
    /// Lets files with comments or trailing commas be parsed for mutation; the written variant has
    /// neither.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    /// <summary>
    /// Some values sit just past a type's range: 1e39 fits a double but overflows a float, and
    /// 2147483648 is one more than the largest int.
    /// </summary>
    private static readonly double[] BadNumbers = [0, -0.0, -1, -1e30, 1e30, 1e39, 1e-30, 0.5, 180, 360, -180, 2147483648, 1e6, 3.5];
    private static readonly string[] ByteMutations = ["bad-utf8", "surrogate-value", "surrogate-key", "encoding", "deep", "nul"];
    /// <summary>
    /// The position in this array is drawn at random, so adding or moving a name changes what a
    /// seed gives. Mutate has no case for "root-ref": its default branch handles it, and would also
    /// take a new name left without a case.
    /// </summary>
    private static readonly string[] Mutations = ["number", "vector", "string", "remove", "retype", "duplicate", "self", "root-ref", "syntax", .. ByteMutations];

    private readonly FuzzOptions _options;
    /// <summary>
    /// Shared with the JsonMutator, and drawn from only while RunIn makes the variants, before a
    /// worker thread starts. Random is not thread-safe, and the order of draws decides every
    /// variant.
    /// </summary>
    private readonly Random _random;

    public ContentFuzzer(FuzzOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
    }

    public FuzzReport Run(TextWriter output)
    {
        // Each job plays its variants in a copy of the content of its own, so variants never see each other's damage.
        var jobs = _options.Only is null ? Math.Max(1, _options.Jobs) : 1;
        // Only the names are made here. The folders are created inside the try, so a copy that
        // fails halfway is still deleted.
        var works = Enumerable.Range(0, jobs)
            .Select(_ => Path.Combine(Path.GetTempPath(), "whiskerfling-fuzz-" + Guid.NewGuid().ToString("N"))).ToArray();
        try
        {
            foreach (var work in works)
            {
                CopyTree(_options.Content, work);
            }
            return RunIn(works, output);
        }
        finally
        {
            foreach (var work in works)
            {
                // An IOException while deleting leaves that copy behind but neither stops the
                // other deletions nor replaces the report or an exception on its way out.
                try
                {
                    if (Directory.Exists(work))
                    {
                        Directory.Delete(work, recursive: true);
                    }
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private FuzzReport RunIn(string[] works, TextWriter output)
    {
        var first = works[0];
        // GetFiles promises no order, so the ordinal sort is what makes a drawn index mean the
        // same file on each run. Forward slashes let the "levels/" and "templates/" prefix tests
        // work on Windows too.
        var files = Directory.GetFiles(Path.Combine(first, "levels"), "*.json").Concat(Directory.GetFiles(Path.Combine(first, "templates"), "*.json"))
            .Select(f => Path.GetRelativePath(first, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        var levels = files.Where(f => f.StartsWith("levels/", StringComparison.Ordinal)).Select(KeyOf).ToArray();
        // Read before any variant is written: these are the undamaged texts that mutations start
        // from, that LevelUsing searches and that PlayAll restores.
        var texts = files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(first, f)));
        var byteMutator = new JsonMutator(_random);

        // Every variant is made first, in order, so a seed gives the same variants however many jobs play them.
        var variants = new List<Variant>();
        for (var n = 0; n < _options.Count; n++)
        {
            var file = files[_random.Next(files.Length)];
            var mutation = Mutations[_random.Next(Mutations.Length)];
            var original = texts[file];
            var (mutated, what) = ByteMutations.Contains(mutation)
                ? BytesAndWhat(byteMutator.Mutate(original, mutation))
                : Mutate(original, mutation, KeyOf(file), files.Select(KeyOf).ToArray());
            var level = file.StartsWith("levels/", StringComparison.Ordinal) ? KeyOf(file) : LevelUsing(KeyOf(file), levels, texts);
            // Skipped only after all the draws for this variant. With Only = 5, variants 0 to 4
            // are still made and dropped, so the random source reaches number 5 in the same state
            // as in a full run.
            if (_options.Only is { } only && only != n)
            {
                continue;
            }
            variants.Add(new Variant(n, file, mutated, what, mutation, level));
        }

        var results = PlayAll(works, variants, texts);
        var tally = new FuzzTally(_options.Show);
        // Indexes are handed out in rising order and each one taken gets a result, so after a hang
        // the played variants form an unbroken run from 0, and the first null ends the tally.
        for (var i = 0; i < variants.Count && results[i] is { } result; i++)
        {
            var (outcome, detail) = result;
            var v = variants[i];
            var label = $"#{v.N} {v.File} ({v.What}) playing {v.Level}";
            if (!tally.Record(output, v.N, outcome, detail, v.Mutation, label, _options.Only is null ? null : label))
            {
                break;
            }
        }
        return tally.Print(output, $"content fuzz, seed {_options.Seed}");
    }

    /// <summary>
    /// N is the number in the seed's sequence, not the place in the list; the two differ when Only
    /// is set. Level is the key to play, which is a template's own key when no level uses it.
    /// </summary>
    private sealed record Variant(int N, string File, byte[] Bytes, string What, string Mutation, string Level);

    /// <summary>
    /// Plays the variants on one thread per content copy, each taking the next variant not yet taken. A hung variant
    /// keeps its thread, so once one hangs no job takes another; the variants not played have no result.
    /// </summary>
    private (FuzzOutcome, string)?[] PlayAll(string[] works, List<Variant> variants, Dictionary<string, string> texts)
    {
        var results = new (FuzzOutcome, string)?[variants.Count];
        // Starts at -1 because Increment returns the new value: the first thread to ask gets 0.
        var next = -1;
        var hung = 0;
        var jobs = works.Select(work => new Thread(() =>
        {
            while (Volatile.Read(ref hung) == 0)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= variants.Count)
                {
                    return;
                }
                var v = variants[i];
                var path = Path.Combine(work, v.File);
                // Written as bytes, since a variant need not be valid UTF-8 text.
                File.WriteAllBytes(path, v.Bytes);
                var result = Play(work, v.Level);
                results[i] = result;
                if (result.Item1 == FuzzOutcome.Hang)
                {
                    // The thread leaves without restoring the file. No later variant sees the
                    // damage, because this copy belongs to this thread alone.
                    Volatile.Write(ref hung, 1);
                    return;
                }
                // Without this the next variant in this copy would be played with this one's
                // damage as well as its own.
                File.WriteAllText(path, texts[v.File]);
            }
        })
        { IsBackground = true }).ToList();
        jobs.ForEach(job => job.Start());
        jobs.ForEach(job => job.Join());
        return results;
    }

    /// <summary>Loads <paramref name="level"/> from <paramref name="content"/> in a new headless host, plays it and says how it went.</summary>
    private (FuzzOutcome, string) Play(string content, string level) =>
        FuzzGuard.Run(stop => PlayHere(content, level, stop), _options.HangSeconds, 16 * 1024 * 1024);

    // An exception escaping here is a crash (the guard counts it).
    private (FuzzOutcome, string) PlayHere(string content, string level, CancellationToken stop)
    {
        var log = new PlatformLog { WriteToConsole = false };
        // The host's seed is fixed whatever the fuzz seed, so plays of the same level differ by
        // the damaged file and not by the game's random numbers.
        using var host = new GameHost(new GameHostOptions { Seed = 1, Log = log });
        var runner = new HeadlessRunner(host) { ScreenSize = new Vector2(1280, 720) };
        var catalogue = DesktopPlatform.Install(host, content);
        var holder = host.CreateObject("Holder");
        AssetResult? result = null;
        catalogue.InstantiateAsync(level, holder.Transform, r => result = r);
        // The file is read on a worker thread: frames go on until it lands (a busy machine may take a while).
        while (result is null && !stop.IsCancellationRequested)
        {
            runner.Frame();
            Thread.Sleep(1);
        }
        if (result is null)
        {
            return (FuzzOutcome.Hang, "the load did not finish");
        }
        if (!result.Succeeded)
        {
            // A good refusal names the file: the error has to contain ".json" and show no
            // exception text. A missing error message counts as unnamed.
            var named = result.Error?.Contains(".json", StringComparison.Ordinal) == true && !HasStackTrace(result.Error);
            return (named ? FuzzOutcome.Refused : FuzzOutcome.RefusedUnnamed, result.Error ?? "");
        }
        // Let the level settle, then one fling upwards from the middle of the screen.
        for (var i = 0; i < _options.Frames && !stop.IsCancellationRequested; i++)
        {
            // The pointer is pressed at y 360 before frame 40, moves 25 pixels a frame from 385 to
            // 560 over frames 41 to 48, rests for frame 49 and is released before frame 50. That
            // is 200 of 720 pixels, about 0.28 of the screen height. Frames must be above 50 for
            // the release to happen.
            switch (i)
            {
                case 40:
                    runner.Press(640, 360);
                    break;
                case > 40 and <= 48:
                    runner.Move(640, 360 + (i - 40) * 25);
                    break;
                case 50:
                    runner.Release();
                    break;
            }
            runner.Frame();
        }
        // A level that loaded can still fail while it runs, with the exception logged instead of
        // reaching this method. Error lines without " threw" or exception text do not count as a
        // crash.
        var fault = log.Entries.Where(e => e.Level == LogLevel.Error && (e.Message.Contains(" threw", StringComparison.Ordinal) || HasStackTrace(e.Message)))
            .Select(e => e.Message).FirstOrDefault();
        if (fault is not null)
        {
            return (FuzzOutcome.Crash, fault);
        }
        return (FuzzOutcome.Loaded, "");
    }

    private static bool HasStackTrace(string text) => text.Contains("\n   at ", StringComparison.Ordinal) || text.Contains("Exception:", StringComparison.Ordinal);

    /// <summary>A level that uses the template (directly or through other templates), else the template itself.</summary>
    private string LevelUsing(string template, string[] levels, Dictionary<string, string> texts)
    {
        var users = levels.Where(l => Uses($"levels/{l}.json", template, texts, [])).ToList();
        // Draws a random number only when some level uses the template, so the shipped levels also
        // influence what a seed gives.
        return users.Count > 0 ? users[_random.Next(users.Count)] : template;
    }

    private static bool Uses(string file, string template, Dictionary<string, string> texts, HashSet<string> seen)
    {
        // The set of files seen ends the search when templates refer to each other in a circle; a
        // key with no file also ends its branch.
        if (!seen.Add(file) || !texts.TryGetValue(file, out var text))
        {
            return false;
        }
        if (Mentions(text, template))
        {
            return true;
        }
        // Follows the templates this file mentions. If a level mentions A and A mentions B, the
        // level counts as a user of B.
        return texts.Keys.Where(f => f.StartsWith("templates/", StringComparison.Ordinal) && Mentions(text, KeyOf(f)))
            .Any(f => Uses(f, template, texts, seen));
    }

    /// <summary>
    /// Compares plain text, with exactly one space after the colon. The closing quote keeps the key
    /// Cat from matching CatBig.
    /// </summary>
    private static bool Mentions(string text, string key) => text.Contains($"\"template\": \"{key}\"", StringComparison.Ordinal);

    private static (byte[] Bytes, string What) BytesAndWhat(FuzzVariant variant) => (variant.Bytes, variant.What);

    private (byte[] Bytes, string What) Mutate(string text, string mutation, string ownKey, string[] keys)
    {
        // Done on the text before parsing, as the result need not be JSON. A cut keeps the
        // characters before the position, so a cut at 0 gives an empty file.
        if (mutation == "syntax")
        {
            var at = _random.Next(text.Length);
            return _random.Next(2) == 0
                ? (System.Text.Encoding.UTF8.GetBytes(text[..at]), $"cut at {at}")
                : (System.Text.Encoding.UTF8.GetBytes(text.Insert(at, "{[,:\"}"[_random.Next(6)].ToString())), $"character inserted at {at}");
        }
        var root = JsonNode.Parse(text, documentOptions: ReadOptions)!;
        // The root first, with no parent, then every value under it.
        List<(JsonNode? Parent, object Slot, JsonNode? Node)> nodes = [(null, "", root), .. JsonMutator.Slots(root)];
        string what;
        switch (mutation)
        {
            case "number":
                {
                    var pick = Pick(nodes, n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number);
                    var bad = BadNumbers[_random.Next(BadNumbers.Length)];
                    what = Replace(pick, JsonValue.Create(bad), $"number {Describe(pick)} -> {bad}");
                    break;
                }
            case "vector":
                {
                    // Takes any array of two to four numbers for a vector, whatever its property
                    // is called.
                    var pick = Pick(nodes, n => n.Node is JsonArray a && a.Count is >= 2 and <= 4 && a.All(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number));
                    if (pick.Node is JsonArray a)
                    {
                        var i = _random.Next(a.Count);
                        var bad = BadNumbers[_random.Next(BadNumbers.Length)];
                        // One time in three the vector gets shorter; otherwise it keeps its length
                        // and one part goes bad.
                        if (_random.Next(3) == 0)
                        {
                            a.RemoveAt(i);
                            what = $"vector {Describe(pick)} lost part {i}";
                        }
                        else
                        {
                            a[i] = JsonValue.Create(bad);
                            what = $"vector {Describe(pick)} part {i} -> {bad}";
                        }
                    }
                    else
                    {
                        what = "no vector";
                    }
                    break;
                }
            case "string":
                {
                    var pick = Pick(nodes, n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String);
                    string[] choices = ["", "Nope", ownKey, keys[_random.Next(keys.Length)], "../levels/Level1", new string('x', 300), "Cat, Level"];
                    var s = choices[_random.Next(choices.Length)];
                    what = Replace(pick, JsonValue.Create(s), $"string {Describe(pick)} -> \"{(s.Length > 20 ? s[..20] + "..." : s)}\"");
                    break;
                }
            case "remove":
                {
                    var pick = Pick(nodes, n => n.Parent is JsonObject);
                    if (pick.Parent is JsonObject o)
                    {
                        // Described before the removal: a detached node has no parent, and its
                        // path would be just "$".
                        what = $"removed {Describe(pick)}";
                        o.Remove((string)pick.Slot);
                    }
                    else
                    {
                        what = "nothing removed";
                    }
                    break;
                }
            case "retype":
                {
                    var pick = Pick(nodes, n => n.Parent is not null);
                    // Built anew on each call because a JsonNode can have only one parent. The
                    // null entry is written as a JSON null.
                    JsonNode?[] values = [null, JsonValue.Create(true), JsonValue.Create(7), JsonValue.Create("x"), new JsonObject(), new JsonArray()];
                    var value = values[_random.Next(values.Length)];
                    what = Replace(pick, value, $"{Describe(pick)} -> {value?.ToJsonString() ?? "null"}");
                    break;
                }
            case "duplicate":
                {
                    var pick = Pick(nodes, n => n.Node is JsonArray a && a.Count > 0);
                    if (pick.Node is JsonArray a)
                    {
                        var i = _random.Next(a.Count);
                        // The clone is needed because adding a node that already has a parent
                        // throws. It goes in just before the item it repeats.
                        a.Insert(i, a[i]?.DeepClone());
                        what = $"repeated item {i} of {Describe(pick)}";
                    }
                    else
                    {
                        what = "nothing repeated";
                    }
                    break;
                }
            case "self":
                {
                    var holders = nodes.Where(n => n.Node is JsonObject o && o["children"] is JsonArray).ToList();
                    // When no object has a children array the root gets a new one, so this
                    // mutation always changes the file.
                    var target = holders.Count > 0 ? (JsonObject)holders[_random.Next(holders.Count)].Node! : (JsonObject)root;
                    if (target["children"] is not JsonArray children)
                    {
                        target["children"] = children = [];
                    }
                    // Following this entry leads back to the same file, so a loader that does not
                    // notice the circle would nest without end.
                    children.Add(new JsonObject { ["template"] = ownKey });
                    what = $"\"{ownKey}\" placed inside itself";
                    break;
                }
            default:
                {
                    // A reference to the file's root where a reference or a template is held.
                    var pick = Pick(nodes, n => n.Node is JsonObject o && (o["ref"] is JsonValue || (o["template"] is JsonValue && n.Slot is string s && s != "template" && n.Parent is JsonObject p && p.Parent is JsonObject)));
                    // The pick holds either a "ref", or a "template" as a named property of an
                    // object nested in another object. Entries of arrays such as "children" do not
                    // fit by their template alone.
                    if (pick.Node is JsonObject o)
                    {
                        o.Remove("template");
                        o["ref"] = "";
                        what = $"{Describe(pick)} -> {{\"ref\": \"\"}}";
                    }
                    else
                    {
                        what = "no reference";
                    }
                    break;
                }
        }
        // When nothing fitted the mutation, the content is only reformatted, and the variant is
        // still played.
        return (System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions)), what);
    }

    private (JsonNode? Parent, object Slot, JsonNode? Node) Pick(List<(JsonNode? Parent, object Slot, JsonNode? Node)> nodes, Func<(JsonNode? Parent, object Slot, JsonNode? Node), bool> fits)
    {
        var fitting = nodes.Where(fits).ToList();
        // The empty pick has no parent and no node, which Replace and the callers' checks take as
        // nothing to change.
        return fitting.Count > 0 ? fitting[_random.Next(fitting.Count)] : (null, "", null);
    }

    private static string Replace((JsonNode? Parent, object Slot, JsonNode? Node) pick, JsonNode? value, string what)
    {
        // The slot's type follows the parent: a property name in an object, an index in an array.
        // The caller builds the description first, so it carries the path of the old value.
        switch (pick.Parent)
        {
            case JsonObject o:
                o[(string)pick.Slot] = value;
                return what;
            case JsonArray a:
                a[(int)pick.Slot] = value;
                return what;
            default:
                return "nothing changed";
        }
    }

    /// <summary>
    /// A JSON null is a null node without a path, so its parent's is given: a null at $.children[2]
    /// is described as $.children.
    /// </summary>
    private static string Describe((JsonNode? Parent, object Slot, JsonNode? Node) pick) => pick.Node?.GetPath() ?? pick.Parent?.GetPath() ?? "$";

    private static string KeyOf(string file) => Path.GetFileNameWithoutExtension(file);

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
