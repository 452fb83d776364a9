namespace Gravonix.Engine.Audio;

/// <summary>
/// Turns a scene's voices into stereo samples: every voice read at its own rate, dulled by its distance, panned at
/// constant power and brought to its level smoothly (so no change of level or side clicks); a voice that stops or
/// restarts fades out over a few milliseconds instead of being cut. The sum goes through a look-ahead limiter on
/// the master, so however many things break at once the output never goes above <see cref="Ceiling"/>.
/// <para>
/// Call <see cref="Follow"/> after every frame, then <see cref="Render"/> as many samples as the device wants.
/// Both run on the caller's thread and allocate nothing up to <see cref="VoiceRoom"/> voices at once. Clips not built yet are
/// built on a worker thread; their voices start once the samples are there.
/// </para>
/// </summary>
public sealed class MixRenderer
{
    /// <summary>The output never goes above this: -1 dBFS.</summary>
    public const float Ceiling = 0.8912509f;
    /// <summary>Time constants, seconds: a voice's level following its target, and a stopped voice fading out.</summary>
    private const float GlideSeconds = 0.004f, ReleaseSeconds = 0.003f;
    private const float LimiterReleaseSeconds = 0.15f;
    private const int LookAhead = 64;

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public float[]? Samples, Layer;
        public double Pos, Step;
        public bool Loop, Active, Held, Waiting;
        public float GainL, GainR, TargetL, TargetR, LayerGain, LayerTarget;
        public float Lp, LpCoef = 1f;
        public int Starts, Stamp;
        public bool Fading;
    }

    /// <summary>
    /// Voices made with the renderer, with room in its tables for as many: a rampage's busiest moment (a collapse over
    /// cries, blasts and the music) sounds a few dozen at once, and each new peak in play made voices and grew tables.
    /// </summary>
    internal const int VoiceRoom = 128;

    private readonly Dictionary<AudioSource, Voice> _sources = new(VoiceRoom, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> _shots = new(VoiceRoom);
    private readonly List<Voice> _playing = new(VoiceRoom);
    private readonly List<Voice> _tails = new(VoiceRoom);
    private readonly Stack<Voice> _pool = new(2 * VoiceRoom);
    private readonly List<AudioVoice> _frame = new(VoiceRoom);
    private readonly List<AudioSource> _dropSources = new(VoiceRoom);
    private readonly List<long> _dropShots = new(VoiceRoom);
    private readonly float[] _delay = new float[LookAhead * 2];
    private int _delayAt, _stamp;
    private float _env, _limGain = 1f;
    private readonly float _glide, _release, _limRelease, _limAttack;

    public MixRenderer(int sampleRate = AudioClip.StandardRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The output needs at least 8000 samples a second.");
        SampleRate = sampleRate;
        _glide = 1f - MathF.Exp(-1f / (GlideSeconds * sampleRate));
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        _limRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * sampleRate));
        _limAttack = 1f - MathF.Exp(-4f / LookAhead);
        for (int i = 0; i < VoiceRoom; i++) _pool.Push(new Voice());
    }

    public int SampleRate { get; }
    /// <summary>Voices sounding or fading out.</summary>
    public int VoicesPlaying { get; private set; }
    /// <summary>How far the limiter holds the master down right now, 0..1 (1 = not at all).</summary>
    public float LimiterGain => _limGain;

    /// <summary>Brings the voices in line with the scene's mixer (null: everything fades out).</summary>
    public void Follow(AudioMixer? mixer)
    {
        _stamp++;
        bool held = AudioOut.Paused;
        if (mixer != null)
        {
            mixer.CollectVoices(_frame);
            for (int i = 0; i < _frame.Count; i++)
            {
                var f = _frame[i];
                if (f.Clip == null || f.Clip.SampleCount == 0) continue;
                if (!_sources.TryGetValue(f.Source, out var v))
                {
                    if (!f.Playing) continue;
                    v = Take(f.Clip);
                    v.Starts = f.StartCount - 1;
                    _sources[f.Source] = v;
                    // Already under way (a source kept from the previous scene): pick it up where it is, softly.
                    if (f.StartCount == v.Starts + 1 && f.Time > 0.05f) { Begin(v, f.Clip, f.Loop, f.Pitch, f.Time); v.Starts = f.StartCount; v.GainL = v.GainR = 0f; }
                }
                v.Stamp = _stamp;
                if (!ReferenceEquals(v.Clip, f.Clip)) { FadeCopy(v); v.Clip = f.Clip; v.Active = false; }
                if (!f.Playing)
                {
                    if (v.Active) { FadeCopy(v); v.Active = false; }
                    v.Starts = f.StartCount;
                    continue;
                }
                if (f.StartCount != v.Starts)
                {
                    if (v.Active) FadeCopy(v);
                    v.Starts = f.StartCount;
                    Begin(v, f.Clip, f.Loop, f.Pitch, 0f);
                    Aim(v, f.Audible ? f.Volume : 0f, f.Pan, f.Cutoff, f.LayerVolume, snap: true);
                }
                v.Loop = f.Loop;
                v.Step = StepOf(f.Clip, f.Pitch);
                v.Held = held;
                Aim(v, f.Audible ? f.Volume : 0f, f.Pan, f.Cutoff, f.Audible ? f.LayerVolume : 0f, snap: false);
            }
            var shots = mixer.OneShots;
            for (int i = 0; i < shots.Count; i++)
            {
                var o = shots[i];
                if (!_shots.TryGetValue(o.Id, out var v))
                {
                    v = Take(o.Clip);
                    _shots[o.Id] = v;
                    // A sound carried over from the previous scene goes on from where it had got to.
                    Begin(v, o.Clip, false, o.Pitch, o.Carried ? o.Time : 0f);
                    Aim(v, o.Audible ? o.Volume : 0f, o.Pan, o.Cutoff, 0f, snap: true);
                }
                v.Stamp = _stamp;
                v.Held = held;
                Aim(v, o.Audible ? o.Volume : 0f, o.Pan, o.Cutoff, 0f, snap: false);
            }
        }

        _dropSources.Clear();
        foreach (var kv in _sources) if (kv.Value.Stamp != _stamp) _dropSources.Add(kv.Key);
        foreach (var k in _dropSources) { var v = _sources[k]; _sources.Remove(k); Retire(v); }
        _dropShots.Clear();
        foreach (var kv in _shots) if (kv.Value.Stamp != _stamp) _dropShots.Add(kv.Key);
        foreach (var k in _dropShots) { var v = _shots[k]; _shots.Remove(k); Retire(v); }
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next stretch of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        int sounding = 0;
        foreach (var v in _sources.Values) if (Mix(v, stereo, frames)) sounding++;
        foreach (var v in _shots.Values) if (Mix(v, stereo, frames)) sounding++;
        for (int i = _tails.Count - 1; i >= 0; i--)
        {
            var t = _tails[i];
            if (Mix(t, stereo, frames) && (t.GainL > 1e-4f || t.GainR > 1e-4f)) { sounding++; continue; }
            _tails.RemoveAt(i);
            Give(t);
        }
        VoicesPlaying = sounding;
        Limit(stereo, frames);
    }

    /// <summary>Forgets every voice at once (a fresh start).</summary>
    public void Clear()
    {
        foreach (var v in _sources.Values) Give(v);
        foreach (var v in _shots.Values) Give(v);
        foreach (var v in _tails) Give(v);
        _sources.Clear(); _shots.Clear(); _tails.Clear();
        Array.Clear(_delay); _env = 0f; _limGain = 1f;
    }

    private double StepOf(AudioClip clip, float pitch) => clip.SampleRate / (double)SampleRate * Math.Clamp(pitch, 0.05f, 4f);

    private void Begin(Voice v, AudioClip clip, bool loop, float pitch, float time)
    {
        v.Clip = clip; v.Loop = loop; v.Step = StepOf(clip, pitch);
        v.Pos = Math.Clamp(time * (double)clip.SampleRate, 0, Math.Max(0, clip.SampleCount - 1));
        v.Active = true; v.Fading = false; v.Lp = 0f;
        v.Waiting = !clip.IsReady;
        if (v.Waiting) clip.Prepare();
        else { v.Samples = clip.Samples; v.Layer = clip.Layer; }
    }

    private void Aim(Voice v, float volume, float pan, float cutoff, float layer, bool snap)
    {
        var (l, r) = AudioSpace.PanGains(pan);
        v.TargetL = volume * l; v.TargetR = volume * r;
        v.LayerTarget = layer / MathF.Max(volume, 1e-6f);
        v.LpCoef = cutoff >= AudioSpace.OpenCutoff ? 1f : 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        if (snap) { v.GainL = v.TargetL; v.GainR = v.TargetR; v.LayerGain = v.LayerTarget; }
    }

    /// <summary>A voice cut short keeps sounding a few milliseconds as a fading copy.</summary>
    private void FadeCopy(Voice v)
    {
        if (!v.Active || v.Waiting || v.Samples == null || (v.GainL < 1e-4f && v.GainR < 1e-4f)) return;
        var t = Take(v.Clip);
        t.Samples = v.Samples; t.Layer = v.Layer; t.Pos = v.Pos; t.Step = v.Step; t.Loop = v.Loop;
        t.GainL = v.GainL; t.GainR = v.GainR; t.LayerGain = v.LayerGain; t.LayerTarget = v.LayerGain;
        t.Lp = v.Lp; t.LpCoef = v.LpCoef; t.Active = true; t.Fading = true; t.TargetL = t.TargetR = 0f;
        _tails.Add(t);
    }

    private void Retire(Voice v)
    {
        FadeCopy(v);
        Give(v);
    }

    private Voice Take(AudioClip clip)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Clip = clip; v.Samples = v.Layer = null; v.Pos = 0; v.Active = v.Held = v.Waiting = v.Fading = false;
        v.GainL = v.GainR = v.TargetL = v.TargetR = v.LayerGain = v.LayerTarget = 0f; v.Lp = 0f; v.LpCoef = 1f;
        return v;
    }

    private void Give(Voice v) { v.Samples = v.Layer = null; v.Clip = null!; _pool.Push(v); }

    /// <summary>Adds one voice into the buffer; false once it has nothing more to give.</summary>
    private bool Mix(Voice v, Span<float> outp, int frames)
    {
        if (!v.Active) return false;
        if (v.Waiting)
        {
            if (!v.Clip.IsReady) return false;
            v.Waiting = false; v.Samples = v.Clip.Samples; v.Layer = v.Clip.Layer;
        }
        var x = v.Samples!;
        var layer = v.Layer;
        int n = x.Length;
        if (n == 0) { v.Active = false; return false; }
        float tl = v.Fading ? 0f : v.TargetL, tr = v.Fading ? 0f : v.TargetR;
        if (v.Held) { tl = 0f; tr = 0f; if (v.GainL < 1e-4f && v.GainR < 1e-4f) return true; }
        float k = v.Fading ? _release : _glide;
        float gl = v.GainL, gr = v.GainR, lg = v.LayerGain, lt = v.LayerTarget, lp = v.Lp, c = v.LpCoef;
        double pos = v.Pos, step = v.Step;
        bool loop = v.Loop;
        for (int i = 0; i < frames; i++)
        {
            int a = (int)pos;
            float f = (float)(pos - a);
            int b = a + 1;
            if (b >= n) b = loop ? 0 : a;
            float s = x[a] + (x[b] - x[a]) * f;
            if (layer != null)
            {
                lg += (lt - lg) * _glide;
                s += (layer[a] + (layer[b] - layer[a]) * f) * lg;
            }
            lp += (s - lp) * c;
            gl += (tl - gl) * k;
            gr += (tr - gr) * k;
            outp[2 * i] += lp * gl;
            outp[2 * i + 1] += lp * gr;
            pos += step;
            if (pos >= n)
            {
                if (loop) pos -= n * Math.Floor(pos / n);
                else { v.Active = false; break; }
            }
        }
        v.GainL = gl; v.GainR = gr; v.LayerGain = lg; v.Lp = lp; v.Pos = pos;
        return v.Active;
    }

    /// <summary>The master limiter: a peak envelope seen <see cref="LookAhead"/> samples early, then a hard stop at the ceiling.</summary>
    private void Limit(Span<float> s, int frames)
    {
        float env = _env, g = _limGain;
        var d = _delay;
        int at = _delayAt;
        for (int i = 0; i < frames; i++)
        {
            float l = s[2 * i], r = s[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : env + (peak - env) * _limRelease;
            float want = env > Ceiling ? Ceiling / env : 1f;
            g += (want - g) * (want < g ? _limAttack : _limRelease);
            float dl = d[2 * at], dr = d[2 * at + 1];
            d[2 * at] = l; d[2 * at + 1] = r;
            if (++at == LookAhead) at = 0;
            s[2 * i] = Math.Clamp(dl * g, -Ceiling, Ceiling);
            s[2 * i + 1] = Math.Clamp(dr * g, -Ceiling, Ceiling);
        }
        _env = env; _limGain = g; _delayAt = at;
    }
}
