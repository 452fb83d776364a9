using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.City;

/// <summary>
/// The traffic paths drawn over the city, for whoever wants to see how the cars go: the control
/// "TrafficPaths" (F3 on the keyboard) switches the drawing of every car's path on and off.
/// </summary>
public class TrafficOverlay : Behaviour
{
    public const string ToggleControl = "TrafficPaths";
    /// <summary>Metres the drawing lies above the nodes, which sit on the road surface.</summary>
    public const float RoadLift = 0.2f;

    public List<CarPath> Paths = new();
    public bool Visible;

    private DebugSketch? _sketch;

    protected override void OnFrame()
    {
        if (Controls.GetButtonDown(ToggleControl)) Visible = !Visible;
        if (_sketch == null)
        {
            _sketch = Scene.Service<DebugSketch>();
            // On the roads themselves, hidden behind the buildings and terraces in front, a hand above the tarmac.
            _sketch.DepthTested = true;
            _sketch.Lift = RoadLift;
        }
        _sketch.Clear();
        if (!Visible) return;
        for (int i = 0; i < Paths.Count; i++)
            if (Paths[i].Alive() && Paths[i].GameObject.ActiveInHierarchy) Paths[i].DrawSketch(_sketch);
    }
}
