/*
 * Checks what the gameplay scene contains and how a level behaves once it starts. The tests go
 * through Start, which stores the choice of monster, variant, level and city and then loads the
 * matching scene in a new GameHost. They run a few frames so the level can set itself up, then
 * read scene objects directly or through static instances such as Game_Dailogue.instance, which
 * are set only once a scene is loaded. Tests that need the monster to act first dismiss the
 * briefing. Most of the expected numbers are list sizes and positions that the level code relies
 * on.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Scenes;
using Gravonix.Game.Scenes.Gameplay;
using Xunit;
using Gravonix.Game.State;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Scenes;

public class GameSceneContentTests
{
    /// <summary>
    /// The choice is applied before the load because the scene is built from it. The caller owns
    /// the returned host and disposes it.
    /// </summary>
    private static GameHost Start(MonsterKindChoice kind, int variant, int level, bool free = false, int env = 1)
    {
        var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, kind, variant, level, env, free);
        host.Load(LaunchSetup.SceneFor(env));
        return host;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_gameplay_scene_holds_every_list_the_level_code_indexes(int env)
    {
        using var host = Start(MonsterKindChoice.Dino, 0, 4, env: env);
        var hud = host.Behaviour<GameHandler>()!;
        Assert.Same(hud, Game_Dailogue.instance);
        // Hidden objects are searched too, so a second, inactive handler would also be found.
        Assert.Single(host.Scene.FindBehaviours<Game_Dailogue>(includeHidden: true));
        Assert.Equal(5, hud.leveling.Count);
        Assert.Equal(4, hud.targets.Count);
        Assert.Equal(2, hud.checkTargets.Count);

        // The number is how many variants a kind has; its players and attack buttons are parallel
        // lists, so both must have that length for one variant index to serve both.
        var expected = new (GameObject? Group, int Variants)[] { (hud.checkDinoSelection, 12), (hud.checkGorillaSelection, 5), (hud.checksnakeSelection, 4) };
        foreach (var (group, variants) in expected)
        {
            var setup = group!.GetComponent<LevelSetup>()!;
            Assert.Equal(variants, setup.Players.Count);
            Assert.Equal(variants, setup.Attack.Count);
            // Spawn points are picked by level number minus one, so level 10 needs index 9 and
            // hence at least ten entries.
            Assert.True(setup.SpawnPoint.Count >= 10, "ten spawn points per kind");
            foreach (var p in setup.Players)
            {
                Assert.Equal("Player", p.Tag);
                Assert.NotNull(p.GetComponent<DinoController>());
                Assert.NotNull(p.GetComponent<DinoInput>());
                Assert.NotNull(p.GetComponent<Attack_on_Pedestrians>());
                // The head is reached by its child index, so reordering the monster's children
                // would break code that uses HeadChild.
                Assert.Equal("Head", p.Transform.GetChild(MonsterSetup.HeadChild).GameObject.Tag);
                // The hit object is the one whose box collider is switched on by an attack, so it
                // needs both the tag and the collider.
                var hit = p.GetComponent<DinoController>()!.Hit!;
                Assert.Equal("Head", hit.Tag);
                Assert.NotNull(hit.GetComponent<BoxCollider>());
                Assert.Contains(p.Transform.Children, c => c.GameObject.Tag == "Tail");
            }
            foreach (var a in setup.Attack) Assert.NotNull(a.GetComponent<UiButton>());
        }

        // Mission groups: one bus; two buses; one building; two buildings; one bus and two buildings.
        var shape = new[] { (1, 0), (2, 0), (0, 1), (0, 2), (1, 2) };
        for (int g = 0; g < 5; g++)
        {
            // Hidden objects are counted because the groups are read whether or not their mission
            // is the one being played.
            var buses = new List<missionSuccess>(); var towers = new List<missionSuccess1>();
            hud.leveling[g].GetComponentsInChildren(buses, includeHidden: true);
            hud.leveling[g].GetComponentsInChildren(towers, includeHidden: true);
            // The tuple is (buses, buildings), so the last group, index 4, must give (1, 2).
            Assert.Equal(shape[g], (buses.Count, towers.Count));
        }
        Assert.NotNull(host.FindWithTag("Ground"));
        Assert.NotNull(host.FindWithTag("MainCamera"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_city_is_large_and_has_every_kind_of_prop(int env)
    {
        using var host = Start(MonsterKindChoice.Gorilla, 1, 5, env: env);
        var plan = host.Behaviour<CityPlan>()!.Layout;
        Assert.True(plan.Size >= 500f, $"a city of {plan.Size} m");
        var props = host.Scene.FindBehaviours<BreakableProp>();
        Assert.True(props.Count >= 400, $"{props.Count} props");
        // GetType gives the exact runtime type, so a prop of a derived class would not count as
        // its base class here.
        var kinds = props.Select(p => p.GetType()).ToHashSet();
        foreach (var t in new[] { typeof(StreetLightpole), typeof(Tree), typeof(wallHited), typeof(WoodFence), typeof(corn), typeof(MetalFence),
                     typeof(Barrel), typeof(Box), typeof(Busstop), typeof(Cars), typeof(Electricitypole), typeof(Embralla), typeof(GasPipeline) })
            Assert.Contains(t, kinds);
        Assert.True(host.Scene.FindBehaviours<Building>().Count >= 100);
    }

    [Fact]
    public void The_same_seed_builds_the_same_city()
    {
        var a = CityShapes.Plan(1, GameSceneBuilder.CitySeed(1));
        var b = CityShapes.Plan(1, GameSceneBuilder.CitySeed(1));
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Props, b.Props);
        // The first argument stays 1 and only the seed changes, so the difference can come only
        // from the seed.
        Assert.NotEqual(a.Buildings, CityShapes.Plan(1, GameSceneBuilder.CitySeed(2)).Buildings);
    }

    /// <summary>
    /// The columns are kind, variant index, level and expected scale. The two Dino rows show that
    /// one kind does not keep a single scale: 3 at level 1 with variant 3, and 5 at level 7 with
    /// variant 11.
    /// </summary>
    [Theory]
    [InlineData(MonsterKindChoice.Dino, 3, 1, 3f)]
    [InlineData(MonsterKindChoice.Dino, 11, 7, 5f)]
    [InlineData(MonsterKindChoice.Gorilla, 4, 10, 2f)]
    [InlineData(MonsterKindChoice.Snake, 3, 6, 2f)]
    public void The_chosen_variant_appears_at_its_spawn_point_at_the_level_scale(MonsterKindChoice kind, int variant, int level, float scale)
    {
        using var host = Start(kind, variant, level);
        host.RunFrames(3);
        host.Behaviour<StatementHandler>()!.startMission(); // the briefing hides the controls until it is dismissed
        var setup = Game_Dailogue.instance!.ChosenSetup!;
        // The enum's numeric value indexes InOrder, so the enum and that list must keep the same
        // order.
        Assert.Same(KindTrack.InOrder[(int)kind], setup.Track);
        var monster = setup.Players[variant];
        Assert.True(monster.ActiveInHierarchy);
        Assert.True(setup.Attack[variant].ActiveInHierarchy);
        // The last argument is the number of decimal places compared, not a tolerance.
        Assert.Equal(scale, monster.Transform.LocalScale.X, 3);
        // Levels count from 1 and the list from 0, so level 7 uses SpawnPoint[6].
        var spawn = setup.SpawnPoint[level - 1].Transform.Position;
        // Both heights are set to zero, so only the distance along the ground counts and the
        // monster may stand higher or lower than the marker.
        Assert.True(System.Numerics.Vector3.Distance(spawn with { Y = 0 }, monster.Transform.Position with { Y = 0 }) < 0.5f);
        // ActiveSelf reads each player's own switch, which shows that the variants not chosen are
        // turned off themselves and not merely hidden by a parent.
        Assert.Equal(1, setup.Players.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void The_fire_key_attacks_through_the_attack_button_at_the_cost_of_stamina()
    {
        using var host = Start(MonsterKindChoice.Dino, 2, 5);
        host.RunFrames(40); // the play button shows at half a second
        var play = GameManager.instance!.PlayButton!.GetComponentInChildren<UiButton>()!;
        Assert.True(UiPointer.Tap(play));
        Assert.False(GameManager.instance.PlayButton.ActiveSelf);
        host.RunFrames(5);
        var go = host.Behaviour<StatementHandler>()!.statementPanel!.Transform.Find("Box/Go")!.GameObject.GetComponent<UiButton>()!;
        Assert.True(UiPointer.Tap(go), "the briefing is dismissed with its button");
        host.RunFrames(1);
        // Index 2 is the variant passed to Start; the attack button and the player checked below
        // must come from that same index.
        var button = ScriptHolder.instance!.Attack[2].GetComponent<UiButton>()!;
        Assert.True(button.Interactable);
        host.Input.Tap("Fire");
        host.RunFrames(2);
        // The key press has made the on-screen button unavailable, which shows that the key and
        // the button share one path.
        Assert.False(button.Interactable);
        // HealthBar serves as the stamina gauge here: one attack leaves it at 0.8, compared to
        // four decimal places.
        Assert.Equal(0.8f, Game_Dailogue.instance!.HealthBar!.FillAmount, 4);
        Assert.True(ScriptHolder.instance.Players[2].GetComponent<DinoController>()!.Hit!.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(7, false, "LEVEL 7")]
    [InlineData(10, true, "FREE ROAM")]
    public void The_level_box_names_the_level_or_free_roam(int level, bool free, string shown)
    {
        using var host = Start(MonsterKindChoice.Gorilla, 0, level, free);
        host.RunFrames(3);
        var box = host.Find("LevelBar")!.Transform;
        var words = new List<string>();
        // The order matters because the visible texts are joined by a space: LevelLabel and Level
        // give "LEVEL 7", while in free roam only FreeRoamLabel may be showing.
        foreach (var name in new[] { "LevelLabel", "Level", "FreeRoamLabel" })
        {
            var text = box.Find(name)!.GameObject;
            if (text.ActiveInHierarchy) words.Add(text.GetComponent<UiText>()!.Text);
        }
        Assert.Equal(shown, string.Join(" ", words));
    }

    [Fact]
    public void A_mission_of_one_row_shows_it_in_the_middle_of_the_panel()
    {
        // The heights of the shown goals and counters in the mission panel, for a level.
        static List<float> Rows(int level)
        {
            using var host = Start(MonsterKindChoice.Dino, 0, level);
            host.RunFrames(3);
            var panel = host.Find("levelingBar")!;
            var top = UiLayout.Resolve(panel, 1280, 720, out _).Y;
            var hud = Game_Dailogue.instance!;
            // A goal and its counter at the same height become one entry, because heights are
            // rounded to whole units and then made distinct. Measuring from the panel's top keeps
            // the result independent of where the panel sits.
            return hud.checkTargets.Concat(hud.targets).Where(g => g.ActiveInHierarchy)
                .Select(g => MathF.Round(UiLayout.Resolve(g, 1280, 720, out _).Centre.Y - top)).Distinct().OrderBy(y => y).ToList();
        }
        // Level 10 asks for both buildings and buses, so it fills two rows and supplies the
        // reference heights.
        var two = Rows(10);
        Assert.Equal(2, two.Count);
        // The single row must sit midway between the two: rows at 30 and 70 would call for 50.
        foreach (int level in new[] { 2, 5, 7 })
            Assert.Equal(new List<float> { MathF.Round((two[0] + two[1]) / 2) }, Rows(level));
    }

    [Theory]
    [InlineData(2, "EAT 2 PEOPLE.")]
    [InlineData(3, "EAT 2 PEOPLE AND ANIMALS.")]
    [InlineData(4, "FIND AND DESTROY THE RADIATION SIGNAL BUS.")]
    [InlineData(7, "FIND AND DESTROY ANOTHER 2 RADIATION SIGNAL BUILDINGS.")]
    [InlineData(10, "DESTROY 2 RADIATION SIGNAL BUILDINGS AND 2 RADIATION SIGNAL BUSES.")]
    public void The_information_button_tells_the_mission(int level, string text)
    {
        using var host = Start(MonsterKindChoice.Snake, 0, level);
        host.RunFrames(3);
        var info = Game_Dailogue.instance!.infoButton!.GetComponent<UiButton>()!;
        // The same button opens the panel and, on the second click below, closes it.
        info.Click();
        var panel = host.Find("MissionInfo")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(text, panel.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!.Text);
        info.Click();
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void In_the_hillside_town_a_jump_clears_a_terrace_wall_and_elsewhere_the_monster_stays_on_the_ground(int env, bool jumps)
    {
        using var host = Start(MonsterKindChoice.Gorilla, 0, 6, env: env);
        host.RunFrames(40);
        TapPlayButton();
        host.Behaviour<StatementHandler>()!.startMission(); // the monster is held while the briefing is up
        host.RunSeconds(1f);
        var monster = ScriptHolder_Two.instance!.Players[0];
        Assert.Equal(jumps, host.Find("JumpButton")!.ActiveSelf); // the on-screen jump is offered only where it jumps
        // A jump is taken from a walk.
        host.Input.SetAxis("Vertical", 1f);
        host.RunSeconds(0.5f);
        // The peak starts at the standing height, so a monster that never leaves the ground gives
        // a rise of zero.
        float start = monster.Transform.Position.Y, peak = start;
        host.Input.Tap("Jump");
        // One step runs with the axis still held, so the jump is taken while walking; only then is
        // the axis let go.
        host.Step();
        host.Input.SetAxis("Vertical", 0f);
        // The height is sampled after every step, since the top of the jump falls somewhere in
        // between and reading only the end would miss it.
        for (int i = 0; i < 80; i++) { host.Step(); peak = MathF.Max(peak, monster.Transform.Position.Y); }
        // The rise has to exceed a whole terrace, not merely be positive; where jumping is off, up
        // to 0.2 m is allowed for uneven movement.
        if (jumps) Assert.True(peak - start > HillsideHarbour.TerraceRise, $"the jump rose {peak - start:0.0} m");
        else Assert.True(peak - start < 0.2f, $"the monster rose {peak - start:0.0} m");
        host.RunSeconds(2f);
        var at = monster.Transform.Position;
        // The ground height is looked up where the monster now stands, because it has walked on
        // and the ground need not be level.
        Assert.True(MathF.Abs(at.Y - host.Behaviour<CityPlan>()!.Layout.HeightAt(at.X, at.Z)) < 0.3f, "and it comes back to the ground");
    }
}
