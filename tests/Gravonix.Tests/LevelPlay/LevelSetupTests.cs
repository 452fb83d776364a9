/*
 * Checks how a level's set-up picks the monster variant, places and scales it, and publishes
 * itself for its kind. Each test writes its choice into a LevelWorld's preferences, loads the
 * scene and runs one frame, since the set-up's effects are read only after that frame. The clock
 * scale starts at 0.5 in some tests, so that a reset to 1 can be told from a scale left alone.
 */
using System.Numerics;
using Gravonix.Engine.Minimap;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.LevelPlay;

public class LevelSetupTests
{
    /// <summary>
    /// Each kind keeps its selection in its own shop state, so the variant must be written to the
    /// one that belongs to the chosen kind.
    /// </summary>
    private static void SelectVariant(int kind, int variant)
    {
        if (kind == 0) TestRun.Run.DinoShop.playerSelectionIndex = variant;
        else if (kind == 1) TestRun.Run.GorillaShop.playerSelectionIndex = variant;
        else TestRun.Run.SnakeShop.playerSelectionIndex = variant;
    }

    /// <summary>
    /// Gives the set-up the kind has published, or null when that kind was not started.
    /// </summary>
    private static LevelSetup? Published(int kind) => kind switch
    {
        0 => ScriptHolder.instance,
        1 => ScriptHolder_Two.instance,
        _ => ScriptHolder_Three.instance,
    };

    [Theory]
    [InlineData(0, 1, 0, 3f)]
    [InlineData(0, 2, 2, 3.5f)]
    [InlineData(0, 3, 1, 4f)]
    [InlineData(0, 4, 0, 5f)]
    [InlineData(0, 9, 0, 5f)]
    [InlineData(1, 1, 0, 1.3f)]
    [InlineData(1, 2, 0, 1.6f)]
    [InlineData(1, 10, 1, 2f)]
    [InlineData(2, 3, 2, 1.8f)]
    [InlineData(2, 6, 0, 2f)]
    public void The_chosen_variant_appears_at_the_levels_spawn_point_at_the_levels_size(int kind, int level, int variant, float scale)
    {
        var w = new LevelWorld().Choose(kind, level);
        SelectVariant(kind, variant);
        // The number only has to turn up again in the log line checked at the end.
        TestRun.Live.spawnPonits = 4;
        w.TimeScale = 0.5f;
        w.Load();
        w.Frames(1);

        string k = LevelWorld.KindName(kind);
        var monster = w.Obj(k + variant);
        // Levels count from 1 and spawn points from 0: level 10 uses Spawn9, which stands at x =
        // 90 and is turned by 90 degrees.
        var spawn = w.Obj(k + "Spawn" + (level - 1));
        Assert.True(monster.ActiveInHierarchy);
        Assert.True(w.Shown(k + "Attack" + variant));
        Assert.Equal(spawn.Transform.Position, monster.Transform.Position);
        Assert.True(Quaternion.Dot(spawn.Transform.Rotation, monster.Transform.Rotation) > 0.9999f, "the monster faces the spawn point's way");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(scale), w.Obj(k + i).Transform.LocalScale); // every variant, shown or not
            if (i != variant) { Assert.False(w.Shown(k + i)); Assert.False(w.Shown(k + "Attack" + i)); }
        }
        Assert.True(w.Shown("StaminaBar"));
        Assert.Same(monster.Transform, w.Obj("MiniMap").GetComponent<MinimapView>()!.Follow);
        Assert.Equal(1f, w.TimeScale);
        Assert.Equal(k + "Setup", Published(kind)!.Name);
        for (int other = 0; other < 3; other++)
            if (other != kind) Assert.Null(Published(other));

        // The check works both ways: variant 0 must leave no such line, and variants 1 and 2 must
        // leave one.
        bool logged = LevelWorld.Log.Contains("point is:4");
        Assert.True(logged == (variant is >= 1 and <= 3), "the spawn counter is logged for variants 1 to 3 only");
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(0, -1)]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    public void A_variant_the_kind_does_not_have_leaves_the_level_without_a_monster(int kind, int variant)
    {
        var w = new LevelWorld().Choose(kind, 2);
        // Thirteen monsters make index 12 valid in the lists, so what turns it down is the kind's
        // own range of variants and not the length of a list.
        w.Options.PlayersPerKind = 13;
        SelectVariant(kind, variant);
        w.TimeScale = 0.5f;
        w.Load();
        w.Frames(1);

        string k = LevelWorld.KindName(kind);
        for (int i = 0; i < 13; i++) Assert.False(w.Shown(k + i), $"{k}{i} stays hidden");
        Assert.False(w.Shown("StaminaBar"));
        Assert.Null(w.Obj("MiniMap").GetComponent<MinimapView>()!.Follow);
        // The clock is set back to 1 only along with a monster, so 0.5 survives here.
        Assert.Equal(0.5f, w.TimeScale);
        Assert.NotNull(Published(kind)); // it still publishes itself
        // The level's size is applied all the same.
        Assert.Equal(new Vector3(kind == 0 ? 3.5f : 1.6f), w.Obj(k + "0").Transform.LocalScale);
    }

    [Fact]
    public void In_free_roam_the_stamina_bar_shown_by_the_set_up_is_hidden_again_by_the_head_up_controller()
    {
        var w = new LevelWorld().Choose(0, 10, freeRoam: true);
        w.Load();
        w.Frames(1);
        Assert.True(w.Shown("Dino0"));
        Assert.False(w.Shown("StaminaBar"));
    }

    [Fact]
    public void A_level_key_outside_the_track_shows_the_monster_unscaled_where_the_scene_put_it()
    {
        // Level 0 would point at spawn index -1, so neither a spawn point nor a size applies and
        // the monster keeps its built position and a scale of 1.
        var w = new LevelWorld().Choose(0, 0);
        w.Load();
        var before = w.Obj("Dino0").Transform.Position;
        w.Frames(1);
        Assert.True(w.Shown("Dino0"));
        Assert.Equal(Vector3.One, w.Obj("Dino0").Transform.LocalScale);
        Assert.Equal(before, w.Obj("Dino0").Transform.Position);
    }
}
