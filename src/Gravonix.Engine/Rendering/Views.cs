using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Rendering;

/// <summary>Shows a procedural model at its object's transform. Static views are merged into the city batches until they move.</summary>
public sealed class ModelView : Behaviour
{
    private ProceduralModel? _model;
    private Color32 _tint = Color32.White;
    private bool _static, _leftBatch;

    public ProceduralModel? Model
    {
        get => _model;
        set { if (ReferenceEquals(_model, value)) return; _model = value; NoteIfStatic(); }
    }

    /// <summary>Never moves unless it breaks; drawn from merged batches.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (GameObject == null) return;
            GameObject.Scene.ViewChanged();
            if (value) GameObject.Transform.CarriesStaticView = true;
            GameObject.Scene.NoteStaticView(this);
        }
    }
    public Color32 Tint
    {
        get => _tint;
        set { if (_tint == value) return; _tint = value; NoteIfStatic(); }
    }
    /// <summary>A soft dark blob under the model (moving things).</summary>
    public bool BlobShadow;
    /// <summary>Pose to apply; when null the animator on the same object (if any) gives it.</summary>
    public Pose? Pose;
    /// <summary>Set when a static view starts to move; the renderer then draws it on its own.</summary>
    public bool LeftBatch
    {
        get => _leftBatch;
        set
        {
            if (_leftBatch == value) return;
            _leftBatch = value;
            if (GameObject == null) return;
            GameObject.Scene.ViewChanged();
            if (_static) GameObject.Scene.NoteStaticView(this);
        }
    }
    /// <summary>Scale of the blob shadow relative to the model's footprint.</summary>
    public float BlobScale = 1f;

    /// <summary>In the scene's list of changed static views (see <see cref="Scene.StaticViewChanges"/>).</summary>
    internal bool ChangeNoted;

    // A piece broken loose is drawn on its own: what it does no longer touches the batches.
    private void NoteIfStatic() { if (_static && !_leftBatch && GameObject != null) GameObject.Scene.NoteStaticView(this); }

    protected internal override void OnShown() => NoteIfStatic();
    protected internal override void OnHidden() => NoteIfStatic();

    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        ChangeNoted = false;
    }
}

/// <summary>A camera. The renderer draws from the shown camera with the highest priority (the "MainCamera" by default).</summary>
public sealed class CameraView : Behaviour
{
    public float FieldOfView = 60f;
    public float Near = 0.3f, Far = 1200f;
    public int Priority;
    /// <summary>Shake offset added by effects (metres), decays by the game.</summary>
    public Vector3 ShakeOffset;
}

/// <summary>The look of a scene: sky, fog, light.</summary>
public sealed class SceneLook : ISceneService
{
    public Color32 SkyTop = Color32.Hex(0x3FB8F0), SkyHorizon = Color32.Hex(0xCFF1FF);
    public Color32 FogColor = Color32.Hex(0xCFEFFF);
    public float FogStart = 120f, FogEnd = 420f;
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color32 LightColor = Color32.Hex(0xFFF1D6);
    public Color32 Ambient = Color32.Hex(0x7C8FB0);
    /// <summary>Background clear colour of menu scenes (no 3D world).</summary>
    public Color32 MenuBackground = Color32.Hex(0x2B3A67);
}

/// <summary>A burst of particles (dust, debris, fire, smoke, explosion) that the renderer draws and retires.</summary>
public sealed class ParticleBurst : Behaviour
{
    public string Kind = "dust";
    public int Count = 16;
    public float Lifetime = 1.2f;
    public float Speed = 6f;
    public float Size = 0.6f;
    public Color32 ColorA = Color32.Hex(0xC8B89A), ColorB = Color32.Hex(0x8A7B66);
    /// <summary>Seconds of game time since it started; the renderer reads it.</summary>
    public float Age;
    public bool Loop;
    public int Seed;

    protected internal override void OnShown() { Age = 0f; Seed = Rng.Cosmetic.Range(0, int.MaxValue); }
    protected internal override void OnFrame()
    {
        Age += GameTime.Delta;
        if (!Loop && Age > Lifetime) Enabled = false;
    }
}
