using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes;

public enum MonsterKindChoice { Dino, Gorilla, Snake }

/// <summary>
/// Writes the choices the menus would have written — kind, environment, mode, level and variant —
/// so a level can be started straight from the command line or a test. It grants nothing: no level
/// is unlocked and no variant is bought by it; the level and the variant are only played.
/// </summary>
public static class LaunchSetup
{
    public static MonsterKindChoice ParseKind(string kind) => kind switch
    {
        "dino" => MonsterKindChoice.Dino,
        "gorilla" => MonsterKindChoice.Gorilla,
        "snake" => MonsterKindChoice.Snake,
        _ => throw new ArgumentException($"no monster kind \"{kind}\"", nameof(kind)),
    };

    /// <summary>The gameplay scene of an environment (1..3).</summary>
    public static string SceneFor(int env) => CityRow.For(env).SceneName;

    /// <summary>How many variants of a kind there are; <c>--variant</c> takes 0 to this less one.</summary>
    public static int VariantCount(MonsterKindChoice kind) => Gravonix.Game.Art.MonsterArt.Count(kind switch
    {
        MonsterKindChoice.Dino => Gravonix.Game.Art.MonsterKind.Dino,
        MonsterKindChoice.Gorilla => Gravonix.Game.Art.MonsterKind.Gorilla,
        _ => Gravonix.Game.Art.MonsterKind.Snake,
    });

    /// <summary>Writes the choices as one change: a crash leaves the old choice or the new one, never a mix.</summary>
    public static void Apply(Runtime runtime, MonsterKindChoice kind, int variant, int level, int env, bool free)
    {
        var store = runtime.Store;
        var run = RunState.Of(runtime);
        using var change = store.BeginChange();
        store.SetInt(PrefKeys.DinoMode, kind == MonsterKindChoice.Dino ? 1 : 0);
        store.SetInt(PrefKeys.GorillaMode, kind == MonsterKindChoice.Gorilla ? 1 : 0);
        store.SetInt(PrefKeys.SnakeMode, kind == MonsterKindChoice.Snake ? 1 : 0);
        store.SetInt(PrefKeys.Env1, env == 1 ? 1 : 0);
        store.SetInt(PrefKeys.Env2, env == 2 ? 1 : 0);
        store.SetInt(PrefKeys.Env3, env == 3 ? 1 : 0);
        store.SetInt(PrefKeys.ChallengeMode, free ? 0 : 1);
        store.SetInt(PrefKeys.FreeMode, free ? 1 : 0);

        level = Math.Clamp(level, 1, 10);
        store.SetInt(kind switch
        {
            MonsterKindChoice.Dino => PrefKeys.CurrentLevel,
            MonsterKindChoice.Gorilla => PrefKeys.CurrentLevelTwo,
            _ => PrefKeys.CurrentLevelThree,
        }, level);

        var shop = kind switch { MonsterKindChoice.Dino => run.DinoShop, MonsterKindChoice.Gorilla => run.GorillaShop, _ => run.SnakeShop };
        shop.playerSelectionIndex = variant;
        change.Commit();
        GameLog.Write($"launch: {kind.ToString().ToLowerInvariant()} variant {variant}, {(free ? "free roam" : "level " + level)}, environment {env}");
    }
}
