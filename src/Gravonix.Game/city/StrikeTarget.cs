using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Game.Audio;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.City;

/// <summary>
/// Something in the city that takes several blows of the monster's head before it goes down: it
/// wobbles for a second on each blow that does not finish it. Only a body tagged "Head" counts.
/// </summary>
public abstract class StrikeTarget : Behaviour
{
    /// <summary>Points given when it goes down.</summary>
    public float Score = 3.5f;
    /// <summary>Blows taken so far.</summary>
    public int AttackingHit;
    /// <summary>Template of the explosion shown when it goes.</summary>
    public GameObject? BuildingExplosionEffect;
    /// <summary>The head-up display whose counters and points it updates, handed over by the scene builder.</summary>
    public Game_Dailogue? HeadUp;
    /// <summary>The scene's sound board, handed over by the scene builder.</summary>
    public AudioHandler? Sounds;

    /// <summary>Starts the wobble and stops it again a second later.</summary>
    public void BuildingRotation()
    {
        var tween = GetComponent<SpinTween>();
        if (tween != null) tween.Enabled = true;
        CallLater(nameof(OFFRotation), 1f);
    }

    /// <summary>Called by name: stops the wobble.</summary>
    public void OFFRotation()
    {
        var tween = GetComponent<SpinTween>();
        if (tween != null) tween.Enabled = false;
    }

    /// <summary>Wobble on, rigid body released, mesh collider off: each only if the object has it.</summary>
    protected void Release()
    {
        var tween = GetComponent<SpinTween>();
        if (tween != null) tween.Enabled = true;
        var body = GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = false;
        CityEffects.LeaveBatch(GameObject);
    }

    /// <summary>The size of rubble it leaves.</summary>
    protected virtual DebrisKind Rubble => DebrisKind.Building;

    /// <summary>Shows the explosion and throws the rubble here, and removes this object three seconds from now.</summary>
    protected void ExplodeAndRemove()
    {
        CityDebris.Throw(GameObject, Rubble);
        var blast = CityEffects.Spawn(BuildingExplosionEffect, Transform.Position, Transform.Rotation);
        if (blast != null) CityEffects.Retire(blast, 3f);
        Remove(GameObject, 3f);
    }

    /// <summary>The head-up display, when the scene still has one.</summary>
    protected Game_Dailogue? Hud => HeadUp.Alive() ? HeadUp : null;

    /// <summary>The sound board, when the scene still has one.</summary>
    protected AudioHandler? SoundBoard => Sounds.Alive() ? Sounds : null;
}
