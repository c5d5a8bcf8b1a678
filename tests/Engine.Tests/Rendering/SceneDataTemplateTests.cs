/*
 * Checks that materials, sprites, animations and menus written as data files turn into working
 * components. The constructor writes the resources and templates into the rig's content, Place
 * loads a template by key and instantiates it, and the tests look at the objects that result. One
 * test compares loaded field values, one runs frames until an animation event fires, and one
 * presses and releases the pointer to reach a bound method. The rig is disposed after each test.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Tests.Assets;
using Whiskerfling.Engine.Tests.Effects;
using Whiskerfling.Engine.Tests.UI;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Tests.Rendering;

/// <summary>Scene data written in template and resource files, as level and menu content uses it.</summary>
public sealed class SceneDataTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test, so each test gets its own rig and freshly
    /// written files.
    /// </summary>
    private readonly CatalogueRig _rig = new();

    public SceneDataTemplateTests()
    {
        // Colours may be written as a hex string or as an array of channels. The "color" field
        // fills the main colour and "colors" adds further named ones.
        _rig.Content.Write("resources", "Ginger", "{ 'type': 'Material', 'fields': { 'color': '#FF8800', 'colors': [ { 'name': '_EmissionColor', 'color': [0, 0, 0.5] } ], 'textureName': 'fur' } }");
        // A null colour gives a material with no main colour entry, which the test checks with
        // HasColor.
        _rig.Content.Write("resources", "Glass", "{ 'type': 'Material', 'fields': { 'color': null, 'transparent': true } }");
        _rig.Content.Write("resources", "Arrow", "{ 'type': 'Sprite', 'fields': { 'iconName': 'arrow', 'color': '#FFFFFF80' } }");
        // Parts refer to each other by name: the Lid's skin reference names its sibling Skin, and
        // the animation track reaches the Lid by its path below the player's object. The Lid has
        // no material field, so whatever it draws with must come through the skin.
        _rig.Content.Write("templates", "Cage", """
            { 'name': 'Cage',
              'components': [
                { 'type': 'CageProbe' },
                { 'type': 'AnimationPlayer', 'fields': { 'speed': 2, 'states': [
                  { 'name': 'FoodTrap', 'length': 1, 'tracks': [
                      { 'path': 'Lid', 'property': 'Rotation', 'keys': [ { 'time': 0, 'value': [0, 0, 0] }, { 'time': 1, 'value': [90, 0, 0] } ] } ],
                    'events': [ { 'time': 0.8, 'component': 'CageProbe', 'operation': 'LevelLose' } ] } ] } },
                { 'type': 'ParticleEmitter', 'fields': { 'burstCount': 7, 'playOnEnable': false, 'color': '#00FF00' } }
              ],
              'children': [
                { 'name': 'Skin', 'components': [ { 'type': 'SkinnedMeshRenderer', 'fields': { 'material': { 'asset': 'Ginger' } } } ] },
                { 'name': 'Lid', 'components': [ { 'type': 'MeshRenderer', 'fields': {
                    'shape': 'Cylinder', 'size': [1, 0.2, 1], 'offset': [0, 0.5, 0], 'useSkin': true, 'skin': { 'ref': 'Skin', 'component': 'SkinnedMeshRenderer' } } } ] },
                { 'name': 'Bars', 'components': [ { 'type': 'MeshRenderer', 'fields': { 'material': { 'asset': 'Glass' }, 'visible': false } } ] },
                { 'name': 'Aim', 'components': [ { 'type': 'SpriteRenderer', 'fields': { 'sprite': { 'asset': 'Arrow' }, 'size': [0.5, 2], 'pivot': [0.5, 0] } } ] }
              ] }
            """);
        // The button's anchors and pivot are all zero, so in the canvas's reference units it
        // covers x 100 to 300 and y 100 to 180. The press at (150, 120) falls inside. Its click is
        // bound to the MenuProbe on the menu's root.
        _rig.Content.Write("templates", "Menu", """
            { 'name': 'Menu',
              'components': [
                { 'type': 'UICanvas', 'fields': { 'referenceResolution': [1280, 720], 'sortOrder': 2 } },
                { 'type': 'UIHitTester' },
                { 'type': 'MenuProbe' }
              ],
              'children': [
                { 'name': '3', 'components': [
                    { 'type': 'UIRect', 'fields': { 'anchorMin': [0, 0], 'anchorMax': [0, 0], 'pivot': [0, 0], 'anchoredPosition': [100, 100], 'sizeDelta': [200, 80] } },
                    { 'type': 'UIImage', 'fields': { 'color': '#336699' } },
                    { 'type': 'UIButton', 'fields': { 'pressedColor': '#FF0000', 'onClick': [ { 'target': { 'ref': '', 'component': 'MenuProbe' }, 'method': 'SetLevel', 'args': ['3'] } ] } }
                  ],
                  'children': [ { 'name': 'Label', 'components': [ { 'type': 'UIText', 'fields': { 'text': 'Play', 'fontSize': 40, 'bold': true, 'alignment': 'MiddleLeft', 'outlineColor': '#10203080', 'outlineWidth': 3 } } ] } ] },
                { 'name': 'EventSystem', 'components': [ { 'type': 'UIEventSystem', 'fields': { 'dragThreshold': 8 } } ] }
              ] }
            """);
    }

    public void Dispose() => _rig.Dispose();

    private SceneObject Place(string key)
    {
        var template = _rig.Catalogue.LoadTemplate(key);
        // A template that fails to load stops the test here, with the host's log as the message,
        // so the reason is visible.
        Assert.True(template is not null, string.Join("\n", _rig.Host.Log.Entries));
        return _rig.Host.Instantiate(template);
    }

    [Fact]
    public void Renderers_materials_and_sprites_come_from_files()
    {
        var cage = Place("Cage");
        var lid = cage.Transform.Find("Lid")!.SceneObject.GetComponent<MeshRenderer>()!;
        var bars = cage.Transform.Find("Bars")!.SceneObject.GetComponent<MeshRenderer>()!;
        var aim = cage.Transform.Find("Aim")!.SceneObject.GetComponent<SpriteRenderer>()!;

        Assert.Equal(MeshShape.Cylinder, lid.Shape);
        Assert.Equal(new Vector3(0, 0.5f, 0), lid.Offset);
        // These values come from the Ginger resource by way of the skin reference, so they test
        // the link as well as the fields. The resource gives no name of its own; the material
        // takes its key.
        var ginger = lid.DrawMaterial!;
        Assert.Equal("Ginger", ginger.Name);
        Assert.True(ginger.Color.Approximately(Color.FromHex("#FF8800")));
        Assert.True(ginger.GetColor("_EmissionColor").Approximately(new Color(0, 0, 0.5f)));
        Assert.Equal("fur", ginger.TextureName);

        Assert.False(bars.DrawMaterial!.HasColor("_Color"));
        Assert.True(bars.DrawMaterial.Transparent);
        Assert.False(bars.IsDrawn);

        Assert.Equal("arrow", aim.Sprite!.IconName);
        Assert.Equal(new Vector2(0.5f, 2), aim.Size);
        // The alpha byte 80 in hex is 128/255, about 0.502, hence the comparison to two places.
        Assert.Equal(0.5f, aim.DrawColor.A, 2);
    }

    [Fact]
    public void Animation_states_from_a_file_play_and_call_the_trap()
    {
        var cage = Place("Cage");
        var player = cage.GetComponent<AnimationPlayer>()!;
        var probe = cage.GetComponent<CageProbe>()!;
        var emitter = cage.GetComponent<ParticleEmitter>()!;
        // The data turns playOnEnable off, so the emitter is idle until Play, which releases the
        // whole burst of 7 without a frame being run.
        Assert.False(emitter.IsPlaying);
        emitter.Play();
        Assert.Equal(7, emitter.ParticleCount);

        player.Play("FoodTrap");
        // Speed 2: the event at 0.8 s comes after 0.4 s, on the 24th frame.
        _rig.Runner.Frames(23);
        Assert.Empty(probe.Calls);
        _rig.Runner.Frames(1);
        Assert.Single(probe.Calls);
        // At double speed the one-second clip needs half a second, so it has ended by now and the
        // lid rests on its last key.
        _rig.Runner.Seconds(1f);
        Assert.Equal(90f, cage.Transform.Find("Lid")!.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void A_menu_from_a_file_clicks_through_to_its_bound_operation()
    {
        var menu = Place("Menu");
        var probe = menu.GetComponent<MenuProbe>()!;
        var label = menu.Transform.Find("3/Label")!.SceneObject.GetComponent<UIText>()!;
        Assert.Equal("Play", label.Text);
        Assert.Equal(TextAlignment.MiddleLeft, label.Alignment);
        Assert.True(label.Bold);
        Assert.Equal(Color.FromHex("#10203080"), label.OutlineColor);
        Assert.Equal(3f, label.OutlineWidth);
        Assert.Equal(2, menu.GetComponent<UICanvas>()!.SortOrder);

        _rig.Runner.Press(150, 120);
        // A frame has to run while the pointer is down for the pressed tint to show. The tint
        // multiplies the image colour: of #336699 times red, only the red channel of 0.2 is left.
        _rig.Runner.Frame();
        Assert.Equal(Color.FromHex("#336699") * Color.Red, menu.Transform.Find("3")!.SceneObject.GetComponent<UIImage>()!.DrawColor);
        _rig.Runner.Release();
        _rig.Runner.Frame();

        // The text in the binding's args list reaches SetLevel as its argument, and a single press
        // and release makes exactly one call.
        Assert.Equal(["SetLevel 3"], probe.Calls);
        Assert.Equal("3", UIEventSystem.For(_rig.Host)!.SelectedName);
        Assert.Equal(8f, UIEventSystem.For(_rig.Host)!.DragThreshold);
    }
}
