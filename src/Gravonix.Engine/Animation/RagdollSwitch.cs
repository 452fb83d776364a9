using Gravonix.Engine.Core;

namespace Gravonix.Engine.Animation;

/// <summary>A ragdoll switch: ragdolled objects go limp (the renderer and animator show the limp pose).</summary>
public sealed class RagdollSwitch : Behaviour
{
    /// <summary>On: the object's animator shows the clip "Limp" instead of its states.</summary>
    public bool Ragdolled;
}
