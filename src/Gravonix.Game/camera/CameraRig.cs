using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Camera;

/// <summary>
/// Points the follow camera at the monster the level set-up placed, and keeps the orbit camera
/// parked beside it so the complete panel shows the monster. Its first frame runs after the set-up's.
/// </summary>
public sealed class CameraRig : Behaviour
{
    public SmoothFollow? Follow;
    public GameObject? Orbit;
    /// <summary>The head-up controller, whose chosen set-up holds the monster.</summary>
    public Game_Dailogue? Hud;
    private Transform? _chest;
    private float _height;

    protected override void OnFirstFrame()
    {
        var monster = FindMonster(out int index, out LevelSetup? setup);
        if (monster == null || setup == null) return;
        _chest = index < setup.CameraTarget.Count ? setup.CameraTarget[index] : monster.Transform;
        var view = monster.GetComponent<Gravonix.Engine.Rendering.ModelView>();
        float baseHeight = view?.Model != null ? view.Model.BoundsMax.Y - view.Model.BoundsMin.Y : 2.4f;
        _height = baseHeight * monster.Transform.LossyScale.Y;
        if (Follow != null)
        {
            Follow.FrameMonster(_chest, _height);
            Follow.SnapToTarget();
        }
    }

    protected override void OnAfterFrame()
    {
        if (_chest == null || Orbit == null || Orbit.ActiveSelf || !_chest.Alive()) return;
        // Park the orbit camera behind and above the monster, looking at its chest.
        // Front three-quarter view, looking a little to the monster's left so it stands left of the complete panel.
        var body = _chest.GameObject.Transform.Parent!;
        var fwd = body.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var eye = ParkedEye(_chest.Position, fwd, right);
        Orbit.Transform.Position = eye;
        var toMonster = Vector3.Normalize(_chest.Position - eye);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toMonster));
        Orbit.Transform.LookAt(_chest.Position + side * (_height * 0.75f));
    }

    /// <summary>Which sides of the monster the parked view is tried from: its right first, then its left.</summary>
    private static readonly float[] Sides = { 1f, -1f };

    /// <summary>
    /// The front three-quarter view from the monster's right, or from its left when a tree, a lamp or a parked car
    /// stands between it and the monster; never inside a building: pulled in along the follow camera's cast from the
    /// chest (and in front of what blocks both sides, if anything does).
    /// </summary>
    private Vector3 ParkedEye(Vector3 chest, Vector3 fwd, Vector3 right)
    {
        var lift = new Vector3(0, _height * 0.3f, 0);
        if (Follow == null) return chest + fwd * (_height * 2.3f) + right * (_height * 1.3f) + lift;
        var world = Scene.Service<Gravonix.Engine.Physics.PhysicsWorld>();
        int layers = Follow.BlockingLayers | 1 << Gravonix.Engine.Physics.Layers.Props;
        Vector3 best = chest;
        float bestShare = -1f;
        foreach (float side in Sides)
        {
            var wanted = chest + fwd * (_height * 2.3f) + right * (_height * 1.3f * side) + lift;
            var eye = CameraCast.Clear(world, chest, wanted, Follow.ClearRadius, layers);
            float share = Vector3.Distance(chest, eye) / MathF.Max(1e-3f, Vector3.Distance(chest, wanted));
            if (share > 0.98f) return eye;
            if (share > bestShare) { bestShare = share; best = eye; }
        }
        return best;
    }

    private GameObject? FindMonster(out int index, out LevelSetup? setup)
    {
        index = -1;
        setup = Hud.Alive() ? Hud.ChosenSetup : null;
        var m = setup?.ChosenMonster;
        if (m == null) return null;
        index = setup!.Players.IndexOf(m);
        return m;
    }
}
