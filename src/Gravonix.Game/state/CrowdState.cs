namespace Gravonix.Game.State;

/// <summary>What the people of a city share: whether they watch the monster, and whether any of them is running.</summary>
public sealed class CrowdState
{
    /// <summary>Pedestrians watch the monster's distance; set by every pedestrian's first frame and never cleared.</summary>
    public bool Finddistance;
    /// <summary>Some pedestrian is fleeing: set by the one that last noticed the monster, cleared by the one that last lost it.</summary>
    public bool Range;
}
