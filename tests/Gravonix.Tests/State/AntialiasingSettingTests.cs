/*
 * Checks how the antialiasing choice is stored, defaulted, cycled and named. A null choice means
 * automatic, where the sample count follows the renderer: 0 for a software renderer, 4 otherwise.
 * A stored choice overrides that default until null is chosen again.
 */
using System.Reflection;
using Gravonix.Engine.Prefs;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.State;

public class AntialiasingSettingTests
{
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4)]
    public void Until_the_player_chooses_the_window_picks_by_its_renderer(bool software, int samples)
    {
        var store = new MemoryPreferenceStore();
        Assert.Null(AntialiasingSetting.Chosen(store));
        Assert.Equal(samples, AntialiasingSetting.Effective(store, software));
    }

    [Fact]
    public void A_choice_is_kept_over_the_default_and_can_be_handed_back()
    {
        var store = new MemoryPreferenceStore();
        AntialiasingSetting.Choose(store, 2);
        Assert.Equal(2, AntialiasingSetting.Effective(store, softwareRenderer: true));
        AntialiasingSetting.Choose(store, 0);
        // Zero is a real choice, not the lack of one: without it this renderer would get 4.
        Assert.Equal(0, AntialiasingSetting.Effective(store, softwareRenderer: false));
        AntialiasingSetting.Choose(store, null);
        Assert.Equal(4, AntialiasingSetting.Effective(store, softwareRenderer: false));
        Assert.Throws<ArgumentOutOfRangeException>(() => AntialiasingSetting.Choose(store, 8));
        // A stray value in the store counts as no choice.
        store.SetInt(AntialiasingSetting.Key, 3);
        Assert.Null(AntialiasingSetting.Chosen(store));
    }

    [Fact]
    public void Cycling_the_choices_visits_each_once()
    {
        int? s = null;
        var labels = new List<string>();
        // Four steps from null pass through each label and end on null again, so the cycle closes.
        for (int i = 0; i < 4; i++) { labels.Add(AntialiasingSetting.Label(s)); s = AntialiasingSetting.Next(s); }
        Assert.Equal(new[] { "AUTO", "OFF", "2X", "4X" }, labels);
        Assert.Null(s);
    }

    [Fact]
    public void The_key_is_apart_from_every_saved_progress_key()
    {
        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.NotEmpty(keys);
        // Checks both directions: the antialiasing key must not begin with a progress key, and no
        // progress key may begin with the settings prefix. Case is ignored.
        Assert.All(keys, k => Assert.False(AntialiasingSetting.Key.StartsWith(k, StringComparison.OrdinalIgnoreCase) || k.StartsWith("gravonix.", StringComparison.OrdinalIgnoreCase),
            $"the antialiasing key must not meet the progress key \"{k}\""));
    }
}
