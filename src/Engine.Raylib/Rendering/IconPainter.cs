/*
 * Paints small icons out of raylib shapes, chosen by a loosely spelled name. Draw resolves the
 * name through Resolve, which caches what Canonical works out, then fits a square into the given
 * rectangle and wraps it in a Pen. Each case of its switch paints one icon, inline or through a
 * helper, in unit coordinates that the Pen scales to window pixels. Later shapes cover earlier
 * ones, so bodies come first and darker details last. The static tables are filled once, apart
 * from the cache, which gains an entry for each new spelling.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Icons drawn from shapes, so the game needs no image files: restart, skip, haptics on/off, skins and a few more.
/// Names are matched ignoring case, spaces, '-' and '_' ("HapticOn", "haptic-on" and "haptic_on" are one icon).
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Canonical compares these with a normalised key, so an entry must be lowercase without
    /// spaces, '-' or '_'. Each one also needs a case in Draw: without it Draw would paint nothing
    /// and still return true.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "restart", "skip", "play", "pause", "hapticon", "hapticoff", "skins", "arrow", "star", "starempty", "hand",
        "lock", "close", "check", "heart", "coin", "paw", "soundon", "soundoff", "home", "settings", "video", "fish",
        "circle", "square", "ring", "frame", "levels", "plus",
    ];

    /// <summary>
    /// Keys are matched after normalising, so they must be in that form too. Values are returned
    /// without a check against Names, so each must be spelled exactly like a case in Draw.
    /// </summary>
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["retry"] = "restart",
        ["reload"] = "restart",
        ["next"] = "skip",
        ["skiplevel"] = "skip",
        ["haptic"] = "hapticon",
        ["vibration"] = "hapticon",
        ["vibrationon"] = "hapticon",
        ["vibrationoff"] = "hapticoff",
        ["skin"] = "skins",
        ["cat"] = "skins",
        ["activestar"] = "star",
        ["passivestar"] = "starempty",
        ["staroutline"] = "starempty",
        ["x"] = "close",
        ["cross"] = "close",
        ["tick"] = "check",
        ["ok"] = "check",
        ["sound"] = "soundon",
        ["mute"] = "soundoff",
        ["gear"] = "settings",
        ["ad"] = "video",
        ["rewarded"] = "video",
        ["food"] = "fish",
        ["dot"] = "circle",
        ["white"] = "square",
    };

    // Names already resolved: the interface asks every frame.
    private static readonly ConcurrentDictionary<string, string?> Resolved = new(StringComparer.Ordinal);

    /// <summary>The icon's canonical name, or null when there is no such icon.</summary>
    public static string? Resolve(string? name) =>
        string.IsNullOrWhiteSpace(name) ? null : Resolved.GetOrAdd(name, static n => Canonical(n));

    /// <summary>
    /// Strips separators and lowercases, then tries the aliases before the real names:
    /// "Vibration-Off" becomes "vibrationoff" and gives "hapticoff". A null result is cached by
    /// Resolve as well, so an unknown name is searched for only once per spelling.
    /// </summary>
    private static string? Canonical(string name)
    {
        Span<char> buf = stackalloc char[name.Length];
        var n = 0;
        foreach (var ch in name)
        {
            if (ch is not (' ' or '-' or '_'))
            {
                // A kept character yields exactly one char, so a buffer of name.Length has room
                // for the longest key.
                buf[n++] = char.ToLowerInvariant(ch);
            }
        }
        var key = new string(buf[..n]);
        if (Aliases.TryGetValue(key, out var alias))
        {
            return alias;
        }
        foreach (var known in Names)
        {
            if (known == key)
            {
                return known;
            }
        }
        return null;
    }

    /// <summary>Draws an icon into a rectangle (window pixels, origin top-left), centred and square. False for an unknown icon.</summary>
    public static bool Draw(string? name, Rectangle rect, RColor color)
    {
        var icon = Resolve(name);
        if (icon is null)
        {
            return false;
        }
        // The shorter side sets the size and the spare length is split evenly: a 200 by 100
        // rectangle gives side 100 and an origin 50 pixels in from the left.
        var side = MathF.Min(rect.Width, rect.Height);
        var p = new Pen(new Vector2(rect.X + (rect.Width - side) / 2, rect.Y + (rect.Height - side) / 2), side, color);
        // There is no default case, so these labels must stay in step with Names and the alias
        // values.
        switch (icon)
        {
            case "restart": Restart(p); break;
            case "skip": Skip(p); break;
            case "play": p.Tri(new(0.3f, 0.18f), new(0.3f, 0.82f), new(0.82f, 0.5f)); break;
            case "pause": p.Rect(0.26f, 0.2f, 0.16f, 0.6f); p.Rect(0.58f, 0.2f, 0.16f, 0.6f); break;
            case "hapticon": Gamepad(p); Waves(p); break;
            case "hapticoff": Gamepad(p); p.Line(new(0.12f, 0.2f), new(0.88f, 0.8f), 0.08f); break;
            case "skins": CatHead(p); break;
            case "arrow": Arrow(p); break;
            case "star": Star(p, filled: true); break;
            case "starempty": Star(p, filled: false); break;
            case "hand": Hand(p); break;
            case "lock": Lock(p); break;
            case "close": p.Line(new(0.22f, 0.22f), new(0.78f, 0.78f), 0.12f); p.Line(new(0.78f, 0.22f), new(0.22f, 0.78f), 0.12f); break;
            case "check": p.Line(new(0.18f, 0.52f), new(0.42f, 0.76f), 0.12f); p.Line(new(0.42f, 0.76f), new(0.84f, 0.26f), 0.12f); break;
            case "heart": Heart(p); break;
            case "coin": p.Circle(new(0.5f, 0.5f), 0.4f); p.Ring(new(0.5f, 0.5f), 0.26f, 0.31f, 0, 360, p.Color.Darker(0.7f)); break;
            case "paw": Paw(p); break;
            case "soundon": Speaker(p); p.Ring(new(0.52f, 0.5f), 0.18f, 0.24f, -50, 50); p.Ring(new(0.52f, 0.5f), 0.32f, 0.38f, -50, 50); break;
            case "soundoff": Speaker(p); p.Line(new(0.62f, 0.36f), new(0.86f, 0.64f), 0.07f); p.Line(new(0.86f, 0.36f), new(0.62f, 0.64f), 0.07f); break;
            // The walls start at 0.48, just above the roof's base at 0.5, so no seam shows. The
            // door ends level with the walls, at 0.86.
            case "home": p.Tri(new(0.5f, 0.14f), new(0.12f, 0.5f), new(0.88f, 0.5f)); p.Rect(0.22f, 0.48f, 0.56f, 0.38f); p.Rect(0.42f, 0.62f, 0.16f, 0.24f, p.Color.Darker(0.6f)); break;
            case "settings": Gear(p); break;
            case "video": p.Rounded(0.1f, 0.28f, 0.56f, 0.44f, 0.25f); p.Tri(new(0.62f, 0.5f), new(0.9f, 0.3f), new(0.9f, 0.7f)); break;
            // The tail's tip at 0.68 lies inside the body, which reaches 0.74, so the two join.
            // The eye comes last to stay on top.
            case "fish": p.Ellipse(new(0.44f, 0.5f), 0.3f, 0.18f); p.Tri(new(0.68f, 0.5f), new(0.9f, 0.3f), new(0.9f, 0.7f)); p.Circle(new(0.3f, 0.46f), 0.035f, p.Color.Darker(0.3f)); break;
            case "circle": p.Circle(new(0.5f, 0.5f), 0.45f); break;
            case "square": p.Rect(0f, 0f, 1f, 1f); break;
            case "ring": p.Ring(new(0.5f, 0.5f), 0.34f, 0.46f, 0, 360); break;
            case "frame": p.Frame(0.06f, 0.16f); break;
            case "levels": Levels(p); break;
            case "plus": p.Rect(0.44f, 0.16f, 0.12f, 0.68f); p.Rect(0.16f, 0.44f, 0.68f, 0.12f); break;
        }
        return true;
    }

    // Four tiles in a square, the way the levels screen lays out its levels.
    private static void Levels(Pen p)
    {
        // Margins of 0.14, tiles of 0.32 and a gap of 0.08 add up to 1; changing one means
        // changing the others.
        p.Rounded(0.14f, 0.14f, 0.32f, 0.32f, 0.3f);
        p.Rounded(0.54f, 0.14f, 0.32f, 0.32f, 0.3f);
        p.Rounded(0.14f, 0.54f, 0.32f, 0.32f, 0.3f);
        p.Rounded(0.54f, 0.54f, 0.32f, 0.32f, 0.3f);
    }

    private static void Restart(Pen p)
    {
        // An open ring with an arrow head at its upper end, turning clockwise.
        var c = new Vector2(0.5f, 0.54f);
        p.Ring(c, 0.22f, 0.33f, -60, 210);
        // The arc leaves a quarter turn open at the top, from 210 to 300 degrees. Radius 0.275 is
        // the middle of the band between 0.22 and 0.33, which centres the head on it at about
        // (0.64, 0.30).
        var tip = c + Polar(-60, 0.275f);
        p.Tri(tip + new Vector2(-0.17f, -0.02f), tip + new Vector2(0.13f, -0.02f), tip + new Vector2(-0.02f, 0.19f));
    }

    private static void Skip(Pen p)
    {
        // Each piece overlaps the next slightly (0.45 over 0.42, 0.77 over 0.76), so the three
        // read as one shape without gaps.
        p.Tri(new(0.1f, 0.22f), new(0.1f, 0.78f), new(0.45f, 0.5f));
        p.Tri(new(0.42f, 0.22f), new(0.42f, 0.78f), new(0.77f, 0.5f));
        p.Rect(0.76f, 0.22f, 0.11f, 0.56f);
    }

    /// <summary>A game controller seen from the front: body, two grips, a cross and two buttons.</summary>
    private static void Gamepad(Pen p)
    {
        p.Rounded(0.2f, 0.36f, 0.6f, 0.3f, 0.6f);
        p.Circle(new(0.27f, 0.6f), 0.11f);
        p.Circle(new(0.73f, 0.6f), 0.11f);
        var marks = p.Color.Darker(0.45f);
        // Both bars of the cross are centred on (0.34, 0.495), so they must move together.
        p.Rect(0.27f, 0.47f, 0.14f, 0.05f, marks);
        p.Rect(0.315f, 0.425f, 0.05f, 0.14f, marks);
        p.Circle(new(0.62f, 0.46f), 0.035f, marks);
        p.Circle(new(0.7f, 0.53f), 0.035f, marks);
    }

    /// <summary>Shaking lines above and below the controller.</summary>
    private static void Waves(Pen p)
    {
        // Angles grow clockwise from the right, so the arcs around 270 degrees lie above the
        // controller and those around 90 below it.
        p.Ring(new(0.5f, 0.52f), 0.3f, 0.35f, 235, 305);
        p.Ring(new(0.5f, 0.52f), 0.4f, 0.45f, 240, 300);
        p.Ring(new(0.5f, 0.48f), 0.3f, 0.35f, 55, 125);
        p.Ring(new(0.5f, 0.48f), 0.4f, 0.45f, 60, 120);
    }

    private static void CatHead(Pen p)
    {
        p.Tri(new(0.18f, 0.44f), new(0.2f, 0.1f), new(0.44f, 0.3f));
        p.Tri(new(0.82f, 0.44f), new(0.8f, 0.1f), new(0.56f, 0.3f));
        p.Ellipse(new(0.5f, 0.56f), 0.36f, 0.32f);
        var eyes = p.Color.Darker(0.25f);
        p.Ellipse(new(0.37f, 0.52f), 0.05f, 0.075f, eyes);
        p.Ellipse(new(0.63f, 0.52f), 0.05f, 0.075f, eyes);
        p.Tri(new(0.45f, 0.64f), new(0.55f, 0.64f), new(0.5f, 0.7f), eyes);
    }

    private static void Arrow(Pen p)
    {
        p.Rect(0.4f, 0.42f, 0.2f, 0.5f);
        p.Tri(new(0.5f, 0.06f), new(0.14f, 0.46f), new(0.86f, 0.46f));
    }

    // The star's corners, outer and inner in turn, worked out once: stars are drawn every frame a rating shows.
    private static readonly Vector2[] StarCorners = StarPoints();

    private static Vector2[] StarPoints()
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.46f : 0.2f;
            // Starting at -90 puts the first outer corner straight up, at (0.5, 0.07). The centre
            // sits at 0.53 because the lowest corners reach only about 0.90, which keeps the star
            // roughly centred.
            pts[i] = new Vector2(0.5f, 0.53f) + Polar(-90 + 36 * i, r);
        }
        return pts;
    }

    private static void Star(Pen p, bool filled)
    {
        var pts = StarCorners;
        // Must equal the centre used in StarPoints, or the filled triangles would fan out from an
        // off-centre point.
        var c = new Vector2(0.5f, 0.53f);
        for (var i = 0; i < 10; i++)
        {
            var a = pts[i];
            // The remainder closes the outline by joining corner 9 to corner 0.
            var b = pts[(i + 1) % 10];
            if (filled)
            {
                p.Tri(c, a, b);
            }
            else
            {
                p.Line(a, b, 0.05f);
            }
        }
    }

    private static void Hand(Pen p)
    {
        // A pointing hand: index finger up, the other fingers folded into the palm.
        p.Rounded(0.42f, 0.08f, 0.15f, 0.5f, 1f);
        p.Rounded(0.3f, 0.4f, 0.46f, 0.46f, 0.4f);
        p.Rounded(0.2f, 0.46f, 0.16f, 0.26f, 1f);
        var crease = p.Color.Darker(0.6f);
        p.Line(new(0.58f, 0.52f), new(0.72f, 0.52f), 0.025f, crease);
        p.Line(new(0.58f, 0.64f), new(0.72f, 0.64f), 0.025f, crease);
    }

    private static void Lock(Pen p)
    {
        // The upper half of a ring. The two small rectangles below continue its ends, at x 0.26 to
        // 0.34 and 0.66 to 0.74, down into the body.
        p.Ring(new(0.5f, 0.42f), 0.16f, 0.24f, 180, 360);
        p.Rect(0.26f, 0.4f, 0.08f, 0.08f);
        p.Rect(0.66f, 0.4f, 0.08f, 0.08f);
        p.Rounded(0.2f, 0.46f, 0.6f, 0.42f, 0.2f);
        p.Circle(new(0.5f, 0.64f), 0.06f, p.Color.Darker(0.4f));
    }

    private static void Heart(Pen p)
    {
        p.Circle(new(0.33f, 0.38f), 0.2f);
        p.Circle(new(0.67f, 0.38f), 0.2f);
        // At y 0.45 the lobes' outer edges are at about x 0.14 and 0.86, so the triangle takes
        // over there without a step.
        p.Tri(new(0.14f, 0.45f), new(0.86f, 0.45f), new(0.5f, 0.88f));
        p.Rect(0.3f, 0.36f, 0.4f, 0.12f);
    }

    private static void Paw(Pen p)
    {
        p.Ellipse(new(0.5f, 0.66f), 0.22f, 0.18f);
        p.Ellipse(new(0.22f, 0.42f), 0.085f, 0.11f);
        p.Ellipse(new(0.39f, 0.26f), 0.085f, 0.11f);
        p.Ellipse(new(0.61f, 0.26f), 0.085f, 0.11f);
        p.Ellipse(new(0.78f, 0.42f), 0.085f, 0.11f);
    }

    private static void Speaker(Pen p)
    {
        p.Rect(0.14f, 0.38f, 0.14f, 0.24f);
        p.Tri(new(0.26f, 0.38f), new(0.5f, 0.16f), new(0.5f, 0.84f));
        // Fills the wedge under the cone's lower edge, which starts at the box's top corner and
        // only gets down to the box's bottom, 0.62, near x 0.385.
        p.Rect(0.26f, 0.38f, 0.12f, 0.24f);
    }

    private static void Gear(Pen p)
    {
        var c = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < 8; i++)
        {
            // Teeth start at 0.22, inside the disc of radius 0.32 drawn next, so only the part
            // from 0.32 to 0.44 shows.
            p.Line(c + Polar(45 * i, 0.22f), c + Polar(45 * i, 0.44f), 0.14f);
        }
        p.Circle(c, 0.32f);
        p.Circle(c, 0.12f, p.Color.Darker(0.35f));
    }

    /// <summary>
    /// With y pointing down, 0 is right, 90 is down and -90 is up, the same sense as the angles
    /// given to Ring.
    /// </summary>
    private static Vector2 Polar(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    /// <summary>Draws in a unit square mapped onto a square of the window (u right, v down).</summary>
    private readonly struct Pen(Vector2 origin, float side, RColor color)
    {
        public RColor Color => color;

        /// <summary>
        /// With origin (50, 0) and side 100, (0.5, 0.54) lands on (100, 54). Nothing is clamped, so
        /// coordinates outside 0 to 1 paint outside the square.
        /// </summary>
        private Vector2 P(Vector2 uv) => origin + uv * side;

        /// <summary>
        /// Takes corners in either order, which lets mirrored shapes such as the cat's ears be
        /// written as plain mirror images.
        /// </summary>
        public void Tri(Vector2 a, Vector2 b, Vector2 c, RColor? tint = null)
        {
            var pa = P(a);
            var pb = P(b);
            var pc = P(c);
            // raylib wants the corners counter-clockwise on screen (y down).
            var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            // A positive cross product means clockwise on screen, and raylib would cull such a
            // triangle; swapping two corners reverses it. The cat's left ear gives about +0.086 in
            // unit terms and is swapped, the right one is not.
            if (cross > 0)
            {
                (pb, pc) = (pc, pb);
            }
            DrawTriangle(pa, pb, pc, tint ?? color);
        }

        public void Rect(float x, float y, float w, float h, RColor? tint = null) =>
            DrawRectangleRec(new Rectangle(P(new(x, y)), w * side, h * side), tint ?? color);

        /// <summary>
        /// Roundness runs from 0 to 1 relative to the shorter side; 1 turns the short ends into
        /// half circles, as on the fingers.
        /// </summary>
        public void Rounded(float x, float y, float w, float h, float roundness, RColor? tint = null) =>
            DrawRectangleRounded(new Rectangle(P(new(x, y)), w * side, h * side), roundness, 6, tint ?? color);

        public void Circle(Vector2 c, float r, RColor? tint = null) => DrawCircleV(P(c), r * side, tint ?? color);

        /// <summary>
        /// DrawEllipse takes whole-pixel centres. Rounding keeps the shift within half a pixel,
        /// where a bare cast would drop up to a whole one.
        /// </summary>
        public void Ellipse(Vector2 c, float rx, float ry, RColor? tint = null)
        {
            var pc = P(c);
            DrawEllipse((int)MathF.Round(pc.X), (int)MathF.Round(pc.Y), rx * side, ry * side, tint ?? color);
        }

        /// <summary>
        /// The 24 segments are spread over the requested span: 15 degrees each for a full ring,
        /// finer for short arcs.
        /// </summary>
        public void Ring(Vector2 c, float inner, float outer, float fromDegrees, float toDegrees, RColor? tint = null) =>
            DrawRing(P(c), inner * side, outer * side, fromDegrees, toDegrees, 24, tint ?? color);

        /// <summary>A rounded outline just inside the square.</summary>
        public void Frame(float thickness, float roundness, RColor? tint = null) =>
            DrawRectangleRoundedLinesEx(new Rectangle(P(new(thickness / 2, thickness / 2)), (1f - thickness) * side, (1f - thickness) * side),
                roundness, 8, thickness * side, tint ?? color);

        /// <summary>
        /// Thickness is held to at least one pixel so thin strokes survive at small sizes: 0.025 at
        /// side 24 would be 0.6.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float thickness, RColor? tint = null) =>
            DrawLineEx(P(a), P(b), MathF.Max(1f, thickness * side), tint ?? color);
    }
}

/// <summary>
/// Shades details from the icon's own colour, so they follow whatever colour Draw was given.
/// Channels are cut down to whole numbers (255 at 0.7 gives 178) and alpha is kept; factors must
/// stay between 0 and 1 for the result to fit a byte.
/// </summary>
internal static class ColorShade
{
    /// <summary>The colour scaled towards black by <paramref name="factor"/> (1 keeps it).</summary>
    public static RColor Darker(this RColor c, float factor) =>
        new((byte)(c.R * factor), (byte)(c.G * factor), (byte)(c.B * factor), c.A);
}
