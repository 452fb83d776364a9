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

    public List<CarPath> Paths = new();
    public bool Visible;

    private DebugSketch? _sketch;

    protected override void OnFrame()
    {
        if (Controls.GetButtonDown(ToggleControl)) Visible = !Visible;
        _sketch ??= Scene.Service<DebugSketch>();
        _sketch.Clear();
        if (!Visible) return;
        for (int i = 0; i < Paths.Count; i++)
            if (Paths[i].Alive() && Paths[i].GameObject.ActiveInHierarchy) Paths[i].DrawSketch(_sketch);
    }
}
