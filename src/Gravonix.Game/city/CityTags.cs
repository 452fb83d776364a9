namespace Gravonix.Game.City;

/// <summary>Object tags the city's breakables test, spelled once.</summary>
internal static class CityTags
{
    /// <summary>The monster's body.</summary>
    public const string Player = "Player";
    /// <summary>The monster's head: the only part that damages buildings and mission targets.</summary>
    public const string Head = "Head";
    public const string Tail = "Tail";
    /// <summary>A female pedestrian.</summary>
    public const string Female = "Female";
    public const string Ground = "Ground";
    /// <summary>A hazard creature.</summary>
    public const string Enemy = "Enemy";
}
