using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// Points the follow camera at the monster the level set-up placed, and keeps the orbit camera
/// parked beside it so the complete panel shows the monster. Its first frame runs after the set-up's.
/// </summary>
public sealed class CameraRig : Behaviour
{
    public SmoothFollow? Follow;
    public GameObject? Orbit;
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
        var back = -_chest.GameObject.Transform.Parent!.Forward;
        Orbit.Transform.Position = _chest.Position + back * (_height * 1.6f) + new Vector3(0, _height * 0.35f, 0) + _chest.GameObject.Transform.Parent!.Right * (_height * 0.9f);
        Orbit.Transform.LookAt(_chest.Position);
    }

    private static GameObject? FindMonster(out int index, out LevelSetup? setup)
    {
        index = -1; setup = null;
        foreach (var kind in KindTrack.InOrder)
        {
            if (!kind.IsChosen) continue;
            var m = kind.SpawnedMonster();
            if (m == null) continue;
            setup = kind.Setup();
            index = setup?.Players.IndexOf(m) ?? -1;
            return m;
        }
        return null;
    }
}
