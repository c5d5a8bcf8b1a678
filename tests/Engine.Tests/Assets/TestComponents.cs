/*
 * Supplies the components and data types that the loader tests fill from JSON and then inspect.
 * Probe holds the field kinds, Helper is the usual target of references and events and records
 * what was called on it, and Looker and Spawner act at a lifecycle moment, on creation and on
 * start. Content refers to the components and fields by name, so renaming one here breaks the JSON
 * in the tests.
 */
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Assets;

public enum Mood { Calm, Angry }

/// <summary>
/// Has a negative member, so an enum value below zero is covered too.
/// </summary>
public enum Speed { Reverse = -1, Stop = 0, Go = 1 }

public interface IPokeable
{
    void Poke();
}

/// <summary>
/// The values are separate bits, so Left and Right combine to 3.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>
/// A plain class, not a component: content writes it inline as an object of its fields, as in
/// Probe.waypoints.
/// </summary>
[TemplateData]
public sealed class Waypoint
{
    public string label = "";
    public Vector3 point;
    public SceneObject? marker;
}

public struct Limits
{
    public float low;
    public float high;
}

/// <summary>A shared asset loaded by name.</summary>
public sealed class Palette
{
    public string? Name { get; set; }
    public float gloss;
    public List<string> swatches = [];
}

/// <summary>Carries one field of every kind the loader supports.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Starts at 1, not at the type's zero, so a field left out of the content can be told from one
    /// set to 0.
    /// </summary>
    public float mass = 1;
    public double exact;
    public int count;
    public long big;
    public byte small;
    public bool flag;
    public string title = "";
    public Mood mood;
    public Speed speed = Speed.Stop;
    public IPokeable? poke;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion turn = Quaternion.Identity;
    public LayerMask mask;
    public Color tint;
    public int? maybe;
    public List<int> numbers = [];
    public string[] names = [];
    public List<Waypoint> waypoints = [];
    public Limits limits;
    public SceneObject? other;
    public Transform? otherTransform;
    public Helper? helper;
    public Component? anyComponent;
    public SceneObject? prefab;
    public Helper? prefabHelper;
    public Palette? palette;
    public SceneEvent clicked = new();
    public SceneEvent<int> scored = new();
    /// <summary>
    /// The attribute gives the private field the content name "secret"; tests read it through
    /// Secret, where -1 means it was left untouched.
    /// </summary>
    [Serialized("secret")] private int _secret = -1;
    [NotSerialized] public int runtimeOnly;

    public int Secret => _secret;
}

public sealed class Helper : Component, IPokeable
{
    public int hits;
    public List<int> received = [];
    public List<string> notes = [];
    [NotSerialized] public bool destroyMoment;

    public void Hit() => hits++;

    /// <summary>
    /// Adds 100 where Hit adds 1, so the total tells which was called: one of each gives 101.
    /// </summary>
    public void Poke() => hits += 100;

    public void Add(int value) => received.Add(value);

    public void Note(string text, int times)
    {
        // Adds the text once per count, so both arguments show in the list; a count of 0 or less
        // adds nothing.
        for (var i = 0; i < times; i++)
        {
            notes.Add(text);
        }
    }

    /// <summary>
    /// Leaves a mark on the C# object, which a test can still read through a reference kept from
    /// before the destruction.
    /// </summary>
    protected internal override void OnDestroy() => destroyMoment = true;
}

/// <summary>Looks for a helper anywhere in the loaded scenes when it comes alive.</summary>
public sealed class Looker : Component
{
    [NotSerialized] public Helper? found;

    /// <summary>
    /// Searches at creation, so the result depends on which Helpers the host can already find at
    /// that moment.
    /// </summary>
    protected internal override void OnCreate() => found = Host.FindObjectOfType<Helper>();
}

/// <summary>Places copies of its template when it starts, as a level places its cat.</summary>
public sealed class Spawner : Component
{
    [Prefab] public SceneObject? prefab;

    protected internal override void OnStart()
    {
        // A Spawner without a template does nothing at start.
        if (prefab is not null)
        {
            Instantiate(prefab, Transform);
        }
    }
}
