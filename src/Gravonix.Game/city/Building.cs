using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Game.State;

namespace Gravonix.Game.City;

/// <summary>
/// An ordinary building. The first blow of the monster's head holds it in a kinematic body; the third
/// releases it to gravity without its mesh collider, gives its points and, half a second later, blows
/// it up; it is gone three seconds after that. Every other blow only makes it wobble.
/// </summary>
public class Building : StrikeTarget
{
    private const int CollapsingBlow = 3;

    // The body of its first blow is made while the city is built, so the blow makes nothing.
    protected override void OnCreated() => Scene.Service<PhysicsWorld>().MakeRigidBodyAhead(GameObject);

    protected override void OnContact(Contact c)
    {
        if (c.OtherTag == CityTags.Head)
        {
            AttackingHit += 1;
            var body = GetComponent<RigidBody>();
            if (body == null)
            {
                body = GameObject.AddComponent(Scene.Service<PhysicsWorld>().NewRigidBody());
                body.IsKinematic = true; // held up until it collapses
            }
            if (AttackingHit == CollapsingBlow) Collapse();
            else BuildingRotation();
        }
        if (c.OtherTag == CityTags.Ground && GetComponent<RigidBody>() != null)
            CallLater(nameof(removeRigidbody), 3f);
    }

    private void Collapse()
    {
        CallLater(nameof(Effecton), 0.5f);
        Release(); // wobbling, it sinks under gravity without its mesh collider

        var run = RunState.Of(this);
        var live = run.Live;
        if (live.points >= live.totalPoints)
        {
            live.points = live.totalPoints;
            ShowPoints(live);
            run.Play.checkPoints = true;
        }
        ShowPoints(live);

        live.AddScore(Score, popUp: true, nameof(Building), Transform.Position);
        SoundBoard?.From(Transform).PlaySource(SoundBoard.HousesoundSource);
        Scene.Service<Gravonix.Game.Camera.ImpactFeel>().Hit(Transform.Position, 0.6f, stop: true);
    }

    private void ShowPoints(Globalscript live)
    {
        var text = Hud?.pointsText;
        if (text == null) return;
        text.SetNumbers(live.points, " / ", live.totalPoints);
    }

    /// <summary>Called by name half a second after the collapse: the explosion, and the building's end.</summary>
    public void Effecton() => ExplodeAndRemove();

    /// <summary>Called by name three seconds after a loose building touched the ground.</summary>
    public void removeRigidbody()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) Remove(body);
    }
}
