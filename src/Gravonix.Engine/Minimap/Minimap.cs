using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Engine.Minimap;

/// <summary>A minimap overlay: a top-down view centred on the transform it follows, with its markers.</summary>
public sealed class MinimapView : Behaviour
{
    public Transform? Follow;
    /// <summary>World metres shown across the map.</summary>
    public float WorldSize = 160f;
    /// <summary>Turn the map with the followed object's heading.</summary>
    public bool RotateWithTarget = true;
}

public enum MarkerIcon { Dot, Player, Target, Enemy, Star }

/// <summary>A marker drawn on the minimap while it is shown and enabled.</summary>
public sealed class MinimapMarker : Behaviour
{
    public Color32 Color = Color32.Hex(0xFFD400);
    public MarkerIcon Icon = MarkerIcon.Dot;
    public float Size = 10f;
}
