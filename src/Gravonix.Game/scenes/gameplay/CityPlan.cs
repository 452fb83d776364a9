using Gravonix.Engine.Core;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>Keeps the plan of the city with the scene, for helpers that find their way along streets.</summary>
public sealed class CityPlan : Behaviour
{
    public CityLayout Layout = null!;
}
