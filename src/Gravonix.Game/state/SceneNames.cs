namespace Gravonix.Game.State;

/// <summary>The seven scenes of the build, in build order.</summary>
public static class SceneNames
{
    public const string Consent = "Consent";
    public const string Intro = "Intro";
    public const string Home = "Mayhex_Home";
    public const string LevelSelection = "Level_Selection";
    public const string Game = "Game";
    public const string Game2 = "Game2";
    public const string Game1 = "Game1";

    /// <summary>The daily city's rampage (after the build's seven; reached from the level list).</summary>
    public const string DailyCity = "DailyCity";

    public static readonly string[] InBuildOrder = { Consent, Intro, Home, LevelSelection, Game, Game2, Game1 };
}
