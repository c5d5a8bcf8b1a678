/*
 * Fills a host with a fixed test scene, used by --demo and, with extra shapes, by the draw
 * benchmark. Build sets up the light and camera, then the row of shapes, the see-through objects,
 * the sprite and the fountain, and last the interface and the quit key. Shape and Element do the
 * repeated work of creating a 3D object and an interface object. The fountain's emitter is passed
 * on to BuildInterface, because the button's click handler sends out more particles from it.
 */
using System.Numerics;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>
/// A small scene built in code that shows every kind of drawing: a floor, lit shapes, a translucent ghost,
/// a sprite, a particle fountain and an interface with a title, a button and icon buttons.
/// </summary>
public static class DemoScene
{
    public const string ButtonName = "DemoButton";
    public const string ClickedLog = "Demo button clicked";
    public const string QuitLog = "Demo closed with Escape";

    /// <summary>
    /// A separate overload rather than an optional parameter, because a method with an extra
    /// optional parameter does not convert to the Action&lt;GameHost&gt; that the launcher needs.
    /// </summary>
    public static void Build(GameHost host) => Build(host, extraShapes: 0);

    /// <summary>Builds the scene; <paramref name="extraShapes"/> adds a wall of further shapes (the draw benchmark).</summary>
    public static void Build(GameHost host, int extraShapes)
    {
        var lighting = host.CreateObject("Lighting").AddComponent<SceneLighting>();
        lighting.LightDirection = new Vector3(0.5f, -1f, -0.35f);

        var camera = host.CreateObject("Camera");
        camera.Transform.Position = new Vector3(-18f, 3.2f, 0f);
        // A quarter turn about Y carries +Z to +X, from x = -18 towards the row of shapes laid out
        // along Z. The 6 degree pitch lowers the line of sight by 18 × tan 6° ≈ 1.9, so it passes
        // x = 0 at a height of about 1.3.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 6f * MathF.PI / 180f, 0);
        camera.AddComponent<Camera>().FieldOfView = 45f;

        // The floor's top is at y = 0 (-0.25 + 0.5 / 2). The shapes from Crate to Cone stand on it
        // because each centre is at half the shape's height, such as 0.6 for the 1.2 high crate;
        // change the two together.
        Shape(host, "Floor", MeshShape.Box, new Vector3(0, -0.25f, 0), new Vector3(6, 0.5f, 26), new Color(0.42f, 0.62f, 0.36f));
        Shape(host, "Crate", MeshShape.Box, new Vector3(0, 0.6f, -6f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.78f, 0.52f, 0.28f), spinY: 20);
        Shape(host, "Ball", MeshShape.Sphere, new Vector3(0, 0.75f, -3.5f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.25f, 0.22f));
        Shape(host, "Pill", MeshShape.Capsule, new Vector3(0, 1.0f, -1.2f), new Vector3(0.8f, 2f, 0.8f), new Color(0.98f, 0.6f, 0.15f), spinX: 25);
        Shape(host, "Drum", MeshShape.Cylinder, new Vector3(0, 0.7f, 1.2f), new Vector3(1.3f, 1.4f, 1.3f), new Color(0.25f, 0.45f, 0.9f));
        Shape(host, "Cone", MeshShape.Cone, new Vector3(0, 0.8f, 3.5f), new Vector3(1.4f, 1.6f, 1.4f), new Color(0.95f, 0.85f, 0.2f));
        // Turned 90 degrees, the quad's 20 units of width run along Z. At x = 2.5 it is a backdrop
        // behind the shapes as the camera sees them.
        Shape(host, "Panel", MeshShape.Quad, new Vector3(2.5f, 2.5f, 0), new Vector3(20f, 5f, 1f), new Color(0.55f, 0.75f, 0.95f), spinY: 90);

        // The ghost cat's layer draws see-through whatever its material says.
        GameLayers.Install(host);
        var ghost = Shape(host, "Ghost", MeshShape.Capsule, new Vector3(0, 1.4f, 6f), new Vector3(0.9f, 2.4f, 0.9f), new Color(0.95f, 0.95f, 1f));
        ghost.Layer = GameLayers.Ghost;
        var ghostHead = Shape(host, "GhostHead", MeshShape.Sphere, new Vector3(0, 3.0f, 6f), new Vector3(1.1f, 1.1f, 1.1f), new Color(0.95f, 0.95f, 1f));
        ghostHead.Layer = GameLayers.Ghost;
        var glass = Shape(host, "Glass", MeshShape.Box, new Vector3(-1.2f, 1.1f, 8.5f), new Vector3(0.6f, 2.2f, 1.6f), new Color(0.5f, 0.9f, 1f, 0.35f));
        // The glass is not on the ghost layer, so it needs this flag as well as its alpha of 0.35.
        // The null-forgiving marks hold because Shape gives every object a renderer with a
        // material.
        glass.GetComponent<MeshRenderer>()!.Material!.Transparent = true;

        var star = host.CreateObject("Star");
        star.Transform.Position = new Vector3(-0.5f, 3.4f, -6f);
        // Turned by the same quarter turn as the camera, so the flat star is not seen edge-on.
        star.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var sprite = star.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("Star", iconName: "star", color: new Color(1f, 0.85f, 0.2f));
        sprite.Size = new Vector2(1.4f, 1.4f);

        var fountain = host.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(0, 1.6f, 1.2f);
        var emitter = fountain.AddComponent<ParticleEmitter>();
        emitter.Loop = true;
        emitter.Rate = 40f;
        emitter.BurstCount = 30;
        emitter.Speed = 4f;
        emitter.Spread = 35f;
        emitter.Lifetime = 1.4f;
        emitter.Size = 0.3f;
        emitter.EndSizeScale = 0.3f;
        emitter.Color = new Color(1f, 0.95f, 0.55f);
        emitter.Play();

        // Lays the wall out in rows of 20 along Z, cycling through five shape values. For i = 45
        // the shape value is 0, col 5 and row 2, so the position is y = 3.6 + 1.9 = 5.5 and z =
        // -11 + 5.75 = -5.25. The hue is the fraction of 45 × 0.137 = 6.165, about 0.165; since it
        // stays below 1, the colour channels stay between 0 and 1.
        for (var i = 0; i < extraShapes; i++)
        {
            var shape = (MeshShape)(i % 5);
            var col = i % 20;
            var row = i / 20;
            var hue = i * 0.137f % 1f;
            Shape(host, $"Extra{i}", shape, new Vector3(1.5f, 3.6f + row * 0.95f, -11f + col * 1.15f), new Vector3(0.7f, 0.7f, 0.7f),
                new Color(0.4f + 0.5f * hue, 0.8f - 0.5f * hue, 0.5f + 0.3f * MathF.Sin(hue * 6f)), spinY: i * 17f);
        }

        BuildInterface(host, emitter);
        host.CreateObject("Keys").AddComponent<DemoKeys>();
    }

    /// <summary>Escape ends the demo.</summary>
    private sealed class DemoKeys : Component
    {
        protected override void OnUpdate()
        {
            if (Input.KeyPressed("Escape"))
            {
                Log.Info(QuitLog);
                Host.RequestQuit();
            }
        }
    }

    /// <summary>
    /// Makes a new material for each object, so changing one afterwards, as Build does for the
    /// glass, leaves the others alone. The spins are in degrees.
    /// </summary>
    private static SceneObject Shape(GameHost host, string name, MeshShape shape, Vector3 position, Vector3 size, Color color,
        float spinX = 0, float spinY = 0)
    {
        var obj = host.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(spinX, spinY, 0);
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(name, color);
        return obj;
    }

    private static void BuildInterface(GameHost host, ParticleEmitter emitter)
    {
        var canvasObj = host.CreateObject("Canvas");
        canvasObj.Layer = Layers.UI;
        canvasObj.AddComponent<UICanvas>().ReferenceResolution = new Vector2(1280, 720);
        canvasObj.AddComponent<UIHitTester>();
        host.CreateObject("EventSystem").AddComponent<UIEventSystem>();

        // Anchored to the top centre with Y pointing up, so -60 puts the title's centre 60 units
        // below the edge; at 80 high it covers 20 to 100 units down.
        var title = Element(host, canvasObj, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 80));
        var titleText = title.AddComponent<UIText>();
        titleText.Text = "Whiskerfling – drawing check";
        titleText.FontSize = 46;
        titleText.Bold = true;
        titleText.Color = new Color(0.1f, 0.12f, 0.2f);

        var button = Element(host, canvasObj, ButtonName, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(280, 84));
        var face = button.AddComponent<UIImage>();
        face.Color = new Color(0.22f, 0.65f, 0.35f);
        var click = button.AddComponent<UIButton>();
        // A child of the button with the button's own size, so the text is centred over the whole
        // face.
        var label = Element(host, button, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 84));
        var labelText = label.AddComponent<UIText>();
        labelText.Text = "Fling!";
        labelText.FontSize = 38;
        labelText.Bold = true;
        labelText.Color = Color.White;
        // Built once and captured by the click handler, so a click replays the same sound instead
        // of synthesising it again.
        var ping = new ToneSynth().Sweep(Waveform.Triangle, 440f, 880f, 0.18f, Envelope.Pluck).Build("Ping");
        var source = button.AddComponent<AudioSource>();
        click.onClick.AddListener(() =>
        {
            Log.Info(ClickedLog);
            source.PlayOneShot(ping);
            emitter.Emit(40);
        });

        string[] icons = ["restart", "skip", "HapticOn", "HapticOff", "skins"];
        // Places the icons from right to left. A step of 100 with a width of 84 leaves gaps of 16;
        // the first centre is at -60 and the fifth at -460.
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = Element(host, canvasObj, "Icon" + icons[i], new Vector2(1f, 1f), new Vector2(-60 - i * 100, -150), new Vector2(84, 84));
            var image = icon.AddComponent<UIImage>();
            image.Color = new Color(0.98f, 0.98f, 1f);
            image.Sprite = new Sprite(icons[i], iconName: icons[i]);
            icon.AddComponent<UIButton>();
        }

        // The zero pivot puts the box's lower left corner 24 units in from the canvas corner. With
        // Element's default centre pivot, the 640 wide box would start at 24 - 320 = -296, off the
        // screen.
        var hint = Element(host, canvasObj, "Hint", new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(640, 40), pivot: Vector2.Zero);
        var hintText = hint.AddComponent<UIText>();
        hintText.Text = "F11 fullscreen · M mute · accents: é ü ñ ç ß";
        hintText.FontSize = 24;
        hintText.Alignment = TextAlignment.LowerLeft;
        hintText.Color = new Color(0.1f, 0.12f, 0.2f, 0.85f);
    }

    private static SceneObject Element(GameHost host, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var obj = host.CreateObject(name, parent.Transform);
        obj.Layer = Layers.UI;
        var rect = obj.AddComponent<UIRect>();
        // Both anchors are the same point, so the element keeps its given size instead of
        // stretching with its parent.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }
}
