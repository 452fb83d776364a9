using Gravonix.Engine.Core;
using Gravonix.Game.Scenes.Gameplay;

namespace Gravonix.Game.City;

/// <summary>Keeps the plan of the city with the scene, for helpers that find their way along streets.</summary>
public sealed class CityPlan : Behaviour
{
    public CityLayout Layout = null!;
}
