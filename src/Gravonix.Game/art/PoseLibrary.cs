/*
 * Turns a rig, a state name and a time into joint rotations and a body offset, written into a Pose
 * the caller supplies. Evaluate clears the pose, maps the state to one the rig can play, wraps or
 * clamps the time, and hands the result in a Ctx to the handler for that rig. Each handler
 * switches over the states, with idle as the default, and builds its angles from sines of the
 * phase or from short key tables. The snake works out world orientations first and converts them
 * to joint rotations at the end. Nothing is remembered between calls.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// Procedural animation: a pose for every rig and state at a normalised time. Looping states
/// ("Idle","Walk","Run","Eat","Fall","Fly","Flee") repeat every time unit; one-shot states
/// ("Attack","Jump","Die","Hit","Limp") run from t=0 to t=1 and hold. <c>speedParam</c> scales
/// stride and flap size: 0 is a shuffle, 1 a full stride, up to 1.5 exaggerated.
/// Rotations are about each joint's pivot in model space (see <see cref="PartHierarchy"/>).
/// </summary>
public static class PoseLibrary
{
    private const float Tau = MathF.Tau;
    /// <summary>
    /// Slot 0 is a filler so that the index equals the joint number; the tail loops start at k = 1.
    /// </summary>
    private static readonly string[] Tails = { "", "Tail1", "Tail2", "Tail3" };
    /// <summary>
    /// Indexed like the orientation array in Snake: 0 is the head and k is Seg k, so it needs Segs
    /// + 1 entries in chain order.
    /// </summary>
    private static readonly string[] SegNames = { "Head", "Seg1", "Seg2", "Seg3", "Seg4", "Seg5", "Seg6", "Seg7", "Seg8" };

    /// <summary>Pose of the rig's reference model (use the <see cref="RigMetrics"/> overload for exact ground contact on other variants).</summary>
    public static void Evaluate(RigKind rig, string state, float normalizedTime, float speedParam, Pose into) =>
        Evaluate(RigMetrics.Default(rig), state, normalizedTime, speedParam, into);

    public static void Evaluate(RigMetrics rig, string state, float normalizedTime, float speedParam, Pose into)
    {
        // Handlers set only the joints their clip moves, and Offset adds to what is there, so
        // without this the previous pose would leak into the new one.
        into.Clear();
        // This has to come before Resolve, which turns "Limp" into "Die" for these rigs;
        // afterwards the two could not be told apart and a limp body would topple again.
        if (state == PoseStates.Limp && rig.Rig != RigKind.Person) normalizedTime = 1f; // lying still = the end of "Die"
        state = Resolve(rig.Rig, state);
        // Asked of the resolved state, because the substitute may differ in kind: a flyer's
        // one-shot "Jump", for example, plays as the looping "Fly".
        bool loop = PoseStates.IsLooping(state);
        float t = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        // A looping 2.25 becomes 0.25 and -0.25 becomes 0.75, while a one-shot 1.4 stays at 1 and
        // holds the last frame. Non-finite times have already become 0 above.
        float u = loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        // Speed 0 gives 0.3, so a slow mover still takes visible steps; 1 gives 1, and 1.5 or more
        // gives 1.35. A non-finite speed counts as a full stride.
        float amp = float.IsFinite(speedParam) ? 0.3f + 0.7f * Math.Clamp(speedParam, 0f, 1.5f) : 1f;
        var c = new Ctx(rig, into, u, amp);
        // SmallDino shares the biped clips with Dino, and a rig kind without a case of its own is
        // played as a flyer.
        switch (rig.Rig)
        {
            case RigKind.Dino:
            case RigKind.SmallDino: Biped(ref c, state); break;
            case RigKind.Gorilla: Gorilla(ref c, state); break;
            case RigKind.Snake: Snake(ref c, state); break;
            case RigKind.Person: Person(ref c, state); break;
            case RigKind.Quadruped: Quadruped(ref c, state); break;
            default: Flyer(ref c, state); break;
        }
    }

    /// <summary>States each rig plays; others map onto these (see <see cref="Resolve"/>).</summary>
    public static IReadOnlyList<string> StatesOf(RigKind rig) => rig switch
    {
        RigKind.Person => new[] { "Idle", "Walk", "Run", "Flee", "Attack", "Jump", "Fall", "Die", "Hit", "Limp" },
        RigKind.Flyer => new[] { "Idle", "Fly", "Attack", "Eat", "Fall", "Die", "Hit" },
        RigKind.Quadruped => new[] { "Idle", "Walk", "Run", "Attack", "Eat", "Jump", "Fall", "Die", "Hit" },
        _ => new[] { "Idle", "Walk", "Run", "Attack", "Eat", "Jump", "Fall", "Die", "Hit" },
    };

    /// <summary>The state actually played for a requested one (unknown names fall back to "Idle").</summary>
    public static string Resolve(RigKind rig, string state)
    {
        state ??= PoseStates.Idle;
        if (rig == RigKind.Flyer)
            return state switch
            {
                "Walk" or "Run" or "Flee" or "Jump" => PoseStates.Fly,
                "Limp" => PoseStates.Die,
                "Idle" or "Fly" or "Attack" or "Eat" or "Fall" or "Die" or "Hit" => state,
                _ => PoseStates.Idle,
            };
        if (rig == RigKind.Person)
            return state switch
            {
                "Fly" => PoseStates.Fall,
                "Eat" => PoseStates.Idle,
                "Idle" or "Walk" or "Run" or "Flee" or "Attack" or "Jump" or "Fall" or "Die" or "Hit" or "Limp" => state,
                _ => PoseStates.Idle,
            };
        // Dinosaurs, gorillas, snakes and quadrupeds share this table. They have no separate
        // "Flee" or "Fly" clip, so both become "Run".
        return state switch
        {
            "Flee" => PoseStates.Run,
            "Fly" => PoseStates.Run,
            "Limp" => PoseStates.Die,
            "Idle" or "Walk" or "Run" or "Attack" or "Eat" or "Jump" or "Fall" or "Die" or "Hit" => state,
            _ => PoseStates.Idle,
        };
    }

    // ------------------------------------------------------------------ helpers

    private ref struct Ctx
    {
        public readonly RigMetrics Rig;
        public readonly Pose P;
        /// <summary>
        /// U is the clip time in 0..1, A the stride amplitude in 0.3..1.35, and H the rig height,
        /// which turns fractions into model units.
        /// </summary>
        public readonly float U, A, H;
        public readonly float Ph; // phase angle of a looping clip

        public Ctx(RigMetrics rig, Pose p, float u, float a)
        {
            // The floor of 0.1 keeps H positive even for a metric height of zero. Ph makes one
            // full turn per clip, so a sine of a whole multiple of it ends where it began and the
            // loop has no jump.
            Rig = rig; P = p; U = u; A = a; H = MathF.Max(0.1f, rig.Height); Ph = u * Tau;
        }

        public void Set(string joint, Quaternion q) => P.Set(joint, q);
        public void Offset(float x, float y, float z) => P.BodyOffset += new Vector3(x, y, z);
    }

    /// <summary>
    /// Positive angles tip the top of a part forward, from +Y towards +Z, so leaning back or
    /// raising the head is negative. A limb hanging below its pivot goes the other way, which is
    /// why Swing flips the sign.
    /// </summary>
    private static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Xf.Deg);
    private static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Xf.Deg);
    /// <summary>
    /// A positive angle moves the lower end of a hanging limb towards +X, the model's left, and
    /// lifts a part that points along +X. Mirrored limbs therefore take opposite signs: positive on
    /// "LegL" and negative on "LegR" spreads the legs.
    /// </summary>
    private static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Xf.Deg);
    /// <summary>Swing of a hanging limb: positive moves its lower end forward (+Z).</summary>
    private static Quaternion Swing(float deg) => X(-deg);
    /// <summary>
    /// Quaternion products apply the right-hand factor first, so this rolls, then pitches, then
    /// yaws. The same rule governs the products in the handlers below, where swapping factors
    /// changes the pose.
    /// </summary>
    private static Quaternion Euler(float xDeg, float yDeg, float zDeg) => Y(yDeg) * X(xDeg) * Z(zDeg);

    private static float Smooth(float a, float b, float x)
    {
        if (b <= a) return x >= b ? 1 : 0;
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>0 → 1 → 0 over [a, b] (smooth bump).</summary>
    private static float Bump(float a, float b, float x) => x <= a || x >= b ? 0 : MathF.Sin(MathF.PI * (x - a) / (b - a));

    /// <summary>Smooth interpolation through (time, value) keys.</summary>
    private static float Keys(float u, ReadOnlySpan<Vector2> k)
    {
        // Needs at least one key, with times in ascending order. Before the first key and after
        // the last, the value of that key is held.
        if (u <= k[0].X) return k[0].Y;
        // Finds the first key at or after u and eases from the one before it. With keys (0, 0) and
        // (0.3, -22), u = 0.15 is halfway and gives -11. The easing brings the motion to rest at
        // each key.
        for (int i = 1; i < k.Length; i++)
            if (u <= k[i].X) return k[i - 1].Y + (k[i].Y - k[i - 1].Y) * Smooth(k[i - 1].X, k[i].X, u);
        return k[^1].Y;
    }

    private static float Sin(float x) => MathF.Sin(x);
    private static float Cos(float x) => MathF.Cos(x);
    /// <summary>Flinch envelope: quick rise, slower return, zero at both ends.</summary>
    private static float Flinch(float u) => MathF.Sin(MathF.PI * MathF.Sqrt(Math.Clamp(u, 0, 1)));
    /// <summary>Chomping strength through an eating clip: full between the first and last bites, closed at both ends.</summary>
    private static float EatEnvelope(float u) => Smooth(0f, 0.15f, u) * (1 - Smooth(0.85f, 1f, u));
    /// <summary>Tipping-over progress: accelerates like a fall and lands at 0.7.</summary>
    private static float Topple(float u) { float x = Math.Clamp(u / 0.7f, 0, 1); return x * x; }

    // ------------------------------------------------------------------ biped dinosaurs

    private static void Biped(ref Ctx c, string state)
    {
        float u = c.U, ph = c.Ph, A = c.A, H = c.H;
        switch (state)
        {
            case "Walk":
            case "Run":
            {
                bool run = state == "Run";
                // Degrees at A = 1: a walking leg swings 26 each way, a running one 42. The
                // slowest shuffle, A = 0.3, leaves 7.8 for the walk.
                float leg = (run ? 42 : 26) * A, arm = (run ? 6 : 10) * A, bob = (run ? 0.05f : 0.025f) * H * A;
                c.Set("LegL", Swing(leg * Sin(ph)));
                c.Set("LegR", Swing(-leg * Sin(ph)));
                c.Set("ArmL", Swing((run ? 25 : 0) - arm * Sin(ph)));
                c.Set("ArmR", Swing((run ? 25 : 0) + arm * Sin(ph)));
                // Pitch uses 2 * ph because one cycle holds two steps, while yaw and roll follow
                // the alternation of left and right and go once per cycle.
                c.Set("Body", Euler((run ? 10 : 2) + 2 * A * Sin(2 * ph), 3 * A * Sin(ph), 3 * A * Sin(ph)));
                // The body is highest when the legs pass each other (ph = 0) and lowest at full
                // spread (ph = π/2), where slanted legs reach less far down. At A = 1 a walker
                // 2.45 high dips by 0.061.
                c.Offset(0, -bob * (0.5f - 0.5f * Cos(2 * ph)), 0);
                c.Set("Neck", X((run ? -8 : -2) - 4 * A * Sin(2 * ph)));
                c.Set("Head", Euler(3 * A * Sin(2 * ph + 0.6f), -2 * A * Sin(ph), 0));
                c.Set("Jaw", X(run ? 8 + 6 * (0.5f - 0.5f * Cos(2 * ph)) : 2));
                // In yaw each joint lags the one before it by 0.8 radians, so the sway travels
                // down the tail as a wave.
                for (int k = 1; k <= 3; k++)
                    c.Set(Tails[k], Euler((run ? 4 : 0) + 2 * Sin(2 * ph - k), 8 * A * Sin(ph - 0.8f * k), 0));
                break;
            }
            case "Attack":
            {
                // The neck draws back until 0.3 and strikes at 0.45. The jaw stays open through
                // the strike and snaps shut at 0.55, just after the neck has pitched furthest. The
                // four tables share this timing, so their keys have to be moved together.
                float neck = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, -22), new(0.45f, 34), new(0.6f, 30), new(1, 0) });
                float jaw = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, 38), new(0.45f, 42), new(0.55f, 2), new(0.75f, 10), new(1, 0) });
                float body = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, -7), new(0.45f, 12), new(0.6f, 10), new(1, 0) });
                float lunge = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, -0.03f), new(0.45f, 0.1f), new(0.6f, 0.08f), new(1, 0) });
                c.Set("Body", X(body));
                c.Set("Neck", X(neck));
                c.Set("Head", X(neck * 0.4f));
                c.Set("Jaw", X(jaw));
                c.Set("LegL", Swing(-body));
                c.Set("LegR", Swing(-body + 10 * Bump(0.25f, 0.7f, u)));
                c.Set("ArmL", Swing(20 * Bump(0.2f, 0.8f, u)));
                c.Set("ArmR", Swing(20 * Bump(0.2f, 0.8f, u)));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], X(-body * 0.6f + 4 * Bump(0f, 1f, u)));
                c.Offset(0, 0, lunge * H);
                break;
            }
            case "Eat":
            {
                // Squaring the sine gives zero slope at both ends, so the head goes down and up
                // once and the repeated clip joins without a jerk.
                float dip = Sin(MathF.PI * u); dip *= dip;
                // Three bites per loop, widest at u = 1/6, 1/2 and 5/6. The envelope is at full
                // strength for all three and closes the jaw towards the ends, while the head is
                // still up.
                float chomp = (0.5f - 0.5f * Cos(3 * ph)) * EatEnvelope(u);
                c.Set("Body", X(12 * dip));
                c.Set("LegL", Swing(-12 * dip));
                c.Set("LegR", Swing(-12 * dip));
                c.Set("Neck", X(38 * dip));
                c.Set("Head", X(18 * dip + 4 * Sin(3 * ph) * dip));
                c.Set("Jaw", X(30 * chomp));
                c.Set("ArmL", Swing(15 * dip));
                c.Set("ArmR", Swing(15 * dip));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], Euler(-6 * dip, 6 * Sin(ph - k), 0));
                break;
            }
            case "Jump":
            {
                // Two crouches, deepest at 0.125 for take-off and 0.91 for landing. Their windows
                // do not overlap, so the sum stays within 0..1.
                float crouch = Bump(0f, 0.25f, u) + Bump(0.82f, 1f, u);
                // Starts before the first crouch has ended and fades out into the second, so the
                // poses blend. The clip itself only lowers the body; any height gained has to come
                // from the caller.
                float air = Smooth(0.18f, 0.35f, u) * (1 - Smooth(0.72f, 0.88f, u));
                c.Offset(0, -0.08f * H * crouch, 0);
                c.Set("Body", X(6 * crouch - 10 * air));
                c.Set("LegL", Swing(35 * air - 6 * crouch));
                c.Set("LegR", Swing(25 * air - 6 * crouch));
                c.Set("ArmL", Swing(30 * air));
                c.Set("ArmR", Swing(30 * air));
                c.Set("Neck", X(-12 * air));
                c.Set("Jaw", X(15 * air));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], X(-8 * air + 4 * crouch));
                break;
            }
            case "Fall":
            {
                float w = Sin(2 * ph);
                c.Set("Body", X(-12 + 4 * w));
                c.Set("LegL", Z(32 + 6 * w) * Swing(15 * Sin(ph)));
                c.Set("LegR", Z(-32 - 6 * w) * Swing(-15 * Sin(ph)));
                c.Set("ArmL", Z(45 + 10 * Sin(2 * ph + 1)));
                c.Set("ArmR", Z(-45 - 10 * Sin(2 * ph + 1)));
                c.Set("Neck", X(-15));
                c.Set("Jaw", X(25 + 8 * w));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], Euler(-14 + 5 * Sin(ph - k), 10 * Sin(2 * ph - k), 0));
                break;
            }
            case "Die":
            {
                // d grows with the square of time: 0.25 at u = 0.35 and 1 from u = 0.7 on. Angles
                // multiplied by it reach their final values together, at the moment of landing.
                float d = Topple(u);
                // A small rebound after landing: the roll reaches 90, eases back to 87 at u = 0.8
                // and is at 90 again by 0.9.
                float settle = 3 * Bump(0.7f, 0.9f, u);
                c.Set("Body", Z(90 * d - settle) * X(6 * d));
                // Rolling about the pivot alone would not bring the body down to the ground, so
                // the drop from the metrics lowers it in step with the fall.
                c.Offset(0, -c.Rig.DieDrop * d, 0);
                c.Set("LegL", Swing(20 * d));
                c.Set("LegR", Swing(-12 * d));
                c.Set("ArmL", Swing(30 * d));
                c.Set("ArmR", Swing(10 * d));
                c.Set("Neck", X(-10 * d));
                c.Set("Head", X(-8 * d));
                c.Set("Jaw", X(26 * Smooth(0.2f, 0.7f, u)));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], Euler(-4 * d, 8 * d, 0));
                break;
            }
            case "Hit":
            {
                // Peaks at u = 0.25, where the square root is 0.5, and is still 0.80 at u = 0.5,
                // so the blow lands fast and the recovery takes the remaining three quarters of
                // the clip.
                float h = Flinch(u);
                c.Set("Body", Euler(-9 * h, 0, 5 * h));
                c.Set("Neck", X(-14 * h));
                c.Set("Head", Y(14 * h));
                c.Set("Jaw", X(30 * h));
                c.Set("ArmL", Swing(20 * h));
                c.Set("ArmR", Swing(20 * h));
                c.Set("LegL", Swing(8 * h));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], Y(-8 * h));
                c.Offset(0, 0, -0.04f * H * h);
                break;
            }
            default: // Idle
            {
                // Idle does not use A, so speed has no effect on it. The phase offsets keep the
                // parts from moving in step, while the factors on ph stay whole so that the loop
                // closes.
                c.Set("Body", X(1.5f * Sin(ph)));
                c.Offset(0, 0.006f * H * Sin(ph), 0);
                c.Set("Neck", Euler(-2 * Sin(ph), 5 * Sin(ph + 1), 0));
                c.Set("Head", Euler(3 * Sin(2 * ph), 8 * Sin(ph + 2), 0));
                c.Set("Jaw", X(3 + 3 * Sin(2 * ph)));
                c.Set("ArmL", Swing(5 * Sin(ph)));
                c.Set("ArmR", Swing(5 * Sin(ph + 0.5f)));
                for (int k = 1; k <= 3; k++) c.Set(Tails[k], Euler(1.5f * Sin(ph - k), 5 * Sin(ph - 0.7f * k), 0));
                break;
            }
        }
    }

    // ------------------------------------------------------------------ gorilla

    private static void Gorilla(ref Ctx c, string state)
    {
        float u = c.U, ph = c.Ph, A = c.A, H = c.H;
        switch (state)
        {
            case "Walk":
            {
                // Opposite limbs go together: the left leg and right arm are forward while s is
                // positive, the other two while it is negative.
                float s = Sin(ph);
                c.Set("LegL", Swing(20 * A * s));
                c.Set("LegR", Swing(-20 * A * s));
                c.Set("ArmL", Swing(-22 * A * s));
                c.Set("ArmR", Swing(22 * A * s));
                c.Set("Body", Euler(1.5f * A * Sin(2 * ph), 4 * A * s, 4 * A * s));
                c.Offset(0, -0.02f * H * A * (0.5f - 0.5f * Cos(2 * ph)), 0);
                c.Set("Head", Euler(-2 * A * Sin(2 * ph), -4 * A * s, -3 * A * s));
                c.Set("Jaw", X(3));
                break;
            }
            case "Run":
            {
                // Both arms reach forward together while both legs go back. The right side trails
                // the left by 0.35 radians, about 20 degrees of the cycle, so the pairs do not
                // move as one block.
                float s = Sin(ph);
                c.Set("ArmL", Swing(32 * A * s));
                c.Set("ArmR", Swing(32 * A * Sin(ph + 0.35f)));
                c.Set("LegL", Swing(-30 * A * s));
                c.Set("LegR", Swing(-30 * A * Sin(ph + 0.35f)));
                c.Set("Body", X(8 + 7 * A * Sin(ph + 0.8f)));
                c.Offset(0, 0.035f * H * A * Sin(ph + 0.8f), 0);
                c.Set("Head", X(-8 - 5 * A * Sin(ph + 0.8f)));
                c.Set("Jaw", X(10 + 8 * (0.5f - 0.5f * Cos(2 * ph))));
                break;
            }
            case "Attack":
            {
                // Both arms rise to 160 degrees by 0.35 and slam down by 0.48, with the body
                // leaning back and then forward at the same key times.
                float arm = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.35f, 160), new(0.48f, 30), new(0.65f, 22), new(1, 0) });
                float body = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.35f, -24), new(0.48f, 18), new(0.65f, 15), new(1, 0) });
                float lift = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.35f, 0.05f), new(0.48f, -0.05f), new(0.65f, -0.04f), new(1, 0) });
                float jaw = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, 38), new(0.5f, 30), new(0.75f, 4), new(1, 0) });
                c.Set("Body", X(body));
                c.Set("ArmL", Swing(arm) * Z(8 * Smooth(0.1f, 0.35f, u) * (1 - Smooth(0.35f, 0.5f, u))));
                c.Set("ArmR", Swing(arm) * Z(-8 * Smooth(0.1f, 0.35f, u) * (1 - Smooth(0.35f, 0.5f, u))));
                c.Set("LegL", Swing(-body * 0.8f));
                c.Set("LegR", Swing(-body * 0.8f));
                c.Set("Head", X(-body * 0.6f));
                c.Set("Jaw", X(jaw));
                c.Offset(0, lift * H, 0);
                break;
            }
            case "Eat":
            {
                // The left arm feeds in the first half and the right in the second. At least one
                // of the two is 0 at any time, so l + r stays within 0..1 and body and head move
                // once for each hand.
                float l = Bump(0f, 0.5f, u), r = Bump(0.5f, 1f, u);
                float chomp = 0.5f - 0.5f * Cos(4 * ph);
                c.Set("ArmL", Swing(105 * l) * Y(-30 * l));
                c.Set("ArmR", Swing(105 * r) * Y(30 * r));
                c.Set("Body", X(-6 * (l + r)));
                c.Set("Head", X(12 * (l + r)));
                c.Set("Jaw", X(24 * chomp));
                break;
            }
            case "Jump":
            {
                float crouch = Bump(0f, 0.25f, u) + Bump(0.82f, 1f, u);
                float air = Smooth(0.18f, 0.35f, u) * (1 - Smooth(0.72f, 0.88f, u));
                c.Offset(0, -0.07f * H * crouch, 0);
                c.Set("Body", X(10 * crouch - 12 * air));
                c.Set("ArmL", Swing(-20 * crouch + 140 * air) * Z(15 * air));
                c.Set("ArmR", Swing(-20 * crouch + 140 * air) * Z(-15 * air));
                c.Set("LegL", Swing(30 * air));
                c.Set("LegR", Swing(30 * air));
                c.Set("Jaw", X(30 * air));
                break;
            }
            case "Fall":
            {
                float w = Sin(2 * ph);
                c.Set("Body", X(-10 + 4 * w));
                c.Set("ArmL", Swing(60 + 15 * Sin(ph)) * Z(50 + 10 * w));
                c.Set("ArmR", Swing(60 - 15 * Sin(ph)) * Z(-50 - 10 * w));
                c.Set("LegL", Z(25 + 5 * w));
                c.Set("LegR", Z(-25 - 5 * w));
                c.Set("Head", X(-15));
                c.Set("Jaw", X(30 + 8 * w));
                break;
            }
            case "Die":
            {
                // A gorilla is as wide as it is tall, so it slumps forward and onto its side rather than rolling flat.
                float d = Topple(u);
                // The rebound comes off the 82-degree pitch and not off the roll as in Biped,
                // because here the pitch carries the fall.
                float settle = 3 * Bump(0.7f, 0.9f, u);
                c.Set("Body", Z(20 * d) * X(82 * d - settle));
                c.Offset(0, -c.Rig.DieDrop * d, 0);
                c.Set("ArmL", Swing(15 * d) * Z(10 * d));   // arms trail along the flanks
                c.Set("ArmR", Swing(170 * d) * Z(-10 * d)); // one reaches out ahead
                c.Set("LegL", Swing(20 * d));
                c.Set("LegR", Swing(10 * d));
                c.Set("Head", Euler(-25 * d, 30 * d, 0));
                c.Set("Jaw", X(30 * Smooth(0.2f, 0.7f, u)));
                break;
            }
            case "Hit":
            {
                float h = Flinch(u);
                c.Set("Body", Euler(-12 * h, 6 * h, 4 * h));
                c.Set("Head", Euler(-10 * h, 18 * h, 0));
                c.Set("Jaw", X(30 * h));
                c.Set("ArmL", Swing(40 * h) * Z(15 * h));
                c.Set("ArmR", Swing(40 * h) * Z(-15 * h));
                c.Offset(0, 0, -0.04f * H * h);
                break;
            }
            default: // Idle: breathing, looking about
            {
                c.Set("Body", X(2 * Sin(ph)));
                c.Offset(0, 0.008f * H * Sin(ph), 0);
                c.Set("Head", Euler(3 * Sin(2 * ph), 14 * Sin(ph + 1), 0));
                c.Set("Jaw", X(2 + 3 * (0.5f - 0.5f * Cos(2 * ph))));
                c.Set("ArmL", Swing(3 * Sin(ph)) * Z(2 * Sin(ph)));
                c.Set("ArmR", Swing(3 * Sin(ph + 0.4f)) * Z(-2 * Sin(ph)));
                break;
            }
        }
    }

    // ------------------------------------------------------------------ snake

    private const int Segs = MonsterArt.SnakeSegments;

    /// <summary>
    /// The snake is posed by world orientations per part (head first, then Seg1..Seg8); locals are
    /// derived from them, and the body offset keeps the point where the body meets the ground (the
    /// pivot of Seg5) in place, so the neck rears, strikes and topples about it while the tail lies still.
    /// </summary>
    private static void Snake(ref Ctx c, string state)
    {
        float u = c.U, ph = c.Ph, A = c.A, H = c.H;
        Span<Quaternion> o = stackalloc Quaternion[Segs + 1]; // 0 = head, k = Seg k
        // A default quaternion is all zeros and not a rotation, so the products below need an
        // identity to start from.
        for (int i = 0; i <= Segs; i++) o[i] = Quaternion.Identity;
        Quaternion jaw = Quaternion.Identity;
        // Shift wanted by the clip itself, added at the end when the body offset is assigned.
        var extra = Vector3.Zero;

        // Lays a yaw wave over the chain that travels from head to tail. The span is a parameter
        // because a local function cannot capture a span local. For a looping clip, cycles has to
        // be a whole number.
        void Wave(Span<Quaternion> o, float phase, float amp, int cycles)
        {
            for (int k = 0; k <= Segs; k++)
            {
                // Slight on the raised neck and growing along the ground: 3 degrees at the head, 6
                // at Seg3, 17 at Seg5 and 33.5 at Seg8, each times amp.
                float a = amp * (k <= 3 ? 3 + k : 6 + 5.5f * (k - 3));
                o[k] = Y(a * Sin(cycles * phase - 0.9f * k)) * o[k];
            }
        }
        // Turns the head and the segments up to last by the same world rotation. The equal factors
        // cancel when local rotations are derived, so these parts keep their shape and the bend
        // appears at the joint after last.
        void Front(Span<Quaternion> o, Quaternion q, int last)
        {
            for (int k = 0; k <= last; k++) o[k] = q * o[k];
        }

        switch (state)
        {
            case "Walk":
            case "Run":
            {
                bool run = state == "Run";
                Wave(o, ph, (run ? 1.5f : 1f) * A, run ? 2 : 1);
                Front(o, X((run ? 12 : 0) + 3 * Sin(2 * ph)), 3);
                o[0] = X(run ? -10 : 0) * o[0];
                jaw = X(run ? 6 : 2);
                break;
            }
            case "Attack":
            {
                float lean = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, -22), new(0.45f, 40), new(0.6f, 36), new(1, 0) });
                float open = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.28f, 50), new(0.45f, 55), new(0.55f, 4), new(0.75f, 10), new(1, 0) });
                Front(o, X(lean), 3);
                // Seg4 takes 35% of the lean, so a 40-degree strike bends 26 degrees at Seg4 and
                // 14 at Seg5 instead of all at one joint.
                o[4] = X(lean * 0.35f) * o[4];
                o[0] = X(-lean * 0.25f) * o[0];
                jaw = X(open);
                extra.Z = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, -0.03f), new(0.45f, 0.08f), new(0.6f, 0.06f), new(1, 0) }) * H;
                break;
            }
            case "Eat":
            {
                float dip = Sin(MathF.PI * u); dip *= dip;
                Front(o, X(30 * dip), 3);
                o[0] = X(20 * dip) * o[0];
                jaw = X(35 * (0.5f - 0.5f * Cos(3 * ph)) * EatEnvelope(u));
                Wave(o, ph, 0.3f, 1);
                break;
            }
            case "Jump":
            {
                float coil = Bump(0f, 0.3f, u), spring = Smooth(0.25f, 0.4f, u) * (1 - Smooth(0.7f, 0.95f, u));
                // Here Seg4 moves with the neck, so the whole raised part draws back 18 degrees
                // and then springs 20 forward about the Seg5 pivot.
                Front(o, X(-18 * coil + 20 * spring), 4);
                // Even and odd segments yaw in opposite directions, so neighbours differ by up to
                // 50 degrees and the body folds into a zigzag.
                for (int k = 5; k <= Segs; k++) o[k] = Y(25 * coil * (k % 2 == 0 ? 1 : -1)) * o[k];
                jaw = X(30 * spring);
                extra.Y = -0.04f * H * coil;
                break;
            }
            case "Fall":
            {
                for (int k = 0; k <= Segs; k++)
                    o[k] = Y(14 * Sin(ph - 0.8f * k)) * X(10 * Sin(2 * ph - 0.6f * k)) * o[k];
                jaw = X(35 + 8 * Sin(2 * ph));
                break;
            }
            case "Die":
            {
                float d = Topple(u);
                // The raised part rolls towards +X as one piece about the ground contact, stopping
                // just short of flat; the head then turns 10 degrees further.
                Front(o, Z(-88 * d), 4);
                for (int k = 5; k <= Segs; k++) o[k] = Y(-14 * d) * o[k];
                o[0] = Z(-10 * d) * o[0];
                jaw = X(40 * Smooth(0.2f, 0.7f, u));
                extra.Y = -c.Rig.DieDrop * d;
                break;
            }
            case "Hit":
            {
                float h = Flinch(u);
                Front(o, X(-16 * h) * Y(10 * h), 3);
                o[0] = Y(18 * h) * o[0];
                jaw = X(35 * h);
                break;
            }
            default: // Idle: the raised neck sways, the tongue flicks
            {
                Front(o, Y(6 * Sin(ph)) * X(2 * Sin(2 * ph)), 3);
                o[0] = Y(8 * Sin(ph + 1.2f)) * o[0];
                for (int k = 5; k <= Segs; k++) o[k] = Y(4 * Sin(ph - 0.9f * k)) * o[k];
                float flick = Bump(0.4f, 0.55f, u);
                jaw = X(4 + 16 * flick);
                break;
            }
        }

        // World orientations → local rotations down the chain Head → Seg1 → … → Seg8.
        c.Set("Head", o[0]);
        // The jaw's rotation is already relative to the head, so it needs no conversion.
        c.Set("Jaw", jaw);
        // A local rotation is what remains of a part's world orientation once its parent's is
        // undone: a parent at yaw 10 and a child at yaw 25 give a local yaw of 15. Normalising
        // removes the length error that repeated products build up.
        for (int k = 1; k <= Segs; k++)
            c.Set(SegNames[k], Quaternion.Normalize(Quaternion.Inverse(o[k - 1]) * o[k]));

        // Keep the ground contact (pivot of Seg5) where it rests.
        var anchor = c.Rig.Pivot("Seg5");
        // Follows the chain from the head down to Seg4 to find where the pose has carried the Seg5
        // pivot. The loop reads the local rotations back from the pose, so it has to run after
        // they are set. Seg5's own rotation is left out, as turning about a pivot does not move
        // that pivot.
        var m = PartHierarchy.JointMatrix(c.Rig.Pivot("Head"), o[0]);
        for (int k = 1; k <= 4; k++)
            m = PartHierarchy.JointMatrix(c.Rig.Pivot(SegNames[k]), c.P.Get(SegNames[k])) * m;
        var posed = Vector3.Transform(anchor, m);
        // Assigns instead of adding: if the pose moved the contact from z = -0.9 to z = -0.4, the
        // offset is -0.5 plus the clip's own shift. A shift made earlier with Offset would be
        // lost, so snake clips have to use extra.
        c.P.BodyOffset = anchor - posed + extra;
    }

    // ------------------------------------------------------------------ person

    private static void Person(ref Ctx c, string state)
    {
        // H is not read here: a person's offsets are given directly in model units and do not
        // scale with the height.
        float u = c.U, ph = c.Ph, A = c.A;
        switch (state)
        {
            case "Walk":
            case "Run":
            case "Flee":
            {
                bool fast = state != "Walk";
                float leg = (fast ? 45 : 26) * A, s = Sin(ph);
                c.Set("LegL", Swing(leg * s));
                c.Set("LegR", Swing(-leg * s));
                c.Set("Hips", Y(5 * A * s));
                c.Set("Torso", Euler(fast ? 12 : 2, -8 * A * s, 0));
                c.Offset(0, -(fast ? 0.07f : 0.03f) * A * (0.5f - 0.5f * Cos(2 * ph)), 0);
                if (state == "Flee")
                {
                    // Panic: arms thrown up and waving, looking back over the shoulder.
                    c.Set("ArmL", Swing(150 + 20 * Sin(2 * ph)) * Z(25));
                    c.Set("ArmR", Swing(150 - 20 * Sin(2 * ph)) * Z(-25));
                    c.Set("Head", Euler(-12, 35 * Sin(ph * 1), 0));
                }
                else
                {
                    float arm = (fast ? 50 : 22) * A;
                    c.Set("ArmL", Swing(-arm * s + (fast ? 10 : 0)));
                    c.Set("ArmR", Swing(arm * s + (fast ? 10 : 0)));
                    c.Set("Head", X(fast ? -8 : 0));
                }
                break;
            }
            case "Attack": // a punch or shove
            {
                // The arm draws back 25 degrees, punches to 95 at 0.5 and stays near there until
                // 0.7 before dropping.
                float p = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, -25), new(0.5f, 95), new(0.7f, 85), new(1, 0) });
                c.Set("ArmR", Swing(p));
                c.Set("ArmL", Swing(-p * 0.2f));
                c.Set("Torso", Y(-15 * Smooth(0f, 0.5f, u) * (1 - Smooth(0.6f, 1f, u))));
                c.Set("LegL", Swing(15 * Bump(0.2f, 0.9f, u)));
                break;
            }
            case "Jump":
            {
                float crouch = Bump(0f, 0.25f, u) + Bump(0.82f, 1f, u);
                float air = Smooth(0.18f, 0.35f, u) * (1 - Smooth(0.72f, 0.88f, u));
                c.Offset(0, -0.12f * crouch, 0);
                c.Set("Torso", X(12 * crouch));
                c.Set("ArmL", Swing(160 * air) * Z(10 * air));
                c.Set("ArmR", Swing(160 * air) * Z(-10 * air));
                c.Set("LegL", Swing(30 * air));
                c.Set("LegR", Swing(-10 * air));
                break;
            }
            case "Fall": // thrown or snatched: limbs spread and flailing
            {
                float w = Sin(2 * ph);
                // The wave term has the same sign on both arms, so they do not mirror: at w = 1
                // the left is at 135 degrees and the right at -85, one going up as the other comes
                // down.
                c.Set("ArmL", Z(110 + 25 * w));
                c.Set("ArmR", Z(-110 + 25 * w));
                c.Set("LegL", Z(25 + 10 * Sin(2 * ph + 1)) * Swing(20 * Sin(ph)));
                c.Set("LegR", Z(-25 - 10 * Sin(2 * ph + 1)) * Swing(-20 * Sin(ph)));
                c.Set("Torso", X(-10 + 5 * w));
                c.Set("Head", X(-15));
                break;
            }
            case "Die":
            case "Limp":
            {
                bool limp = state == "Limp";
                // Limp takes the final pose from the first frame whatever the time, while Die
                // topples into it. Each has its own drop in the metrics.
                float d = limp ? 1 : Topple(u);
                // Tips the person backwards, so the body ends up lying face up.
                c.Set("Hips", X(-90 * d));
                c.Offset(0, -(limp ? c.Rig.LimpDrop : c.Rig.DieDrop) * d, 0);
                c.Set("ArmL", Z(70 * d) * Swing(-10 * d));
                c.Set("ArmR", Z(-55 * d) * Swing(15 * d));
                c.Set("LegL", Z(12 * d));
                c.Set("LegR", Z(-8 * d) * Swing(10 * d));
                c.Set("Head", Y(25 * d));
                break;
            }
            case "Hit":
            {
                float h = Flinch(u);
                c.Set("Torso", Euler(-14 * h, 10 * h, 0));
                c.Set("Head", X(-15 * h));
                c.Set("ArmL", Swing(50 * h) * Z(20 * h));
                c.Set("ArmR", Swing(50 * h) * Z(-20 * h));
                c.Offset(0, 0, -0.15f * h);
                break;
            }
            default: // Idle
            {
                c.Set("Torso", X(1.5f * Sin(ph)));
                c.Set("Head", Y(12 * Sin(ph + 1)));
                c.Set("ArmL", Swing(3 * Sin(ph)) * Z(4));
                c.Set("ArmR", Swing(-3 * Sin(ph)) * Z(-4));
                break;
            }
        }
    }

    // ------------------------------------------------------------------ quadruped

    private static void Quadruped(ref Ctx c, string state)
    {
        float u = c.U, ph = c.Ph, A = c.A, H = c.H;
        switch (state)
        {
            case "Walk":
            {
                // Diagonal pairs step together, front left with back right, so one pair is forward
                // while the other is back.
                float s = Sin(ph);
                c.Set("LegFL", Swing(22 * A * s));
                c.Set("LegBR", Swing(22 * A * s));
                c.Set("LegFR", Swing(-22 * A * s));
                c.Set("LegBL", Swing(-22 * A * s));
                c.Set("Body", Euler(0, 0, 2 * A * s));
                c.Offset(0, -0.02f * H * A * (0.5f - 0.5f * Cos(2 * ph)), 0);
                c.Set("Head", Euler(4 * A * Sin(2 * ph), 3 * s, 0));
                c.Set("Tail", Y(12 * Sin(ph - 1)));
                break;
            }
            case "Run": // gallop: the front pair and the back pair move together
            {
                c.Set("LegFL", Swing(38 * A * Sin(ph)));
                c.Set("LegFR", Swing(38 * A * Sin(ph - 0.4f)));
                c.Set("LegBL", Swing(-38 * A * Sin(ph)));
                c.Set("LegBR", Swing(-38 * A * Sin(ph - 0.4f)));
                c.Set("Body", X(6 * A * Sin(ph + 0.5f)));
                c.Offset(0, 0.05f * H * A * Sin(ph + 0.5f), 0);
                c.Set("Head", X(-10 - 5 * Sin(ph + 0.5f)));
                c.Set("Tail", X(25 + 10 * Sin(ph)));
                break;
            }
            case "Attack": // head butt
            {
                // The head drops to 35 degrees for the charge and is tossed up past level to -10
                // at 0.5, the moment the lunge is furthest forward, a fifth of the height.
                float head = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.35f, 35), new(0.5f, -10), new(0.7f, -5), new(1, 0) });
                float lunge = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.35f, -0.05f), new(0.5f, 0.2f), new(1, 0) });
                c.Set("Head", X(head));
                c.Set("Body", X(head * 0.2f));
                c.Set("LegBL", Swing(-15 * Bump(0.3f, 0.7f, u)));
                c.Set("LegBR", Swing(-15 * Bump(0.3f, 0.7f, u)));
                c.Offset(0, 0, lunge * H);
                break;
            }
            case "Eat": // grazing
            {
                float dip = Sin(MathF.PI * u); dip *= dip;
                c.Set("Head", X(60 * dip) * Y(5 * Sin(4 * ph) * dip));
                c.Set("Body", X(5 * dip));
                c.Set("Tail", Y(15 * Sin(2 * ph)));
                break;
            }
            case "Jump":
            {
                float crouch = Bump(0f, 0.25f, u) + Bump(0.82f, 1f, u);
                float air = Smooth(0.18f, 0.35f, u) * (1 - Smooth(0.72f, 0.88f, u));
                c.Offset(0, -0.08f * H * crouch, 0);
                c.Set("LegFL", Swing(45 * air));
                c.Set("LegFR", Swing(45 * air));
                c.Set("LegBL", Swing(-40 * air));
                c.Set("LegBR", Swing(-40 * air));
                c.Set("Body", X(-8 * air));
                c.Set("Tail", X(20 * air));
                break;
            }
            case "Fall":
            {
                float w = Sin(2 * ph);
                c.Set("LegFL", Z(30 + 8 * w) * Swing(20));
                c.Set("LegFR", Z(-30 - 8 * w) * Swing(20));
                // The back legs subtract what the front legs add: at w = 1 the front pair spreads
                // to 38 degrees while the back pair closes to 22.
                c.Set("LegBL", Z(30 - 8 * w) * Swing(-20));
                c.Set("LegBR", Z(-30 + 8 * w) * Swing(-20));
                c.Set("Head", X(-20 + 5 * w));
                c.Set("Tail", X(30 + 10 * w));
                break;
            }
            case "Die":
            {
                float d = Topple(u);
                // The roll and the rebound are folded into one expression: 90 degrees at u = 0.7,
                // 87 at 0.8 and 90 again from 0.9.
                c.Set("Body", Z(90 * d - 3 * Bump(0.7f, 0.9f, u)));
                c.Offset(0, -c.Rig.DieDrop * d, 0);
                c.Set("LegFL", Swing(25 * d));
                c.Set("LegFR", Swing(15 * d));
                c.Set("LegBL", Swing(-20 * d));
                c.Set("LegBR", Swing(-10 * d));
                c.Set("Head", X(-15 * d));
                c.Set("Tail", Y(15 * d));
                break;
            }
            case "Hit":
            {
                float h = Flinch(u);
                c.Set("Body", Euler(-6 * h, 0, 4 * h));
                c.Set("Head", Euler(-20 * h, 15 * h, 0));
                c.Set("Tail", X(30 * h));
                c.Offset(0, 0, -0.05f * H * h);
                break;
            }
            default:
            {
                c.Set("Head", Euler(4 * Sin(ph), 15 * Sin(ph + 1), 0));
                c.Set("Tail", Y(18 * Sin(2 * ph)));
                c.Set("Body", X(1 * Sin(ph)));
                break;
            }
        }
    }

    // ------------------------------------------------------------------ flyer

    private static void Flyer(ref Ctx c, string state)
    {
        float u = c.U, ph = c.Ph, A = c.A;
        switch (state)
        {
            case "Fly":
            {
                // The beat is centred on 6 degrees, so at A = 1 the wings go from 26 below level
                // to 38 above. Opposite signs on the two wings lift them together.
                float flap = 32 * A * Sin(ph) + 6;
                c.Set("WingL", Z(flap) * Y(-8 * Cos(ph)));
                c.Set("WingR", Z(-flap) * Y(8 * Cos(ph)));
                c.Set("Body", X(3 * Sin(ph + 0.5f)));
                // A quarter cycle out of step with the flap: the body sinks while the wings are
                // above their middle position and rises while they are below it. The travel is in
                // model units, not a fraction of the height.
                c.Offset(0, 0.35f * A * Cos(ph), 0);
                c.Set("Head", X(-3 * Sin(ph + 0.5f)));
                c.Set("Tail", Euler(5 * Sin(ph - 1), 4 * Sin(ph * 1 - 2), 0));
                c.Set("Jaw", X(3));
                break;
            }
            case "Attack": // dive and snatch: wings swept back, talons forward, screech
            {
                float dive = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, 25), new(0.55f, -20), new(1, 0) });
                float sweep = Keys(u, stackalloc Vector2[] { new(0, 0), new(0.3f, 35), new(0.55f, -5), new(0.8f, 20), new(1, 0) });
                c.Set("Body", X(dive));
                c.Set("WingL", Y(-sweep) * Z(10));
                c.Set("WingR", Y(sweep) * Z(-10));
                // The head gives back 60% of the body's pitch, so a 25-degree dive leaves it only
                // 10 degrees down.
                c.Set("Head", X(-dive * 0.6f));
                c.Set("Jaw", X(35 * Bump(0.2f, 0.7f, u)));
                c.Set("Tail", X(-dive * 0.5f));
                break;
            }
            case "Eat":
            {
                float dip = Sin(MathF.PI * u); dip *= dip;
                c.Set("Head", X(40 * dip));
                c.Set("Jaw", X(30 * (0.5f - 0.5f * Cos(3 * c.Ph)) * EatEnvelope(u)));
                c.Set("WingL", Z(20 + 4 * Sin(ph)));
                c.Set("WingR", Z(-20 - 4 * Sin(ph)));
                break;
            }
            case "Fall":
            {
                float w = Sin(2 * ph);
                c.Set("WingL", Z(50 * w) * Y(20 * Sin(ph)));
                c.Set("WingR", Z(-50 * w) * Y(-20 * Sin(ph)));
                c.Set("Body", Euler(20 + 15 * Sin(ph), 0, 25 * Sin(ph)));
                c.Set("Head", X(-20));
                c.Set("Jaw", X(30));
                break;
            }
            case "Die":
            {
                float d = Topple(u);
                c.Set("Body", Z(110 * d) * X(35 * d));
                c.Set("WingL", Z(-60 * d) * Y(-30 * d));
                c.Set("WingR", Z(20 * d) * Y(25 * d));
                c.Set("Head", X(20 * d));
                c.Set("Jaw", X(35 * Smooth(0.2f, 0.7f, u)));
                c.Set("Tail", Y(25 * d));
                break;
            }
            case "Hit":
            {
                float h = Flinch(u);
                c.Set("Body", Euler(-15 * h, 0, 20 * h));
                c.Set("WingL", Z(30 * h));
                // Mirrored in sign but larger in angle, so both wings are flung up and the right
                // one goes further.
                c.Set("WingR", Z(-50 * h));
                c.Set("Head", Euler(-20 * h, 20 * h, 0));
                c.Set("Jaw", X(40 * h));
                break;
            }
            default: // Idle: gliding on slow, shallow beats
            {
                float flap = 8 * Sin(ph) + 4;
                c.Set("WingL", Z(flap));
                c.Set("WingR", Z(-flap));
                c.Set("Body", Euler(0, 3 * Sin(ph), 6 * Sin(ph)));
                // Fixed travel: gliding does not use A, so the speed has no effect on it.
                c.Offset(0, 0.15f * Cos(ph), 0);
                c.Set("Head", Y(-8 * Sin(ph)));
                c.Set("Tail", Y(6 * Sin(ph - 1)));
                break;
            }
        }
    }
}
