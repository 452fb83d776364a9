using Gravonix.Engine.Core;

namespace Gravonix.Game.State;

/// <summary>
/// The state of one run of the application: every value that outlives a scene besides the saved
/// progress. It is made with the runtime and ends with it, so a new run starts from the defaults
/// below with nothing to reset. Behaviours reach the one of their own scene's runtime with
/// <see cref="Of(Behaviour)"/>; hosts and tests with <see cref="Of(Runtime)"/>.
/// </summary>
public sealed class RunState
{
    public static RunState Of(Runtime runtime) => runtime.RunObject<RunState>();
    public static RunState Of(Behaviour behaviour) => behaviour.Scene.Runtime.RunObject<RunState>();
    /// <summary>The run of the game running on this thread, or none.</summary>
    public static RunState? Current => Runtime.CurrentOrNull?.RunObject<RunState>();

    /// <summary>The live numbers of the running level: score, counters, targets.</summary>
    public Globalscript Live { get; } = new();
    /// <summary>Flags and scores of the gameplay controllers.</summary>
    public PlayState Play { get; } = new();
    /// <summary>The variant chosen in each kind's shop.</summary>
    public ShopChoice DinoShop { get; } = new();
    public ShopChoice GorillaShop { get; } = new();
    public ShopChoice SnakeShop { get; } = new();
    /// <summary>The menus' copy of the saved score.</summary>
    public MenuState Menu { get; } = new();
    /// <summary>What the city's pedestrians share.</summary>
    public CrowdState Crowd { get; } = new();
    /// <summary>The daily reward's last check.</summary>
    public RewardState Reward { get; } = new();
    /// <summary>The sound and music switches.</summary>
    public SoundState Sound { get; } = new();
    /// <summary>Free roam and the level last picked, per kind's level list.</summary>
    public LevelListState Levels { get; } = new();
    /// <summary>The daily city's run, while one is played.</summary>
    public DailyState Daily { get; } = new();

    private readonly Dictionary<Type, Behaviour> _published = new();

    /// <summary>Publishes a controller under its class (the <c>instance</c> fields of the scene controllers).</summary>
    public void Publish<T>(T? controller) where T : Behaviour
    {
        if (controller == null) _published.Remove(typeof(T));
        else _published[typeof(T)] = controller;
    }

    /// <summary>The controller last published under <typeparamref name="T"/>, if any (it may belong to an unloaded scene).</summary>
    public T? Published<T>() where T : Behaviour => _published.TryGetValue(typeof(T), out var b) ? (T)b : null;

    /// <summary>The controller published under <typeparamref name="T"/> by the running game, if any.</summary>
    public static T? PublishedNow<T>() where T : Behaviour => Current?.Published<T>();

    /// <summary>Publishes a controller in the running game.</summary>
    public static void PublishNow<T>(T? controller) where T : Behaviour => Current?.Publish(controller);
}

/// <summary>Flags and scores that the gameplay controllers keep across their scene.</summary>
public sealed class PlayState
{
    /// <summary>Eat target met (polled every frame by the score handler).</summary>
    public bool checkTarget;
    public bool checkPoints;
    /// <summary>Floor of the live level score: what a won level (or a free-roam pause) banks.</summary>
    public int currentscore;
    public int currentLevelscore;
    /// <summary>True once the success or failed dialog has opened.</summary>
    public bool isGameOver;
    public bool ads;
    /// <summary>Stop flag of the orbit camera: cleared when the orbit starts, set when a level is won.</summary>
    public bool cameraCheck;
}

/// <summary>What one kind's shop hands to the gameplay scene.</summary>
public sealed class ShopChoice
{
    /// <summary>Index of the variant to play.</summary>
    public int playerSelectionIndex;
    /// <summary>Variant the shop shows first when it opens.</summary>
    public int checkAnimal;
}

public sealed class MenuState
{
    /// <summary>In-memory copy of the saved "Score" shown on the menu screens.</summary>
    public int score;
    /// <summary>
    /// The home scene is opening from the intro (a fresh start, or Escape past the city panel): it shows the main
    /// menu, with the day's reward, rather than reopening the shop of a kind still chosen from the last visit.
    /// </summary>
    public bool FromIntro;
}
