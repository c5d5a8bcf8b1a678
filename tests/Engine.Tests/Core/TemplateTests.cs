/*
 * Checks how a template tree is copied, through Instantiate on a host and once through
 * TemplateCloner directly. BuildTemplate fills a tree with one example of each kind of field, and
 * the tests then compare the copy with its source. The central rule is that references to objects
 * inside the template point to their counterparts in the copy, while references to anything
 * outside stay as they are. The source must never change, and a template created without a host
 * belongs to no scene and gets no updates.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Copied as part of the component that holds it: the clone gets its own Waypoint and tags
    /// list, and marker follows the same inside or outside rule as a direct reference.
    /// </summary>
    [TemplateData]
    public sealed class Waypoint
    {
        public Vector3 point;
        public float pause;
        public SceneObject? marker;
        public List<int> tags = [];
    }

    /// <summary>
    /// A value type kept in an array. Reading an element yields a copy, so a remapped button must
    /// be written back to the array or it is lost.
    /// </summary>
    [TemplateData]
    public struct Slot
    {
        public int number;
        public SceneObject? button;
    }

    /// <summary>
    /// Holds references to another component, once as a field and once as an event target, to show
    /// what becomes of them when that component is left out of a copy.
    /// </summary>
    public sealed class Holder : Component
    {
        public Slot[] slots = [];
        public Thing? thing;
        public SceneEvent onUse = new();
    }

    /// <summary>
    /// Carries the field kinds that cloning must handle: plain values, marked and unmarked private
    /// fields, references, collections, nested data and events. A new kind of field needs a value
    /// in BuildTemplate and a check in the tests below.
    /// </summary>
    public sealed class Thing : Component
    {
        public int count;
        public string label = "";
        public float speed;
        public Vector3 offset;
        public LayerMask validLayer;
        /// <summary>
        /// Private, but copied because of the attribute; the Hidden property lets tests set and
        /// read it.
        /// </summary>
        [Serialized("hidden")] private int _hidden;
        /// <summary>
        /// Public fields are copied by default, and the attribute exempts this one, so a clone
        /// starts at 0.
        /// </summary>
        [NotSerialized] public int runtimeOnly;
        /// <summary>
        /// Private and without an attribute, so cloning leaves it out.
        /// </summary>
        private int _notData;

        public SceneObject? target;
        public Transform? anchor;
        public Thing? partner;
        /// <summary>
        /// Set to an object that is not in the template tree, so a copy must refer to the very same
        /// object.
        /// </summary>
        public SceneObject? outside;
        public List<SceneObject> group = [];
        /// <summary>
        /// May contain null entries, which must keep their positions in the copy.
        /// </summary>
        public SceneObject?[] slots = [];
        public List<float> numbers = [];
        public Waypoint? waypoint;
        public List<Waypoint> route = [];
        public SceneEvent onHit = new();
        public SceneEvent<int> onScore = new();

        /// <summary>
        /// Hit adds 1 and Quiet adds 100, so the total tells which of the two was called.
        /// </summary>
        public int Hits { get; private set; }
        public int LastScore { get; private set; }
        public string LastWord { get; private set; } = "";

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotData { get => _notData; set => _notData = value; }

        public void Hit() => Hits++;
        public void Score(int points) => LastScore = points;
        public void Say(string word) => LastWord = word;
        /// <summary>
        /// Private, so the listener test can show that an event reaches it by name.
        /// </summary>
        private void Quiet() => Hits += 100;
        public void Remember(SceneObject obj) => LastWord = obj.Name;
    }

    public sealed class Marker : Component
    {
        public int id;
    }

    /// <summary>A template: root "enemy" with a Thing, a child "eye" with a Marker and a grandchild "pupil".</summary>
    private static (SceneObject Root, Thing Thing, SceneObject Eye, Marker EyeMarker, SceneObject Pupil) BuildTemplate(SceneObject? outside)
    {
        // Created without a host, so the tree belongs to no scene. Tag and layer differ from the
        // initial values, which makes a missed copy visible.
        var root = new SceneObject("enemy") { Tag = "Enemy", Layer = 11 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var thing = root.AddComponent<Thing>();
        var eye = new SceneObject("eye") { Layer = 8 };
        // Keeps the local pose as it is. Otherwise the root's offset of (1, 2, 3) and scale of 2
        // would be worked into the child's local values.
        eye.Transform.SetParent(root.Transform, keepWorldPose: false);
        eye.Transform.LocalPosition = new Vector3(0, 1, 0);
        var eyeMarker = eye.AddComponent<Marker>();
        eyeMarker.id = 7;
        var pupil = new SceneObject("pupil");
        pupil.Transform.SetParent(eye.Transform, keepWorldPose: false);
        pupil.SetActive(false);

        thing.count = 3;
        thing.label = "grr";
        thing.speed = 2.5f;
        thing.offset = new Vector3(4, 5, 6);
        thing.validLayer = 1 << 8;
        thing.Hidden = 42;
        // This and NotData get values other than 0, so that copying them by mistake would show up
        // in the clone.
        thing.runtimeOnly = 9;
        thing.NotData = 5;
        thing.target = eye;
        thing.anchor = pupil.Transform;
        // Refers to its own component, which in a copy must become the copy's component and not
        // the template's.
        thing.partner = thing;
        thing.outside = outside;
        // One list mixes references inside and outside the tree, so each element has to be judged
        // on its own. One test passes null for outside, which puts a null in the list.
        thing.group = [eye, pupil, outside!];
        thing.slots = [pupil, null, outside];
        thing.numbers = [1f, 2f];
        thing.waypoint = new Waypoint { point = Vector3.One, pause = 0.5f, marker = eye, tags = [1, 2] };
        thing.route = [new Waypoint { pause = 1f, marker = outside }];
        thing.onHit.Bound.Add(new BoundListener(thing, nameof(Thing.Hit), []));
        // The target is a component on a child and not the one that owns the event. Calling
        // ToString changes nothing, so it cannot disturb the counts.
        thing.onHit.Bound.Add(new BoundListener(eyeMarker, "ToString", []));
        // No fixed arguments are bound, so Score receives the number passed to Invoke.
        thing.onScore.Bound.Add(new BoundListener(thing, nameof(Thing.Score), []));
        return (root, thing, eye, eyeMarker, pupil);
    }

    [Fact]
    public void CopyHasTheSameTreeComponentsAndFieldValues()
    {
        using var host = TestHosts.Create(rethrow: true);
        // The outside object is created in the host, unlike the template.
        var (template, _, _, _, _) = BuildTemplate(host.CreateObject("world"));

        var copy = host.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.Equal("enemy", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(11, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var eye = copy.Transform.Find("eye")!.SceneObject;
        var pupil = copy.Transform.Find("eye/pupil")!.SceneObject;
        Assert.Equal(8, eye.Layer);
        Assert.Equal(new Vector3(0, 1, 0), eye.Transform.LocalPosition);
        Assert.False(pupil.ActiveSelf);
        // Pupil is switched off itself, while its parent eye must stay active: the flag is copied
        // per object.
        Assert.True(eye.ActiveInHierarchy);
        Assert.Equal(7, eye.GetComponent<Marker>()!.id);

        var thing = copy.GetComponent<Thing>()!;
        Assert.Equal(3, thing.count);
        Assert.Equal("grr", thing.label);
        Assert.Equal(2.5f, thing.speed);
        Assert.Equal(new Vector3(4, 5, 6), thing.offset);
        Assert.Equal(1 << 8, (int)thing.validLayer);
        Assert.Equal(42, thing.Hidden);
        // Template values 9 and 5 must not come across; a new component starts both fields at 0.
        Assert.Equal(0, thing.runtimeOnly);
        Assert.Equal(0, thing.NotData);
        Assert.Same(host.ActiveScene, copy.Scene);
        // Instantiating puts only the copy in the active scene; the template still belongs to
        // none.
        Assert.Null(template.Scene);
    }

    [Fact]
    public void ReferencesInsideTheTreePointIntoTheCopyAndOutsideOnesAreKept()
    {
        using var host = TestHosts.Create(rethrow: true);
        var outside = host.CreateObject("world");
        var (template, source, eyeT, _, pupilT) = BuildTemplate(outside);

        var copy = host.Instantiate(template);
        var thing = copy.GetComponent<Thing>()!;
        // Finds the copy's own objects by path, independently of the reference fields that are
        // checked against them.
        var eye = copy.Transform.Find("eye")!.SceneObject;
        var pupil = copy.Transform.Find("eye/pupil")!.SceneObject;

        Assert.Same(eye, thing.target);
        Assert.Same(pupil.Transform, thing.anchor);
        Assert.Same(thing, thing.partner);
        Assert.Same(outside, thing.outside);
        Assert.Equal([eye, pupil, outside], thing.group);
        Assert.Equal([pupil, null, outside], thing.slots);
        // Remapping must write to the copy only, so the template's fields still point to its own
        // eye and pupil.
        Assert.Same(eyeT, source.target);
        Assert.Same(pupilT.Transform, source.anchor);
    }

    [Fact]
    public void ListsArraysAndTemplateDataAreCopiesNotShared()
    {
        using var host = TestHosts.Create(rethrow: true);
        var outside = host.CreateObject("world");
        var (template, source, eyeT, _, _) = BuildTemplate(outside);

        var copy = host.Instantiate(template).GetComponent<Thing>()!;
        var eye = copy.SceneObject.Transform.Find("eye")!.SceneObject;

        Assert.NotSame(source.group, copy.group);
        Assert.NotSame(source.slots, copy.slots);
        Assert.NotSame(source.numbers, copy.numbers);
        // Adds to the copy's list to prove separate storage: the source must still hold just its
        // two numbers.
        copy.numbers.Add(3f);
        Assert.Equal([1f, 2f], source.numbers);

        Assert.NotNull(copy.waypoint);
        Assert.NotSame(source.waypoint, copy.waypoint);
        Assert.Equal(Vector3.One, copy.waypoint!.point);
        Assert.Equal(0.5f, copy.waypoint.pause);
        Assert.Same(eye, copy.waypoint.marker);
        Assert.Same(eyeT, source.waypoint!.marker);
        Assert.NotSame(source.waypoint.tags, copy.waypoint.tags);
        Assert.Equal([1, 2], copy.waypoint.tags);

        // A new list alone is not enough; its elements must be new objects too, or the write to
        // pause below would change the template.
        Assert.NotSame(source.route[0], copy.route[0]);
        Assert.Same(outside, copy.route[0].marker);
        copy.route[0].pause = 9f;
        Assert.Equal(1f, source.route[0].pause);
    }

    [Fact]
    public void BoundListenersAreRemappedToTheCopy()
    {
        using var host = TestHosts.Create(rethrow: true);
        // Without an outside object, the group, slots and route marker also contain null, which
        // cloning has to get through.
        var (template, source, _, eyeMarkerT, _) = BuildTemplate(null);

        var copy = host.Instantiate(template).GetComponent<Thing>()!;
        var eyeMarker = copy.SceneObject.Transform.Find("eye")!.SceneObject.GetComponent<Marker>()!;

        Assert.NotSame(source.onHit, copy.onHit);
        Assert.Equal(2, copy.onHit.Count);
        Assert.Same(copy, copy.onHit.Bound[0].Target);
        Assert.Same(eyeMarker, copy.onHit.Bound[1].Target);
        // The source's listener keeps its old target, so the listener objects are not shared
        // between template and copy in a way that remapping could spoil.
        Assert.Same(eyeMarkerT, source.onHit.Bound[1].Target);
        Assert.Same(copy, copy.onScore.Bound[0].Target);

        // Invoking the copy's events must reach the copy alone: Hits becomes 1 and LastScore 12,
        // while both stay 0 on the template.
        copy.onHit.Invoke();
        copy.onScore.Invoke(12);
        Assert.Equal(1, copy.Hits);
        Assert.Equal(12, copy.LastScore);
        Assert.Equal(0, source.Hits);
        Assert.Equal(0, source.LastScore);
    }

    [Fact]
    public void BoundListenerArgumentsThatAreSceneReferencesAreRemapped()
    {
        using var host = TestHosts.Create(rethrow: true);
        var outside = host.CreateObject("world");
        var template = new SceneObject("panel");
        var button = template.AddComponent<Thing>();
        var child = new SceneObject("popup");
        child.Transform.SetParent(template.Transform, keepWorldPose: false);
        button.onHit.Bound.Add(new BoundListener(button, nameof(Thing.Say), ["hello"]));
        // The fixed argument is an object of the template tree, so it needs the same remapping as
        // a field; the next listener holds one from outside, which must be kept.
        button.onHit.Bound.Add(new BoundListener(button, "Remember", [child]));
        button.onHit.Bound.Add(new BoundListener(button, "Remember", [outside]));

        var copy = host.Instantiate(template).GetComponent<Thing>()!;
        var copyChild = copy.SceneObject.Transform.Find("popup")!.SceneObject;

        Assert.Equal("hello", copy.onHit.Bound[0].Args[0]);
        Assert.Same(copyChild, copy.onHit.Bound[1].Args[0]);
        Assert.Same(outside, copy.onHit.Bound[2].Args[0]);
        // The argument list of the template must not be written to while the copy's is remapped.
        Assert.Same(child, button.onHit.Bound[1].Args[0]);
    }

    [Fact]
    public void BoundListenerWithFixedArgumentAndPrivateTargetIsCalled()
    {
        using var host = TestHosts.Create(rethrow: true);
        var thing = host.CreateObject("t").AddComponent<Thing>();
        var ev = new SceneEvent();
        ev.Bound.Add(new BoundListener(thing, nameof(Thing.Say), ["meow"]));
        // Names a private method, so the lookup by name must not be limited to public ones.
        ev.Bound.Add(new BoundListener(thing, "Quiet", []));
        var code = 0;
        ev.AddListener(() => code++);
        ev.Invoke();
        Assert.Equal("meow", thing.LastWord);
        Assert.Equal(100, thing.Hits);
        Assert.Equal(1, code);
        // Count covers both kinds: two bound listeners and one added from code.
        Assert.Equal(3, ev.Count);
    }

    [Fact]
    public void BoundListenerToAMissingOperationIsLoggedNotThrown()
    {
        // Created without rethrow, unlike the hosts of the neighbouring tests, as an error is
        // expected here and must end up in the log.
        using var host = TestHosts.Create();
        var thing = host.CreateObject("t").AddComponent<Thing>();
        var ev = new SceneEvent<int>();
        ev.Bound.Add(new BoundListener(thing, "NoSuchThing", []));
        // Bound after the one that fails, so a score of 5 proves that one broken listener does not
        // stop the rest.
        ev.Bound.Add(new BoundListener(thing, nameof(Thing.Score), []));
        ev.Invoke(5);
        Assert.True(host.Log.Contains(LogLevel.Error, "\"NoSuchThing\""));
        Assert.Equal(5, thing.LastScore);
    }

    [Fact]
    public void CopiesComeAliveButTheTemplateDoesNot()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var template = new SceneObject("tpl");
        var rec = template.AddComponent<Recorder>();
        rec.Trace = trace;
        rec.Label = "tpl";
        var copy = host.Instantiate(template);
        var copyRec = copy.GetComponent<Recorder>()!;
        Assert.Empty(trace);
        Assert.True(copyRec.IsActiveAndEnabled);
        // Two frames give the copy two updates. The template is in no scene, so frames do not
        // reach it and its count stays 0.
        new HeadlessRunner(host).Frames(2);
        Assert.Equal(2, copyRec.Updates);
        Assert.Equal(0, rec.Updates);
    }

    [Fact]
    public void DisabledComponentAndInactiveRootStayThatWayInTheCopy()
    {
        using var host = TestHosts.Create(rethrow: true);
        var template = new SceneObject("tpl");
        template.AddComponent<Marker>().Enabled = false;
        template.AddComponent<Thing>();
        template.SetActive(false);
        var copy = host.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<Marker>()!.Enabled);
        // Enabled is kept per component and does not depend on the object's activity: Thing stays
        // enabled on an inactive root, and only Marker was switched off.
        Assert.True(copy.GetComponent<Thing>()!.Enabled);
    }

    [Fact]
    public void InstantiateAtAPoseUnderAParentPlacesTheCopyInWorldSpace()
    {
        using var host = TestHosts.Create(rethrow: true);
        var parent = host.CreateObject("level").Transform;
        // The parent is both moved and turned, so local and world poses differ. With an untouched
        // parent, a pose wrongly applied as local would still pass.
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = MathX.Euler(0, 90, 0);
        var template = new SceneObject("coin");
        var rotation = MathX.Euler(0, 0, 30);

        var copy = host.Instantiate(template, new Vector3(1, 2, 3), rotation, parent);

        // The copy hangs below the parent, yet position and rotation are read in world space and
        // must equal the arguments.
        Assert.Same(parent, copy.Transform.Parent);
        TestHosts.AssertClose(new Vector3(1, 2, 3), copy.Transform.Position);
        TestHosts.AssertSameRotation(rotation, copy.Transform.Rotation);
    }

    [Fact]
    public void CloningALiveObjectGivesFreshComponents()
    {
        using var host = TestHosts.Create(rethrow: true);
        var trace = new List<string>();
        var live = TestHosts.Spawn<Recorder>(host, "live", trace);
        // Gives the live object two updates before it is cloned, so a counter carried over to the
        // copy would show as 2 and not 0.
        new HeadlessRunner(host).Frames(2);
        trace.Clear();
        var copy = host.Instantiate(live.SceneObject).GetComponent<Recorder>()!;
        Assert.NotSame(live, copy);
        Assert.Equal(0, copy.Updates);
        Assert.Equal(2, live.Updates);
        Assert.Empty(trace);
    }

    [Fact]
    public void StructsMarkedAsTemplateDataPointIntoTheCopy()
    {
        using var host = TestHosts.Create(rethrow: true);
        var template = new SceneObject("menu");
        var button = new SceneObject("0");
        template.Transform.AddChildRaw(button.Transform);
        var holder = template.AddComponent<Holder>();
        // The reference sits in a struct inside an array, one level deeper than a plain field, and
        // must still be remapped.
        holder.slots = [new Slot { number = 4, button = button }];

        var copy = host.Instantiate(template);

        var slot = copy.GetComponent<Holder>()!.slots[0];
        Assert.Equal(4, slot.number);
        Assert.Same(copy.Transform.Find("0")!.SceneObject, slot.button);
        // The template's array must keep its own element; sharing the array would have changed the
        // button here as well.
        Assert.Same(button, holder.slots[0].button);
    }

    [Fact]
    public void ACopyOfSomeComponentsLeavesTheRestOutAndForgetsReferencesToThem()
    {
        using var host = TestHosts.Create(rethrow: true);
        var template = new SceneObject("figure");
        var part = new SceneObject("part");
        template.Transform.AddChildRaw(part.Transform);
        var thing = part.AddComponent<Thing>();
        var holder = template.AddComponent<Holder>();
        holder.thing = thing;
        holder.onUse.Bound.Add(new BoundListener(thing, nameof(Thing.Hit), []));
        part.AddComponent<MeshRenderer>();

        // The predicate names what to keep: a component for which it returns false is not copied.
        // No host is involved in this call.
        var copy = TemplateCloner.Clone(template, c => c is not Thing);

        Assert.Null(copy.Transform.Find("part")!.SceneObject.GetComponent<Thing>());
        // Only the component is left out. Its object and the other component on it are still
        // copied.
        Assert.NotNull(copy.Transform.Find("part")!.SceneObject.GetComponent<MeshRenderer>());
        var copiedHolder = copy.GetComponent<Holder>()!;
        // The reference becomes null and does not fall back to the template's Thing, which would
        // tie the copy to its source.
        Assert.Null(copiedHolder.thing);
        // A listener whose target was left out is removed altogether, so no entry without a target
        // stays behind.
        Assert.Empty(copiedHolder.onUse.Bound);
        // Clone only builds the tree; unlike Instantiate, it does not place the result in a scene.
        Assert.Null(copy.Scene);
    }
}
