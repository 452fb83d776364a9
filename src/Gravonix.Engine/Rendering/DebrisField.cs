using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Platform;

namespace Gravonix.Engine.Rendering;

/// <summary>How one throw of rubble looks: how many chunks and dust puffs, how hard they fly, their sizes and colours.</summary>
public readonly record struct DebrisSpray(
    int Chunks,
    int Puffs,
    float ChunkSize,
    float Speed,
    float Lift,
    float DustSize,
    float DustSpeed,
    Color32 ChunkA,
    Color32 ChunkB,
    Color32 DustA,
    Color32 DustB,
    float RestSeconds,
    float DustSeconds);

/// <summary>One chunk of rubble: it flies, bounces once off the ground, lies still, then shrinks into the ground.</summary>
public struct DebrisChunk
{
    public Vector3 Position, Velocity;
    /// <summary>Axis and angle (radians) of its turn, and how fast it turns while it flies.</summary>
    public Vector3 SpinAxis;
    public float SpinAngle, SpinRate;
    /// <summary>Edge of the cube, metres.</summary>
    public float Size;
    public Color32 Color;
    /// <summary>Seconds in the air; seconds on the ground once it rests (<see cref="Resting"/>).</summary>
    public float Age, RestAge;
    /// <summary>Seconds it lies before it starts to fade.</summary>
    public float RestSeconds;
    /// <summary>The ground where it was thrown, for a field without a ground height.</summary>
    public float Floor;
    public bool Alive, Bounced, Resting;

    /// <summary>0..1: how far it has faded (shrunk into the ground).</summary>
    public readonly float Fade => Resting ? Math.Clamp((RestAge - RestSeconds) / DebrisField.FadeSeconds, 0f, 1f) : 0f;
    /// <summary>The edge it is drawn with now.</summary>
    public readonly float DrawnSize => Size * (1f - Fade);
    /// <summary>The centre it is drawn at now: a fading chunk sinks as it shrinks, so its underside stays on the ground.</summary>
    public readonly Vector3 DrawnPosition => Position - new Vector3(0, (Size - DrawnSize) * 0.5f, 0);
}

/// <summary>One puff of a dust cloud: thrown out low, it billows, drifts back down and thins out.</summary>
public struct DustPuff
{
    public Vector3 Position, Velocity;
    public float StartSize, Growth, Spin;
    public Color32 Color;
    public float Age, Life, Floor;
    public bool Alive;

    /// <summary>Diameter now: it swells quickly at first, then slowly.</summary>
    public readonly float DrawnSize => StartSize * (1f + Growth * (1f - MathF.Exp(-1.6f * Age)));
    /// <summary>Opacity 0..1 now: a fast rise, a long plateau, then thinning over the last part of its life.</summary>
    public readonly float Opacity
    {
        get
        {
            if (!Alive || Life <= 0f) return 0f;
            float u = Age / Life;
            float rise = Math.Clamp(Age / 0.15f, 0f, 1f);
            float thin = u < 0.45f ? 1f : Math.Clamp((1f - u) / 0.55f, 0f, 1f);
            return rise * thin * thin;
        }
    }
}

/// <summary>
/// The rubble of a scene: chunks with a short ballistic fall that land on the ground, bounce once, lie a few
/// seconds and fade, and dust clouds that billow out and settle. Everything lives in fixed pools made once, so a
/// throw allocates nothing; when a pool is full a new throw takes the oldest slots, so a chain of collapses keeps
/// the frame bounded and always shows the newest rubble. It runs on game time (a pause or a hit-stop holds it),
/// with the cosmetic random stream. The window draws <see cref="Chunks"/> and <see cref="Puffs"/>.
/// </summary>
public sealed class DebrisField : ISceneService
{
    /// <summary>Pool sizes: at most this many chunks and puffs exist at once.</summary>
    public const int MaxChunks = 720, MaxPuffs = 320;
    /// <summary>Pull of gravity on rubble (a little stronger than the world's, so the fall reads as heavy).</summary>
    public const float Gravity = 18f;
    /// <summary>Share of the falling speed a chunk keeps upwards on its one bounce, and of its sliding speed.</summary>
    public const float Bounce = 0.32f, Slide = 0.5f;
    /// <summary>A chunk landing slower than this (m/s) does not bounce.</summary>
    public const float MinBounceSpeed = 1.2f;
    /// <summary>Seconds a resting chunk takes to shrink away.</summary>
    public const float FadeSeconds = 1.4f;
    /// <summary>A chunk still in the air after this long (thrown off the world) is dropped.</summary>
    public const float MaxFlight = 8f;
    /// <summary>Ground rising more than this under a chunk in one step is a wall: it bounces back off it.</summary>
    public const float StepUp = 0.6f;

    private readonly DebrisChunk[] _chunks = new DebrisChunk[MaxChunks];
    private readonly DustPuff[] _puffs = new DustPuff[MaxPuffs];
    private readonly SeededRandom _random;
    private int _nextChunk, _nextPuff;

    public DebrisField(Scene scene) : this(scene.Runtime.Cosmetic) { }

    public DebrisField(SeededRandom random) { _random = random; }

    /// <summary>Height of the ground at (x, z); without it rubble lands on the ground under the place it was thrown.</summary>
    public Func<float, float, float>? Ground { get; set; }

    /// <summary>Every chunk slot; draw those that are <see cref="DebrisChunk.Alive"/>.</summary>
    public ReadOnlySpan<DebrisChunk> Chunks => _chunks;
    /// <summary>Every puff slot; draw those that are <see cref="DustPuff.Alive"/>.</summary>
    public ReadOnlySpan<DustPuff> Puffs => _puffs;

    public int LiveChunks { get; private set; }
    public int LivePuffs { get; private set; }

    /// <summary>
    /// Throws rubble from a box centred on <paramref name="centre"/> with half-size <paramref name="halfExtent"/>
    /// (chunks start anywhere inside it, dust along its foot); <paramref name="amount"/> (0..1) scales the counts.
    /// </summary>
    public void Throw(in DebrisSpray spray, Vector3 centre, Vector3 halfExtent, float amount = 1f)
    {
        if (!(amount > 0f) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return;
        amount = MathF.Min(amount, 1f);
        halfExtent = Vector3.Abs(halfExtent);
        int chunks = Math.Min((int)MathF.Round(spray.Chunks * amount), MaxChunks);
        int puffs = Math.Min((int)MathF.Round(spray.Puffs * amount), MaxPuffs);
        float foot = centre.Y - halfExtent.Y;
        for (int i = 0; i < chunks; i++) AddChunk(spray, centre, halfExtent, foot);
        for (int i = 0; i < puffs; i++) AddPuff(spray, centre, halfExtent, foot);
    }

    private void AddChunk(in DebrisSpray spray, Vector3 centre, Vector3 half, float foot)
    {
        ref var c = ref _chunks[_nextChunk];
        _nextChunk = (_nextChunk + 1) % MaxChunks;
        if (!c.Alive) LiveChunks++;
        var r = _random;
        var start = centre + new Vector3(r.Range(-1f, 1f) * half.X, r.Range(-1f, 1f) * half.Y, r.Range(-1f, 1f) * half.Z);
        // Out from the middle, a little scattered, and up.
        var outward = new Vector3(start.X - centre.X, 0, start.Z - centre.Z);
        float ang = r.Range(0f, MathF.Tau);
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
        outward = Vector3.Normalize(outward + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * 0.5f);
        float size = spray.ChunkSize * r.Range(0.45f, 1.2f);
        float ground = Ground?.Invoke(start.X, start.Z) ?? foot;
        if (start.Y < ground + size * 0.5f) start.Y = ground + size * 0.5f;
        c = new DebrisChunk
        {
            Position = start,
            Velocity = outward * spray.Speed * r.Range(0.35f, 1f) + Vector3.UnitY * spray.Lift * r.Range(0.3f, 1f),
            SpinAxis = Vector3.Normalize(new Vector3(r.Range(-1f, 1f), r.Range(0.2f, 1f), r.Range(-1f, 1f))),
            SpinAngle = r.Range(0f, MathF.Tau),
            SpinRate = r.Range(4f, 11f) * (r.Value < 0.5f ? -1f : 1f),
            Size = size,
            Color = spray.ChunkA.Lerp(spray.ChunkB, r.Value),
            RestSeconds = spray.RestSeconds * r.Range(0.75f, 1.25f),
            Floor = foot,
            Alive = true,
        };
    }

    private void AddPuff(in DebrisSpray spray, Vector3 centre, Vector3 half, float foot)
    {
        ref var p = ref _puffs[_nextPuff];
        _nextPuff = (_nextPuff + 1) % MaxPuffs;
        if (!p.Alive) LivePuffs++;
        var r = _random;
        float ang = r.Range(0f, MathF.Tau);
        var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
        float ground = Ground?.Invoke(centre.X, centre.Z) ?? foot;
        float size = spray.DustSize * r.Range(0.6f, 1.1f);
        var start = new Vector3(centre.X + dir.X * half.X * r.Range(0.3f, 1f), ground + size * 0.4f + r.Range(0f, MathF.Max(half.Y, 0.5f)) * 0.5f,
            centre.Z + dir.Z * half.Z * r.Range(0.3f, 1f));
        p = new DustPuff
        {
            Position = start,
            Velocity = dir * spray.DustSpeed * r.Range(0.4f, 1f) + Vector3.UnitY * r.Range(0.6f, 2.2f),
            StartSize = size,
            Growth = r.Range(1.2f, 2.4f),
            Spin = r.Range(0f, MathF.Tau),
            Color = spray.DustA.Lerp(spray.DustB, r.Value),
            Life = spray.DustSeconds * r.Range(0.7f, 1.15f),
            Floor = ground,
            Alive = true,
        };
    }

    /// <summary>Clears every chunk and puff.</summary>
    public void Clear()
    {
        Array.Clear(_chunks);
        Array.Clear(_puffs);
        LiveChunks = LivePuffs = 0;
    }

    void ISceneService.Frame(float dt) => Step(dt);

    /// <summary>Moves everything on by <paramref name="dt"/> seconds of game time.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        if (LiveChunks > 0) StepChunks(dt);
        if (LivePuffs > 0) StepPuffs(dt);
    }

    private void StepChunks(float dt)
    {
        var ground = Ground;
        for (int i = 0; i < _chunks.Length; i++)
        {
            ref var c = ref _chunks[i];
            if (!c.Alive) continue;
            if (c.Resting)
            {
                c.RestAge += dt;
                if (c.RestAge >= c.RestSeconds + FadeSeconds) { c.Alive = false; LiveChunks--; }
                continue;
            }
            c.Age += dt;
            if (c.Age > MaxFlight) { c.Alive = false; LiveChunks--; continue; }
            float half = c.Size * 0.5f;
            var was = c.Position;
            c.Velocity.Y -= Gravity * dt;
            c.Position += c.Velocity * dt;
            c.SpinAngle += c.SpinRate * dt;
            float g = ground?.Invoke(c.Position.X, c.Position.Z) ?? c.Floor;
            if (g > was.Y - half + StepUp)
            {
                // It flew into a rise (a terrace wall, a kerb): back off it and keep falling on this side.
                c.Position.X = was.X; c.Position.Z = was.Z;
                c.Velocity.X *= -0.35f; c.Velocity.Z *= -0.35f;
                g = ground?.Invoke(was.X, was.Z) ?? c.Floor;
            }
            if (c.Position.Y - half > g) continue;
            c.Position.Y = g + half;
            float down = -c.Velocity.Y;
            if (!c.Bounced && down > MinBounceSpeed)
            {
                c.Bounced = true;
                c.Velocity = new Vector3(c.Velocity.X * Slide, down * Bounce, c.Velocity.Z * Slide);
                c.SpinRate *= 0.4f;
            }
            else
            {
                c.Bounced = true;
                c.Resting = true;
                c.Velocity = Vector3.Zero;
                c.RestAge = 0f;
            }
        }
    }

    private void StepPuffs(float dt)
    {
        // The air slows a puff quickly; once its push is spent it sinks back towards the ground.
        float drag = MathF.Exp(-1.7f * dt);
        for (int i = 0; i < _puffs.Length; i++)
        {
            ref var p = ref _puffs[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; LivePuffs--; continue; }
            p.Velocity *= drag;
            p.Velocity.Y -= 0.55f * dt;
            p.Position += p.Velocity * dt;
            p.Spin += dt * 0.3f;
            float lowest = p.Floor + p.DrawnSize * 0.3f;
            if (p.Position.Y < lowest) { p.Position.Y = lowest; if (p.Velocity.Y < 0f) p.Velocity.Y = 0f; }
        }
    }
}
