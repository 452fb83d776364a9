/*
 * Draws small named pictures out of circles, rectangles, triangles and lines, so that callers need
 * only a name, a rectangle and a colour. Draw checks the name against the known set, fits a
 * centred square into the rectangle and stores its corner and side in static fields. The shape
 * helpers turn unit-square coordinates into pixels through those fields, so they give the right
 * place only after Draw has set them, and only one picture can be in progress at a time. A switch
 * composes each picture, with Runner, Star and Arrow working out the shapes that need
 * trigonometry. Later shapes cover earlier ones, so the order of calls within a picture matters.
 */
using System.Numerics;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// Pictures named by <c>UiImage.Picture</c>, drawn from primitives into the largest square that fits the
/// widget's rectangle, in the image's colour (cut-outs in a darker shade of it).
/// Names: circle, ring, heart, bolt, star, pause, play, next, restart, home, info, camera, dino, gorilla,
/// snake, bus, car, building, person, animal, coin, lock, check, close, gear, sound, mute, music,
/// arrow_left, arrow_right, arrow_up, arrow_down, back, gift, trophy, share, cart, target, radiation,
/// plus, minus, question, fist, skull, flag, map, up (jump), claw, fang (attack, punch), sprint, run0 to run7
/// (eight frames of a running dinosaur). Unknown names draw nothing (the caller falls back to a
/// plain rectangle).
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// The gate for both IsIcon and Draw, matched by exact case, so "Star" is not found. A new
    /// picture needs its name here as well as a case in the switch: without the entry Draw returns
    /// false before reaching the case, and without the case Draw returns true with nothing drawn.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "circle", "ring", "heart", "bolt", "star", "pause", "play", "next", "restart", "home", "info", "camera",
        "dino", "gorilla", "snake", "bus", "car", "building", "person", "animal", "coin", "lock", "check", "close",
        "gear", "settings", "sound", "mute", "music", "arrow_left", "arrow_right", "arrow_up", "arrow_down", "back",
        "gift", "trophy", "share", "cart", "shop", "target", "radiation", "plus", "minus", "question", "fist", "skull",
        "flag", "map", "up", "jump", "claw", "fang", "attack", "punch", "sprint",
        "run0", "run1", "run2", "run3", "run4", "run5", "run6", "run7",
    };

    /// <summary>
    /// Reads the same set as Draw, so a caller can choose its fallback beforehand and get the same
    /// answer Draw would give.
    /// </summary>
    public static bool IsIcon(string name) => Known.Contains(name);

    // Drawing happens in a unit square: (0,0) top-left, (1,1) bottom-right.
    private static float _x, _y, _s;
    /// <summary>
    /// Set afresh by each Draw. The helpers take their colour as an argument instead of reading
    /// these, which lets one picture mix the main colour, the shade and fixed colours.
    /// </summary>
    private static Color _c, _cut;

    /// <summary>
    /// Position: scaled by the side, then shifted to the square's corner. With a corner at (30, 20)
    /// and a side of 60, (0.5, 0.5) becomes (60, 50).
    /// </summary>
    private static Vector2 P(float u, float v) => new(_x + u * _s, _y + v * _s);
    /// <summary>
    /// Length: scaled but not shifted, for radii, widths and thicknesses. Using P's offset here
    /// would make sizes depend on where the icon stands.
    /// </summary>
    private static float L(float d) => d * _s;
    /// <summary>
    /// The class is reached through its namespace because the plain name Round means the method
    /// below inside this type.
    /// </summary>
    private static void Circle(float u, float v, float r, Color c) => Interface.Round.Circle(P(u, v), L(r), c);
    private static void Rect(float u, float v, float w, float h, Color c) => Raylib.DrawRectangleV(P(u, v), new Vector2(L(w), L(h)), c);
    /// <summary>
    /// The roundness is a proportion that raylib applies to the rectangle itself, so unlike the
    /// sizes it is not scaled by the side.
    /// </summary>
    private static void Round(float u, float v, float w, float h, float round, Color c) =>
        Raylib.DrawRectangleRounded(new Rectangle(_x + u * _s, _y + v * _s, L(w), L(h)), round, 6, c);
    private static void Tri(float au, float av, float bu, float bv, float cu, float cv, Color c) => Raylib.DrawTriangle(P(au, av), P(bu, bv), P(cu, cv), c);
    private static void Line(float au, float av, float bu, float bv, float thick, Color c) => Raylib.DrawLineEx(P(au, av), P(bu, bv), L(thick), c);
    /// <summary>
    /// Radii are in unit lengths, angles in degrees. An end angle may pass 360, as long as the span
    /// from a0 to a1 is the sweep wanted.
    /// </summary>
    private static void Arc(float u, float v, float r0, float r1, float a0, float a1, Color c) => Interface.Round.Ring(P(u, v), L(r0), L(r1), a0, a1, c);
    private static void Poly(float u, float v, int sides, float r, float rot, Color c) => Raylib.DrawPoly(P(u, v), sides, L(r), rot, c);

    /// <summary>Draws a named picture; false when the name is not one of ours.</summary>
    public static bool Draw(string name, Rectangle r, Color color)
    {
        // Must stay ahead of the "run" test below, which reads a digit from the name without
        // checking it.
        if (!Known.Contains(name)) return false;
        // The shorter side rules, so pictures are never stretched. A 100 by 60 rectangle at (10,
        // 20) gives a side of 60.
        _s = MathF.Min(r.Width, r.Height);
        // Half of what is left over goes on each side: in that 100 by 60 rectangle the 40 spare
        // pixels move the corner from x 10 to x 30, and y stays 20.
        _x = r.X + (r.Width - _s) / 2; _y = r.Y + (r.Height - _s) / 2;
        _c = color;
        // About a third of each channel, cut to a whole number: 200 becomes 70. Alpha is kept, so
        // cut-outs fade together with the picture.
        _cut = new Color((byte)(color.R * 0.35f), (byte)(color.G * 0.35f), (byte)(color.B * 0.35f), color.A);
        var c = _c; var k = _cut;
        // The known set holds only run0 to run7 with this shape of name, so the fourth character
        // gives a frame from 0 to 7: "run5" gives 5.
        if (name.Length == 4 && name.StartsWith("run", StringComparison.Ordinal)) { Runner(name[3] - '0', c, k); return true; }
        switch (name)
        {
            case "circle": Circle(0.5f, 0.5f, 0.5f, c); break;
            case "ring": Arc(0.5f, 0.5f, 0.36f, 0.5f, 0, 360, c); break;
            case "heart":
                Circle(0.3f, 0.36f, 0.22f, c); Circle(0.7f, 0.36f, 0.22f, c);
                Tri(0.1f, 0.46f, 0.9f, 0.46f, 0.5f, 0.92f, c);
                // Overlaps the lobes and runs to 0.48, just past the 0.46 where the lower part
                // starts, so no seam shows between them.
                Rect(0.3f, 0.36f, 0.4f, 0.12f, c);
                break;
            case "bolt":
                Tri(0.62f, 0.02f, 0.18f, 0.58f, 0.5f, 0.58f, c);
                Tri(0.5f, 0.42f, 0.82f, 0.42f, 0.36f, 0.98f, c);
                Rect(0.4f, 0.42f, 0.12f, 0.16f, c);
                break;
            // The centre lies below the middle because a five-pointed star reaches further up than
            // down: the top point is at 0.04 and the lower two at about 0.94, which leaves nearly
            // equal margins.
            case "star": Star(0.5f, 0.54f, 0.5f, 0.21f, c); break;
            case "pause": Round(0.18f, 0.12f, 0.22f, 0.76f, 0.4f, c); Round(0.6f, 0.12f, 0.22f, 0.76f, 0.4f, c); break;
            case "play": Tri(0.22f, 0.08f, 0.22f, 0.92f, 0.9f, 0.5f, c); break;
            case "next": Tri(0.12f, 0.12f, 0.12f, 0.88f, 0.66f, 0.5f, c); Round(0.7f, 0.12f, 0.16f, 0.76f, 0.4f, c); break;
            case "restart":
                // A sweep of 300 degrees, which leaves a gap of 60 in the ring.
                Arc(0.5f, 0.52f, 0.28f, 0.42f, 120, 420, c);
                Tri(0.26f, 0.02f, 0.26f, 0.42f, 0.02f, 0.24f, c);
                break;
            case "home":
                Tri(0.5f, 0.06f, 0.02f, 0.5f, 0.98f, 0.5f, c);
                Rect(0.16f, 0.46f, 0.68f, 0.46f, c);
                // The door comes last, since the wall would otherwise cover it.
                Round(0.41f, 0.62f, 0.18f, 0.3f, 0.3f, k);
                break;
            case "info":
                Circle(0.5f, 0.5f, 0.5f, c);
                Circle(0.5f, 0.27f, 0.08f, k); Round(0.43f, 0.42f, 0.14f, 0.4f, 0.5f, k);
                break;
            case "question":
                Circle(0.5f, 0.5f, 0.5f, c);
                Arc(0.5f, 0.38f, 0.1f, 0.2f, 180, 450, k);
                Round(0.44f, 0.5f, 0.12f, 0.16f, 0.4f, k); Circle(0.5f, 0.8f, 0.07f, k);
                break;
            case "camera":
                Round(0.04f, 0.26f, 0.92f, 0.62f, 0.3f, c);
                Round(0.3f, 0.14f, 0.4f, 0.2f, 0.4f, c);
                // A dark disc with a smaller one in the main colour on top leaves a dark lens ring
                // 0.09 wide.
                Circle(0.5f, 0.57f, 0.22f, k); Circle(0.5f, 0.57f, 0.13f, c);
                Circle(0.82f, 0.38f, 0.05f, k);
                break;
            case "dino":
                // Side view of a head with an open jaw, looking right.
                Round(0.1f, 0.2f, 0.72f, 0.36f, 0.6f, c);
                Round(0.2f, 0.56f, 0.62f, 0.18f, 0.6f, c);
                Rect(0.08f, 0.4f, 0.3f, 0.52f, c);
                // Three back spikes, each 0.16 wide at a step of 0.16, so their bases touch in one
                // row from 0.14 to 0.62.
                for (int i = 0; i < 3; i++) Tri(0.14f + i * 0.16f, 0.22f, 0.3f + i * 0.16f, 0.22f, 0.22f + i * 0.16f, 0.04f, c);
                Circle(0.58f, 0.32f, 0.07f, k);
                // Four teeth 0.08 wide at a step of 0.1, pointing up from the line where the two
                // jaw blocks meet. They are a fixed white, whatever colour the caller passes, and
                // need to follow the head to show on it.
                for (int i = 0; i < 4; i++) Tri(0.42f + i * 0.1f, 0.56f, 0.5f + i * 0.1f, 0.56f, 0.46f + i * 0.1f, 0.5f, Raylib_cs.Color.White);
                break;
            case "gorilla":
                Circle(0.16f, 0.46f, 0.12f, c); Circle(0.84f, 0.46f, 0.12f, c);
                Circle(0.5f, 0.5f, 0.4f, c);
                Round(0.2f, 0.28f, 0.6f, 0.14f, 0.8f, k);
                Circle(0.36f, 0.46f, 0.06f, k); Circle(0.64f, 0.46f, 0.06f, k);
                // The muzzle is lighter than the face so that it stands out, and it goes down
                // before the nostrils and mouth that lie on it.
                Round(0.28f, 0.56f, 0.44f, 0.3f, 0.8f, Lighter(c));
                Circle(0.42f, 0.64f, 0.035f, k); Circle(0.58f, 0.64f, 0.035f, k);
                Line(0.4f, 0.76f, 0.6f, 0.76f, 0.04f, k);
                break;
            case "snake":
                for (int i = 0; i <= 12; i++)
                {
                    float t = i / 12f;
                    // The body is 13 overlapping discs along one full sine wave, thickening from
                    // 0.08 to 0.11 towards the head. At i = 3, t is 0.25 and the centre is at its
                    // lowest, v 0.78; at i = 9 it is at its highest, 0.46. Fewer steps would make
                    // the separate discs visible.
                    Circle(0.12f + t * 0.62f, 0.62f + MathF.Sin(t * MathF.PI * 2f) * 0.16f, 0.08f + t * 0.03f, c);
                }
                Circle(0.8f, 0.44f, 0.15f, c);
                Circle(0.84f, 0.4f, 0.04f, k);
                // The tongue keeps its own red whatever the tint. It starts just inside the head's
                // edge, so no gap shows, and ends at the right border of the square.
                Line(0.94f, 0.46f, 1.0f, 0.52f, 0.03f, new Color(230, 40, 60, 255));
                break;
            case "bus":
                Round(0.02f, 0.2f, 0.96f, 0.56f, 0.25f, c);
                // Windows 0.17 wide at a step of 0.22 leave posts of 0.05; the last ends at 0.91,
                // inside the body's 0.98.
                for (int i = 0; i < 4; i++) Round(0.08f + i * 0.22f, 0.28f, 0.17f, 0.2f, 0.25f, k);
                Circle(0.24f, 0.78f, 0.11f, k); Circle(0.76f, 0.78f, 0.11f, k);
                break;
            case "car":
                Round(0.02f, 0.42f, 0.96f, 0.32f, 0.5f, c);
                Round(0.2f, 0.2f, 0.56f, 0.3f, 0.5f, c);
                Round(0.27f, 0.26f, 0.2f, 0.16f, 0.3f, k); Round(0.51f, 0.26f, 0.2f, 0.16f, 0.3f, k);
                Circle(0.24f, 0.76f, 0.11f, k); Circle(0.76f, 0.76f, 0.11f, k);
                break;
            case "building":
                Rect(0.18f, 0.06f, 0.64f, 0.92f, c);
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 3; col++) Rect(0.26f + col * 0.18f, 0.14f + row * 0.19f, 0.12f, 0.12f, k);
                break;
            case "person":
                Circle(0.5f, 0.18f, 0.14f, c);
                Round(0.3f, 0.36f, 0.4f, 0.36f, 0.5f, c);
                Round(0.33f, 0.6f, 0.14f, 0.38f, 0.6f, c); Round(0.53f, 0.6f, 0.14f, 0.38f, 0.6f, c);
                break;
            case "animal":
                Round(0.16f, 0.36f, 0.6f, 0.34f, 0.8f, c);
                Circle(0.78f, 0.34f, 0.15f, c);
                Tri(0.74f, 0.22f, 0.82f, 0.08f, 0.86f, 0.24f, c);
                // The legs start at 0.62, above the belly line at 0.70, so their rounded tops are
                // hidden in the body.
                for (int i = 0; i < 4; i++) Round(0.2f + i * 0.15f, 0.62f, 0.09f, 0.3f, 0.6f, c);
                Line(0.18f, 0.42f, 0.04f, 0.3f, 0.05f, c);
                Circle(0.82f, 0.32f, 0.03f, k);
                break;
            case "coin":
                Circle(0.5f, 0.5f, 0.5f, c); Arc(0.5f, 0.5f, 0.3f, 0.36f, 0, 360, k); Star(0.5f, 0.52f, 0.2f, 0.09f, k);
                break;
            case "lock":
                Arc(0.5f, 0.38f, 0.18f, 0.28f, 180, 360, c);
                // Straight pieces under the two ends of the shackle. Their edges follow from its
                // radii: 0.5 minus 0.28 and minus 0.18 gives 0.22 to 0.32, and the mirror image
                // 0.68 to 0.78. They reach to 0.46, past the body's top at 0.44; a change to the
                // radii has to be carried over here.
                Rect(0.22f, 0.36f, 0.1f, 0.1f, c); Rect(0.68f, 0.36f, 0.1f, 0.1f, c);
                Round(0.14f, 0.44f, 0.72f, 0.52f, 0.25f, c);
                Circle(0.5f, 0.64f, 0.07f, k); Rect(0.47f, 0.66f, 0.06f, 0.14f, k);
                break;
            case "up":
            case "jump":
                Tri(0.5f, 0.06f, 0.06f, 0.52f, 0.94f, 0.52f, c);
                Round(0.32f, 0.46f, 0.36f, 0.46f, 0.3f, c);
                Round(0.22f, 0.84f, 0.56f, 0.1f, 0.8f, c);
                break;
            case "claw":
            case "attack":
                for (int i = 0; i < 3; i++)
                {
                    // Shifts the whole slash sideways: 0, 0.24 and 0.48. Each slash is a
                    // four-cornered strip made of two triangles that share a diagonal.
                    float o = i * 0.24f;
                    Tri(0.18f + o, 0.06f, 0.3f + o, 0.1f, 0.16f + o, 0.94f, c);
                    Tri(0.3f + o, 0.1f, 0.28f + o, 0.9f, 0.16f + o, 0.94f, c);
                }
                break;
            case "fang":
                Round(0.08f, 0.1f, 0.84f, 0.22f, 0.8f, c);
                Tri(0.14f, 0.26f, 0.44f, 0.26f, 0.3f, 0.92f, c);
                Tri(0.56f, 0.26f, 0.86f, 0.26f, 0.7f, 0.92f, c);
                break;
            // Draws again under another name with the same rectangle and colour, so the static
            // fields get the same values. The inner result is dropped, which relies on "fist"
            // staying in the known set; the same goes for "bolt" below.
            case "punch": Draw("fist", r, color); break;
            case "sprint": Draw("bolt", r, color); break;
            // The disc's radius is half the stroke's thickness, so it rounds off the corner where
            // the two square-ended strokes meet.
            case "check": Line(0.1f, 0.52f, 0.4f, 0.82f, 0.16f, c); Line(0.36f, 0.84f, 0.92f, 0.2f, 0.16f, c); Circle(0.38f, 0.82f, 0.08f, c); break;
            case "close": Line(0.14f, 0.14f, 0.86f, 0.86f, 0.16f, c); Line(0.86f, 0.14f, 0.14f, 0.86f, 0.16f, c); break;
            case "plus": Round(0.4f, 0.08f, 0.2f, 0.84f, 0.5f, c); Round(0.08f, 0.4f, 0.84f, 0.2f, 0.5f, c); break;
            case "minus": Round(0.08f, 0.4f, 0.84f, 0.2f, 0.5f, c); break;
            case "gear":
            case "settings":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    // The pivot is half the bar's size, so each bar turns about its own middle,
                    // which sits at the centre of the icon. The angle is converted because raylib
                    // wants degrees: i = 1 gives 45. Bars reach 0.48 from the centre and the hub
                    // 0.36, so 0.12 is left showing as teeth.
                    Raylib.DrawRectanglePro(new Rectangle(P(0.5f, 0.5f).X, P(0.5f, 0.5f).Y, L(0.2f), L(0.96f)), new Vector2(L(0.1f), L(0.48f)), a * 180f / MathF.PI, c);
                }
                Circle(0.5f, 0.5f, 0.36f, c); Circle(0.5f, 0.5f, 0.14f, k);
                break;
            case "sound":
            case "mute":
                Rect(0.06f, 0.36f, 0.2f, 0.28f, c);
                Tri(0.16f, 0.5f, 0.52f, 0.12f, 0.52f, 0.88f, c);
                // Both names share the speaker, and only what stands to its right differs: two
                // sound waves or a cross.
                if (name == "sound") { Arc(0.5f, 0.5f, 0.18f, 0.26f, -50, 50, c); Arc(0.5f, 0.5f, 0.34f, 0.42f, -50, 50, c); }
                else { Line(0.62f, 0.32f, 0.94f, 0.68f, 0.09f, c); Line(0.94f, 0.32f, 0.62f, 0.68f, 0.09f, c); }
                break;
            case "music":
                Circle(0.28f, 0.78f, 0.14f, c); Circle(0.76f, 0.68f, 0.14f, c);
                Rect(0.36f, 0.14f, 0.08f, 0.64f, c); Rect(0.84f, 0.06f, 0.08f, 0.62f, c);
                // The slanted beam is a four-cornered shape split along the diagonal from (0.36,
                // 0.14) to (0.92, 0.2); both triangles must keep that edge or a gap opens.
                Tri(0.36f, 0.14f, 0.92f, 0.04f, 0.92f, 0.2f, c); Tri(0.36f, 0.14f, 0.92f, 0.2f, 0.36f, 0.3f, c);
                break;
            case "arrow_right": case "next_arrow": Arrow(0f, c); break;
            case "arrow_left": case "back": Arrow(180f, c); break;
            // Since v grows downwards, a negative angle turns the right-pointing arrow up.
            case "arrow_up": Arrow(-90f, c); break;
            case "arrow_down": Arrow(90f, c); break;
            case "gift":
                Round(0.08f, 0.4f, 0.84f, 0.54f, 0.15f, c); Round(0.02f, 0.26f, 0.96f, 0.18f, 0.3f, c);
                Rect(0.44f, 0.26f, 0.12f, 0.68f, k);
                Circle(0.36f, 0.18f, 0.1f, c); Circle(0.64f, 0.18f, 0.1f, c);
                break;
            case "trophy":
                // An inner radius of zero fills the sweep to its centre, which makes a solid half
                // disc for the cup instead of a band.
                Arc(0.5f, 0.1f, 0.0f, 0.36f, 0, 180, c);
                Arc(0.16f, 0.3f, 0.08f, 0.14f, 90, 270, c); Arc(0.84f, 0.3f, 0.08f, 0.14f, -90, 90, c);
                Rect(0.44f, 0.44f, 0.12f, 0.3f, c); Round(0.24f, 0.74f, 0.52f, 0.2f, 0.4f, c);
                Rect(0.14f, 0.06f, 0.72f, 0.06f, c);
                break;
            case "share":
                Line(0.24f, 0.5f, 0.76f, 0.2f, 0.07f, c); Line(0.24f, 0.5f, 0.76f, 0.8f, 0.07f, c);
                Circle(0.24f, 0.5f, 0.16f, c); Circle(0.76f, 0.2f, 0.16f, c); Circle(0.76f, 0.8f, 0.16f, c);
                break;
            case "cart":
            case "shop":
                Line(0.02f, 0.14f, 0.18f, 0.14f, 0.07f, c);
                Tri(0.16f, 0.22f, 0.94f, 0.22f, 0.8f, 0.62f, c); Tri(0.16f, 0.22f, 0.8f, 0.62f, 0.28f, 0.62f, c);
                Line(0.28f, 0.62f, 0.24f, 0.74f, 0.06f, c); Line(0.24f, 0.74f, 0.84f, 0.74f, 0.06f, c);
                Circle(0.3f, 0.88f, 0.08f, c); Circle(0.76f, 0.88f, 0.08f, c);
                break;
            case "target":
                // Largest first: each smaller disc covers the middle of the one before and leaves
                // a band of it. In any other order the larger discs would hide the smaller.
                Circle(0.5f, 0.5f, 0.5f, c); Circle(0.5f, 0.5f, 0.36f, k); Circle(0.5f, 0.5f, 0.24f, c); Circle(0.5f, 0.5f, 0.1f, k);
                break;
            case "radiation":
                Circle(0.5f, 0.5f, 0.5f, new Color((byte)255, (byte)210, (byte)31, c.A));
                // Blades centred on -90, 30 and 150 degrees, each 60 wide, so the gaps are 60 as
                // well. The colours are fixed and only the alpha comes from the caller. Blades
                // start at 0.14 and the hub ends at 0.09, which leaves a yellow ring between them.
                for (int i = 0; i < 3; i++) Arc(0.5f, 0.5f, 0.14f, 0.44f, -90 + i * 120 - 30, -90 + i * 120 + 30, new Color((byte)26, (byte)26, (byte)26, c.A));
                Circle(0.5f, 0.5f, 0.09f, new Color((byte)26, (byte)26, (byte)26, c.A));
                break;
            case "fist":
                Round(0.14f, 0.24f, 0.72f, 0.54f, 0.5f, c);
                for (int i = 0; i < 4; i++) Round(0.16f + i * 0.17f, 0.14f, 0.17f, 0.3f, 0.8f, c);
                // The fingers touch one another, so dark lines mark the joints at 0.33, 0.5 and
                // 0.67. Counting starts at 1 because the edge at i = 0 is the outside of the hand.
                for (int i = 1; i < 4; i++) Line(0.16f + i * 0.17f, 0.2f, 0.16f + i * 0.17f, 0.4f, 0.025f, k);
                Round(0.02f, 0.4f, 0.3f, 0.2f, 0.8f, c);
                Rect(0.3f, 0.76f, 0.44f, 0.18f, c);
                break;
            case "skull":
                Circle(0.5f, 0.42f, 0.38f, c); Round(0.28f, 0.6f, 0.44f, 0.3f, 0.4f, c);
                Circle(0.36f, 0.44f, 0.1f, k); Circle(0.64f, 0.44f, 0.1f, k);
                Tri(0.5f, 0.56f, 0.44f, 0.66f, 0.56f, 0.66f, k);
                for (int i = 0; i < 3; i++) Rect(0.36f + i * 0.11f, 0.76f, 0.04f, 0.12f, k);
                break;
            case "flag":
                Rect(0.14f, 0.04f, 0.07f, 0.92f, c);
                Tri(0.21f, 0.06f, 0.9f, 0.26f, 0.21f, 0.48f, c);
                break;
            case "map":
                Tri(0.04f, 0.14f, 0.36f, 0.04f, 0.36f, 0.86f, c); Tri(0.04f, 0.14f, 0.36f, 0.86f, 0.04f, 0.96f, c);
                // The middle panel is lighter so that the folds at 0.36 and 0.64 can be seen; its
                // corners are the same as its neighbours' along those edges, so the sheet has no
                // gaps.
                Tri(0.36f, 0.04f, 0.64f, 0.14f, 0.64f, 0.96f, Lighter(c)); Tri(0.36f, 0.04f, 0.64f, 0.96f, 0.36f, 0.86f, Lighter(c));
                Tri(0.64f, 0.14f, 0.96f, 0.04f, 0.96f, 0.86f, c); Tri(0.64f, 0.14f, 0.96f, 0.86f, 0.64f, 0.96f, c);
                break;
        }
        // Says that the name was known, not that anything visible came out: an empty rectangle
        // also ends here, with every shape shrunk to nothing.
        return true;
    }

    /// <summary>Frame <paramref name="frame"/> (0..7) of a dinosaur running to the right, seen from the side.</summary>
    private static void Runner(int frame, Color c, Color k)
    {
        // Eight frames share one full turn, so frame 7 leads back into frame 0 without a jump.
        // Frame 2 is a quarter turn.
        float ph = frame / 8f * MathF.Tau;
        // Never positive, so the body only rises. It is 0 at frames 0 and 4 and -0.04 at frames 2
        // and 6: two lifts in a cycle, one for each leg's stride.
        float bob = MathF.Abs(MathF.Sin(ph)) * -0.04f;
        // Legs first, the far one darker, swinging against each other from the hip.
        for (int leg = 1; leg >= 0; leg--)
        {
            // Half a turn apart, so one leg swings forward while the other swings back.
            float a = ph + leg * MathF.PI;
            float kneeU = 0.46f + MathF.Sin(a) * 0.1f, kneeV = 0.7f + bob;
            // The foot runs 0.6 radians ahead of the knee. It lifts, by up to 0.08, only while the
            // cosine is positive, which is while it moves forward; on the way back it stays on the
            // ground line at 0.9. The bob is left out here so that a planted foot does not rise
            // with the body.
            float footU = 0.44f + MathF.Sin(a + 0.6f) * 0.2f, footV = 0.9f - MathF.Max(0f, MathF.Cos(a + 0.6f)) * 0.08f;
            var lc = leg == 1 ? k : c;
            Line(0.44f, 0.56f + bob, kneeU, kneeV, 0.1f, lc);
            Line(kneeU, kneeV, footU, footV, 0.08f, lc);
            Line(footU, footV, footU + 0.08f, footV, 0.06f, lc);
        }
        // The tip takes twice the bob, so the tail flicks: at frame 2 its root rises by 0.04 and
        // its tip by 0.08. From here on the shapes cover the tops of the legs.
        Tri(0.3f, 0.42f + bob, 0.3f, 0.58f + bob, 0.0f, 0.36f + bob * 2f, c);
        Round(0.26f, 0.38f + bob, 0.42f, 0.24f, 0.9f, c);
        Line(0.62f, 0.46f + bob, 0.74f, 0.28f + bob, 0.12f, c);
        Round(0.66f, 0.14f + bob, 0.3f, 0.17f, 0.8f, c);
        Circle(0.84f, 0.2f + bob, 0.03f, k);
        // The hand swings by 0.03 either way once per cycle, in step with the near leg's knee.
        Line(0.62f, 0.5f + bob, 0.7f + MathF.Sin(ph) * 0.03f, 0.56f + bob, 0.04f, c);
    }

    /// <summary>
    /// Moves each channel half of the way to 255, rounding down: 100 becomes 177, and 255 stays.
    /// Alpha is unchanged.
    /// </summary>
    private static Color Lighter(Color c) => new((byte)Math.Min(255, c.R + (255 - c.R) / 2), (byte)Math.Min(255, c.G + (255 - c.G) / 2), (byte)Math.Min(255, c.B + (255 - c.B) / 2), c.A);

    private static void Star(float cu, float cv, float outer, float inner, Color c)
    {
        for (int i = 0; i < 5; i++)
        {
            // Angles of an outer point and the inner corners 36 degrees to either side. The first
            // point is at -90 degrees, straight up, and the next ones follow at 72. One point's a1
            // is the next one's am, so the ten triangles close round the centre.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5, a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            Tri(cu, cv, cu + MathF.Cos(am) * inner, cv + MathF.Sin(am) * inner, cu + MathF.Cos(a0) * outer, cv + MathF.Sin(a0) * outer, c);
            Tri(cu, cv, cu + MathF.Cos(a0) * outer, cv + MathF.Sin(a0) * outer, cu + MathF.Cos(a1) * inner, cv + MathF.Sin(a1) * inner, c);
        }
    }

    /// <summary>A fat arrow pointing right, turned by <paramref name="deg"/> (clockwise on screen).</summary>
    private static void Arrow(float deg, Color c)
    {
        float a = deg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        (float, float) R(float u, float v) { u -= 0.5f; v -= 0.5f; return (0.5f + u * cs - v * sn, 0.5f + u * sn + v * cs); }
        var (p0u, p0v) = R(0.08f, 0.38f); var (p1u, p1v) = R(0.52f, 0.38f); var (p2u, p2v) = R(0.52f, 0.62f); var (p3u, p3v) = R(0.08f, 0.62f);
        Tri(p0u, p0v, p1u, p1v, p2u, p2v, c); Tri(p0u, p0v, p2u, p2v, p3u, p3v, c);
        // The head starts at 0.46, before the shaft ends at 0.52; the overlap hides the seam at
        // any angle.
        var (h0u, h0v) = R(0.46f, 0.1f); var (h1u, h1v) = R(0.94f, 0.5f); var (h2u, h2v) = R(0.46f, 0.9f);
        Tri(h0u, h0v, h1u, h1v, h2u, h2v, c);
    }
}
