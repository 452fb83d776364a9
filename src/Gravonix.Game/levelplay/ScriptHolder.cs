using Gravonix.Engine.Core;

namespace Gravonix.Game.LevelPlay;

/// <summary>Level set-up of the dinosaur: places and scales the chosen variant at the level's spawn point.</summary>
public class ScriptHolder : Behaviour
{
    public static ScriptHolder? instance;
    public List<GameObject> Players = new();
    public List<Transform> CameraTarget = new();
    public List<GameObject> Attack = new();
    public List<GameObject> SpawnPoint = new();

    internal static void ResetStatics() { instance = null; }
}

/// <summary>Level set-up of the gorilla.</summary>
public class ScriptHolder_Two : Behaviour
{
    public static ScriptHolder_Two? instance;
    public List<GameObject> Players = new();
    public List<Transform> CameraTarget = new();
    public List<GameObject> Attack = new();
    public List<GameObject> SpawnPoint = new();

    internal static void ResetStatics() { instance = null; }
}

/// <summary>Level set-up of the snake.</summary>
public class ScriptHolder_Three : Behaviour
{
    public static ScriptHolder_Three? instance;
    public List<GameObject> Players = new();
    public List<Transform> CameraTarget = new();
    public List<GameObject> Attack = new();
    public List<GameObject> SpawnPoint = new();

    internal static void ResetStatics() { instance = null; }
}
