/*
 * Guards GameStatics.ResetAll against a static field it forgets. The sweep resets, records each
 * mutable static as the baseline, overwrites them, resets again and reports the ones that differ;
 * the other test pins a few Globalscript defaults by value, which a comparison with a recorded
 * baseline cannot do.
 */
using System.Reflection;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.State;

public class StaticsTests
{
    /// <summary>
    /// Constants and readonly fields are left out, as are names containing '&lt;' or starting with
    /// an underscore, so a static named that way is not covered by the sweep.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !t.Name.Contains('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<') && !f.Name.StartsWith('_'));

    [Fact]
    public void One_call_puts_every_static_of_the_game_back_to_its_start_value()
    {
        GameStatics.ResetAll();
        var fields = MutableStatics().ToList();
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields)
        {
            // Numbers get unlikely values and a bool is flipped from its recorded start; other
            // types are set to null.
            object? scrambled = f.FieldType switch
            {
                var t when t == typeof(int) => 4242,
                var t when t == typeof(float) => 42.5f,
                var t when t == typeof(bool) => !(bool)(start[f] ?? false),
                var t when t == typeof(string) => "scrambled",
                _ => null,
            };
            f.SetValue(null, scrambled);
        }
        GameStatics.ResetAll();
        var missed = fields.Where(f => !Equals(f.GetValue(null), start[f])).Select(f => f.DeclaringType!.Name + "." + f.Name).ToList();
        Assert.True(missed.Count == 0, "not reset: " + string.Join(", ", missed));
    }

    [Fact]
    public void Level_state_starts_as_a_fresh_application_has_it()
    {
        GameStatics.ResetAll();
        Assert.Equal(0f, Globalscript.Score);
        Assert.Equal(1, Globalscript.currentlevel);
        Assert.True(Globalscript.IsLive);
        Assert.False(Globalscript.checkMovement);
        Assert.Equal(0, Globalscript.spawnPonits);
    }
}
