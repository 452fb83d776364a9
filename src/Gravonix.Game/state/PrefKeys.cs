/*
 * Constants for the saved-progress keys, shared by readers such as PlayMode and by the range rules
 * in SavedProgress; changing a text here leaves values stored under the old one unread.
 */
namespace Gravonix.Game.State;

/// <summary>Every preference key the game uses, spelled once.</summary>
public static class PrefKeys
{
    public const string Score = "Score";
    public const string DinoMode = "dino_Mode", GorillaMode = "gorilla_Mode", SnakeMode = "snake_Mode";
    public const string Env1 = "ENV1", Env2 = "ENV2", Env3 = "ENV3";
    public const string ChallengeMode = "ChallengeMode", FreeMode = "FreeMode";
    public const string CurrentLevel = "CurrentLevel", CurrentLevelTwo = "CurrentLevel_Two", CurrentLevelThree = "CurrentLevel_Three";
    public const string LevelLock = "LevelLock", LevelLockTwo = "LevelLock_Two", LevelLockThree = "LevelLock_Three";
    /// <summary>
    /// Holds text, unlike the other keys: SavedProgress.Repair puts anything but "", "Game",
    /// "Game2" or "Game1" back to "".
    /// </summary>
    public const string EnvSelect = "EnvSelect";
    public const string SelectedHorse = "SelectedHorse"; // + N
    public const string Animal = "Animal"; // + N
    /// <summary>
    /// "Animal_Snake3" also starts with "Animal" but does not match that family, since
    /// SavedProgress wants only digits after the prefix.
    /// </summary>
    public const string AnimalSnake = "Animal_Snake"; // + N
    public const string CheckLocking = "checkLocking", CheckLockingTwo = "checkLocking_Two";
    public const string Break = "Break", RateSeen = "Rate Seen", LevelOpen = "LevelOpen";
    public const string InventoryStoredToLoad = "InventoryStoredToLoad";
    public const string Consent = "Consent", Sound = "Sound";
    /// <summary>
    /// A MyDailyReward outside 0..366 is reset to 0; the other two need only be non-negative.
    /// </summary>
    public const string DayNo = "dayno", MyDailyReward = "MyDailyReward", TotalEarning = "TotalEarning";
}
