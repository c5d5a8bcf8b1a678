using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>
/// Writes a level file for the game scene: a start marker, a long floor, the level manager with the shipped cat
/// and ghost templates, and whatever extra objects a test adds.
/// </summary>
internal sealed class LevelFile
{
    public const string Key = "PlayableTestLevel";

    public Vector3 Start = Vector3.Zero;
    public Vector3 StartScale = Vector3.One;
    public Vector3 StartRotation = Vector3.Zero;
    public bool TutHand { get; set; }
    public bool Ghost { get; set; }
    public Vector2 DragVec = new(-0.5f, 0.866f);
    public float Force = 13f;
    public float MaxArrowSize = 2f;
    public bool Floor = true;
    public List<JsonObject> Extra { get; } = [];

    /// <summary>More content files, by path under the content root.</summary>
    public Dictionary<string, string> Files { get; } = [];

    public string Json()
    {
        var fields = new JsonObject
        {
            ["catPrefab"] = new JsonObject { ["template"] = "Cat" },
            ["CatTransformation"] = new JsonObject { ["ref"] = "Start" },
            ["isGhosCat"] = Ghost,
            ["GhostCat"] = new JsonObject { ["template"] = "GhostCat" },
            ["dragVec"] = Vec(DragVec.X, DragVec.Y),
            ["force"] = Force,
            ["MaxArrowSize"] = MaxArrowSize,
        };
        if (TutHand)
        {
            fields[nameof(LevelManager.TutHand)] = new JsonObject { ["ref"] = "Hand" };
        }
        var children = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Start",
                ["transform"] = new JsonObject
                {
                    ["position"] = Vec(Start.X, Start.Y, Start.Z),
                    ["rotation"] = Vec(StartRotation.X, StartRotation.Y, StartRotation.Z),
                    ["scale"] = Vec(StartScale.X, StartScale.Y, StartScale.Z),
                },
            },
            new JsonObject { ["name"] = "Hand", ["active"] = false },
        };
        if (Floor)
        {
            children.Add(Box("Floor", new Vector3(0, -0.5f, 10f), new Vector3(4, 1, 60), "Level"));
        }
        foreach (var e in Extra)
        {
            children.Add(e);
        }
        var level = new JsonObject
        {
            ["name"] = Key,
            ["components"] = new JsonArray { new JsonObject { ["type"] = "LevelManager", ["fields"] = fields } },
            ["children"] = children,
        };
        return level.ToJsonString();
    }

    public static JsonArray Vec(params float[] v) => [.. v.Select(x => (JsonNode)x)];

    public static JsonObject Box(string name, Vector3 at, Vector3 size, string layer, bool trigger = false, JsonArray? more = null)
    {
        var comps = new JsonArray
        {
            new JsonObject
            {
                ["type"] = "BoxCollider",
                ["fields"] = new JsonObject { ["size"] = Vec(size.X, size.Y, size.Z), ["isTrigger"] = trigger },
            },
        };
        foreach (var m in more ?? [])
        {
            comps.Add(m!.DeepClone());
        }
        return new JsonObject
        {
            ["name"] = name,
            ["layer"] = layer,
            ["transform"] = new JsonObject { ["position"] = Vec(at.X, at.Y, at.Z) },
            ["components"] = comps,
        };
    }

    /// <summary>Boots the game scene with this level as its only level and steps until the level is shown.</summary>
    public PlayScene Boot(Action<PreferencesStore>? prefs = null)
    {
        var json = Json();
        var fixture = GameSceneFixture.Boot(o =>
        {
            // Ten entries, so any stored level index up to 9 plays this level.
            o.LevelKeys = [.. Enumerable.Repeat(Key, 10)];
            o.Prefs = prefs;
            o.Content = root =>
            {
                File.WriteAllText(Path.Combine(root, "levels", Key + ".json"), json);
                foreach (var (path, text) in Files)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
                    File.WriteAllText(Path.Combine(root, path), text);
                }
            };
        });
        return new PlayScene(fixture);
    }
}

/// <summary>The game scene with a level of <see cref="LevelFile"/> shown, a sound manager and handy lookups.</summary>
internal sealed class PlayScene : IDisposable
{
    public PlayScene(GameSceneFixture fixture)
    {
        Fixture = fixture;
        var soundObject = Host.CreateObject("SoundManager");
        var source = soundObject.AddComponent<AudioSource>();
        Sound = soundObject.AddComponent<SoundManager>();
        Sound.SoundSource = source;
        GameSounds.ApplyTo(Sound);
        if (!fixture.UntilLevelShown())
        {
            throw new InvalidOperationException("The level was not shown: " + string.Join(" | ", Host.Log.Entries.Select(e => e.Message)));
        }
        // The level's first frame creates the cat, the next one starts it.
        Runner.Frames(2);
    }

    public GameSceneFixture Fixture { get; }
    public GameHost Host => Fixture.Host;
    public HeadlessRunner Runner => Fixture.Runner;
    public GameManager Manager => Fixture.Manager;
    public SoundManager Sound { get; }
    public SceneObject LevelRoot => Manager.currentLevel!;
    public LevelManager Level => LevelRoot.GetComponent<LevelManager>()!;
    public SceneObject Cat => Level.catInstance!;
    public JumpController Jump => Cat.GetComponent<JumpController>()!;
    public SceneObject? Find(string name) => LevelRoot.Transform.Find(name)?.SceneObject;

    /// <summary>Total momentum of the cat's bodies.</summary>
    public Vector3 CatMomentum() => Cat.GetComponentsInChildren<RigidBody>().Aggregate(Vector3.Zero, (p, b) => p + b.Velocity * b.Mass);

    public float CatMass() => Cat.GetComponentsInChildren<RigidBody>().Sum(b => b.Mass);

    public int PlaysOf(string clipName) => Sound.SoundSource!.Played.Count(p => p.Clip.Name.StartsWith(clipName, StringComparison.Ordinal));

    /// <summary>A point on the screen away from every button.</summary>
    public Vector2 FreeSpot => new(Runner.ScreenSize.X * 0.5f, Runner.ScreenSize.Y * 0.4f);

    public void Dispose() => Fixture.Dispose();
}

internal static class Angles
{
    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Between(Quaternion a, Quaternion b)
    {
        var d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Clamp(d, 0f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Angle in degrees between two directions.</summary>
    public static float Between(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>The head rotation the controller asks for at a pitch: yaw and roll are the head's world y and z read as degrees.</summary>
    public static Quaternion HeadAim(float pitch, Vector3 headPosition) => MathX.Euler(pitch, headPosition.Y, headPosition.Z);
}
