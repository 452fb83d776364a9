using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.Monster;

/// <summary>Direction of the knock a bitten victim gets.</summary>
public enum ForceDirection { Forward, Up_Farward, Up }

/// <summary>
/// The monster's mouth: eats people and animals it touches. For now it starts the level's mission
/// counters from zero when the monster is first updated.
/// </summary>
public class Attack_on_Pedestrians : Behaviour
{
    public ForceDirection forcedirection;
    /// <summary>Strength of the knock, also handed to the victim's own death handling.</summary>
    public float pushForce;
    /// <summary>Name of the last victim.</summary>
    public string checkName = "";
    public List<GameObject> animals = new();
    public List<GameObject> Pedestrians = new();
    public List<GameObject> Dinos = new();

    protected override void OnFirstFrame()
    {
        var live = RunState.Of(this).Live;
        live.pedestriansCount = 0;
        live.animalsCount = 0;
        live.busesCount = 0;
        live.buildingsCount = 0;
    }
}
