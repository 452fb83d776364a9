using System.Globalization;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;

namespace Gravonix.Game.State;

/// <summary>
/// The kind and range of every saved-progress key, and the check that runs when a game starts: a
/// value of the wrong kind or out of its range is put back to the key's first-run value (with one
/// log line), so one bad value never spoils the rest of the progress.
/// </summary>
public static class SavedProgress
{
    /// <summary>One key (or a family of keys sharing a prefix followed by a number) and what it may hold.</summary>
    private sealed record Rule(string Key, bool IsText, int Min, int Max, bool Family = false, string[]? Texts = null);

    private const int Big = int.MaxValue;

    private static readonly Rule[] Rules =
    {
        new(PrefKeys.Score, false, 0, Big),
        new(PrefKeys.DinoMode, false, 0, 1), new(PrefKeys.GorillaMode, false, 0, 1), new(PrefKeys.SnakeMode, false, 0, 1),
        new(PrefKeys.Env1, false, 0, 1), new(PrefKeys.Env2, false, 0, 1), new(PrefKeys.Env3, false, 0, 1),
        new(PrefKeys.ChallengeMode, false, 0, 1), new(PrefKeys.FreeMode, false, 0, 1),
        new(PrefKeys.CurrentLevel, false, 0, 10), new(PrefKeys.CurrentLevelTwo, false, 0, 10), new(PrefKeys.CurrentLevelThree, false, 0, 10),
        new(PrefKeys.LevelLock, false, 0, 10), new(PrefKeys.LevelLockTwo, false, 0, 10), new(PrefKeys.LevelLockThree, false, 0, 10),
        new(PrefKeys.EnvSelect, true, 0, 0, Texts: new[] { "", "Game", "Game2", "Game1" }),
        new(PrefKeys.SelectedHorse, false, 0, 1, Family: true),
        new(PrefKeys.AnimalSnake, false, 0, Big, Family: true),
        new(PrefKeys.Animal, false, 0, Big, Family: true),
        new(PrefKeys.CheckLocking, false, 0, 1), new(PrefKeys.CheckLockingTwo, false, 0, 1),
        new(PrefKeys.Break, false, 0, Big), new(PrefKeys.RateSeen, false, 0, Big), new(PrefKeys.LevelOpen, false, 0, 6),
        new(PrefKeys.InventoryStoredToLoad, false, 0, 1), new(PrefKeys.Consent, false, 0, 1), new(PrefKeys.Sound, false, 0, 2),
        new(PrefKeys.DayNo, false, 0, Big), new(PrefKeys.MyDailyReward, false, 0, 366), new(PrefKeys.TotalEarning, false, 0, Big),
    };

    /// <summary>Every key whose value breaks its rule, with why, in one plain line each.</summary>
    public static List<string> Problems(IPreferenceStore store)
    {
        var found = new List<string>();
        foreach (var (key, _) in store.Snapshot())
        {
            if (RuleFor(key) is not { } rule || !store.TryGetValue(key, out var v)) continue;
            if (Broken(rule, v) is { } why) found.Add($"'{key}' holds {why}; it reads as its first-run value");
        }
        return found;
    }

    /// <summary>
    /// Puts each broken key back to its first-run value (0, or the empty text), in one change, logging
    /// one line per key. Keys the game does not know are left alone.
    /// </summary>
    public static void Repair(IPreferenceStore store)
    {
        List<(string Key, Rule Rule)>? broken = null;
        foreach (var (key, _) in store.Snapshot())
        {
            if (RuleFor(key) is not { } rule || !store.TryGetValue(key, out var v)) continue;
            if (Broken(rule, v) is not { } why) continue;
            GameLog.Warn($"preferences: '{key}' holds {why}; it reads as its first-run value");
            (broken ??= new()).Add((key, rule));
        }
        if (broken == null) return;
        using var change = store.BeginChange();
        foreach (var (key, rule) in broken)
        {
            if (rule.IsText) store.SetString(key, ""); else store.SetInt(key, 0);
        }
        change.Commit();
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the integer limits instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static Rule? RuleFor(string key)
    {
        foreach (var r in Rules)
        {
            if (!r.Family) { if (key == r.Key) return r; continue; }
            if (key.Length > r.Key.Length && key.StartsWith(r.Key, StringComparison.Ordinal) && AllDigits(key.AsSpan(r.Key.Length))) return r;
        }
        return null;
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private static string? Broken(Rule rule, PrefValue v)
    {
        if (rule.IsText)
        {
            if (!v.IsText) return "a number where a text belongs";
            return rule.Texts == null || Array.IndexOf(rule.Texts, v.Text) >= 0 ? null : $"the unknown text \"{Short(v.Text)}\"";
        }
        if (v.IsText) return $"the text \"{Short(v.Text)}\" where a number belongs";
        return v.Int < rule.Min || v.Int > rule.Max
            ? $"{v.Int.ToString(CultureInfo.InvariantCulture)}, outside {rule.Min.ToString(CultureInfo.InvariantCulture)}..{(rule.Max == Big ? "" : rule.Max.ToString(CultureInfo.InvariantCulture))}"
            : null;
    }

    private static string Short(string s) => s.Length <= 24 ? s : s[..24] + "...";
}
