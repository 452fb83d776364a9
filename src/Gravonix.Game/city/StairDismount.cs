using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Physics;

namespace Gravonix.Game.City;

/// <summary>The ragdoll object that belongs to a pedestrian: a limp copy of it, kept hidden.</summary>
public class StairDismount : Behaviour
{
    /// <summary>The spine of the ragdoll.</summary>
    public RigidBody? spineobj;

    /// <summary>Lets the ragdoll go limp and notes which spine it is.</summary>
    public void do_Ragdoll(Transform? direction, float force)
    {
        var limp = GetComponent<RagdollSwitch>();
        if (limp != null) limp.Ragdolled = true;
        GameLog.Write("what: " + (spineobj != null ? spineobj.ToString() : "null"));
    }

    /// <summary>The pedestrian is being destroyed; nothing shows of it here.</summary>
    public void gettingDestroy() => CallLater(nameof(getnormal), 8f);

    public void getnormal() { }
}
