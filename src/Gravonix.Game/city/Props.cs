using Gravonix.Engine.Core;

namespace Gravonix.Game.City;

// The street props. Each kind is its own class so the scene can name it; what they do is in
// BreakableProp, and how they differ is their row of PropTable.

public class StreetLightpole : BreakableProp
{
    public float score = 0.1f;
    internal override PropRule Rule => PropTable.StreetLightpole;
    protected override float Award => score;
}

public class Tree : BreakableProp
{
    public float score;
    public bool check;
    internal override PropRule Rule => PropTable.Tree;
    protected override float Award => score;
    protected override bool Broken { get => check; set => check = value; }
}

/// <summary>A brick wall; a hazard walking into its zone also knocks it loose.</summary>
public class wallHited : BreakableProp
{
    public float Score;
    public bool check;
    internal override PropRule Rule => PropTable.wallHited;
    protected override float Award => Score;
    protected override bool Broken { get => check; set => check = value; }
}

public class WoodFence : BreakableProp
{
    public float score;
    public bool check;
    internal override PropRule Rule => PropTable.WoodFence;
    protected override float Award => score;
    protected override bool Broken { get => check; set => check = value; }
}

/// <summary>A corn plant: rustles and scores on every touch of the monster or a woman, loose or not.</summary>
#pragma warning disable CS8981 // the scene names this kind in lower case
public class corn : BreakableProp
#pragma warning restore CS8981
{
    public float score;
    internal override PropRule Rule => PropTable.corn;
    protected override float Award => score;
}

public class MetalFence : BreakableProp
{
    public float score;
    internal override PropRule Rule => PropTable.MetalFence;
    protected override float Award => score;
}

/// <summary>A gas barrel: it bursts into a burning cylinder and is gone at once.</summary>
public class Barrel : BreakableProp
{
    public float score;
    /// <summary>Template of the burst cylinder.</summary>
    public GameObject? GasCyclinder;
    /// <summary>Template of the fire that burns on the cylinder.</summary>
    public GameObject? fire;

    internal override PropRule Rule => PropTable.Barrel;
    protected override float Award => score;

    protected override void OnBreak()
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var cylinder = CityEffects.Spawn(GasCyclinder, position, rotation);
        var flames = CityEffects.Spawn(fire, position, rotation);
        GameObject.SetActive(false);
        if (flames == null) return;
        if (cylinder != null) flames.Transform.SetParent(cylinder.Transform, keepWorld: true);
        CityEffects.Retire(flames, 8f);
    }
}

public class Box : BreakableProp
{
    public float score;
    internal override PropRule Rule => PropTable.Box;
    protected override float Award => score;
}

public class Busstop : BreakableProp
{
    internal override PropRule Rule => PropTable.Busstop;
}

/// <summary>A parked car: it gives its points whatever the monster is doing, and turns into a wreck.</summary>
public class Cars : BreakableProp
{
    public float score = 1f;
    /// <summary>Template of the wreck that takes the car's place.</summary>
    public GameObject? ExplodedCar;

    internal override PropRule Rule => PropTable.Cars;
    protected override float Award => score;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // The city scenes run unsynchronised from here on, for the whole game.
        Device.Services.VerticalSync = false;
    }

    protected override void OnBreak()
    {
        CityEffects.Spawn(ExplodedCar, Transform.Position, Transform.Rotation);
        GameObject.SetActive(false);
    }
}

public class Electricitypole : BreakableProp
{
    internal override PropRule Rule => PropTable.Electricitypole;
}

public class Embralla : BreakableProp
{
    internal override PropRule Rule => PropTable.Embralla;
}

public class GasPipeline : BreakableProp
{
    public float score;
    internal override PropRule Rule => PropTable.GasPipeline;
    protected override float Award => score;
}
