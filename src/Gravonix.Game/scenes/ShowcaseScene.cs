/*
 * Builds four scenes wholly in code. ShowcaseScenes.AddTo hands the catalog one builder method per
 * scene; a builder first sets sky, light and fog through Look, then lays ground, then places
 * models fetched from the shared ArtCache with Static, Moving or Animated, and creates its camera
 * directly or through FollowCamera. Objects that others point at, such as the street's monster,
 * must be placed before the camera and the minimap that take their transforms. ShowcasePoses links
 * the two kits: Animated gives one to each animator, and it asks PoseLibrary for the pose that the
 * state's name stands for. Positions are plain world metres, since the root objects stay at the
 * origin.
 */
using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Camera;
using Gravonix.Game.Monster;

namespace Gravonix.Game.Scenes;

/// <summary>
/// Scenes for looking at the art and the renderer, after the seven scenes of the build:
/// "Showcase" (a street corner of the toon city with a monster, traffic, people and a head-up display),
/// "Gallery_Monsters" (every monster variant in rows by kind), "Gallery_Props" (every prop, vehicle,
/// person, animal, the hazard creature and the effects) and "City3000" (a generated city of more than
/// 3,000 static parts, for the frame benchmark).
/// </summary>
public static class ShowcaseScenes
{
    /// <summary>
    /// These four strings are the catalog keys given to AddTo, so code that opens one of the scenes
    /// by name depends on their exact spelling.
    /// </summary>
    public const string Showcase = "Showcase";
    public const string GalleryMonsters = "Gallery_Monsters";
    public const string GalleryProps = "Gallery_Props";
    public const string City3000 = "City3000";

    /// <summary>Colour of the Showcase's title panel (the window test looks for it).</summary>
    public static readonly Color32 PanelOrange = Color32.Hex(0xFF7A00);

    /// <summary>Adds the looking scenes to the end of the build's scene list.</summary>
    public static void AddTo(SceneCatalog catalog)
    {
        // Passes the method itself, so nothing is built until the catalog runs it. These builders
        // do not go through GravonixScenes.Build, so its shared steps (ending a daily run, adding
        // the ad manager) are not part of these scenes.
        catalog.Add(Showcase, BuildShowcase);
        catalog.Add(GalleryMonsters, BuildMonsterGallery);
        catalog.Add(GalleryProps, BuildPropGallery);
        catalog.Add(City3000, BuildCity3000);
    }

    /// <summary>
    /// Looks up the shared cache at each use instead of keeping a reference, so the builders own no
    /// models and hold no state between scenes.
    /// </summary>
    private static ArtCache Art => ArtCache.Shared;

    // ---- Showcase ---------------------------------------------------------------------------------------

    private static void BuildShowcase(Scene scene)
    {
        // One environment number feeds the palette, the tiles, the buildings and the props; mixing
        // values would put one environment's sky over another's streets.
        const int env = 1;
        Look(scene, env);
        var root = scene.Create("Showcase").Transform;
        Ground(scene, root, env, 600f);

        // A crossing at the origin with roads running out on all four sides, and four blocks round it.
        const float rw = GridTown.RoadWidth, block = GridTown.BlockSize;
        Static(scene, root, "Crossing", Art.Tile(TileKind.Crossing, rw, env), Vector3.Zero, 0f, Layers.Ground, "Ground");
        // Starts at 1 because the crossing fills the middle tile. Centres lie one road width
        // apart, so tiles meet edge to edge: the crossing ends at rw / 2, where the first road
        // tile begins. The offsets 10, 20 and 30 keep the last argument distinct between the four
        // arms (1-8, 11-18, 21-28, 31-38), and the east-west arms are turned 90 degrees.
        for (int k = 1; k <= 8; k++)
        {
            Static(scene, root, "RoadN", Art.Tile(TileKind.Road, rw, env, k), new Vector3(0, 0, k * rw), 0f, Layers.Ground, "Ground");
            Static(scene, root, "RoadS", Art.Tile(TileKind.Road, rw, env, k + 10), new Vector3(0, 0, -k * rw), 0f, Layers.Ground, "Ground");
            Static(scene, root, "RoadE", Art.Tile(TileKind.Road, rw, env, k + 20), new Vector3(k * rw, 0, 0), 90f, Layers.Ground, "Ground");
            Static(scene, root, "RoadW", Art.Tile(TileKind.Road, rw, env, k + 30), new Vector3(-k * rw, 0, 0), 90f, Layers.Ground, "Ground");
        }
        // Distance from the origin to the centre of a block that touches the crossing: half the
        // road, then half the block.
        float bc = rw / 2 + block / 2;
        var styles = CityArt.StylesFor(env);
        int seed = 11;
        // The first number is the side of the road as a sign. The second is a sign too, except
        // that 2 marks a further block on the +Z side: its centre is bc + rw + block, which leaves
        // a gap one road width wide after the first block.
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 2), (-1, 2) })
        {
            var c = new Vector3(sx * bc, 0, sz == 2 ? bc + rw + block : sz * bc);
            Static(scene, root, "Sidewalk", Art.Tile(TileKind.Sidewalk, block, env, seed), c, 0f, Layers.Ground, "Ground");
            // A front row of three lots facing the main road, a taller back row behind them.
            float frontX = c.X - sx * (block / 2 - GridTown.SidewalkWidth - 9f);
            // Lot centres are 16 m apart along the road at -16, 0 and 16. The quarter turn lays a
            // lot's first size along Z, and that is 12 to 14 m, so neighbours keep at least 2 m
            // between them.
            for (int i = 0; i < 3; i++)
            {
                // Remainders of the seed give varied yet repeatable lots: 12-14 by 14-17 m with
                // 3-6 floors. With seed 11 and i = 0: 12 + 11 % 3 = 14, 14 + 33 % 4 = 15, 3 + 11 %
                // 4 = 6 floors, and building seed 110.
                var lot = new BuildingParams(12 + (seed + i * 5) % 3, 14 + (seed * 3 + i * 7) % 4, 3 + (seed + i * 3) % 4, styles[(seed + i) % styles.Count], env, seed * 10 + i);
                Static(scene, root, "Building", Art.Building(lot), new Vector3(frontX, CityArt.CurbHeight, c.Z + (i - 1) * 16f), sx > 0 ? -90f : 90f, Layers.Buildings);
            }
            float backX = c.X + sx * 12f;
            for (int i = 0; i < 2; i++)
            {
                // Back lots are 18-21 m each way with 5-8 floors. Their centres are 24 m apart, so
                // the largest still leave 3 m. The building seed adds 5 and 6 where the front row
                // adds 0 to 2, so no two lots of a block share one.
                var lot = new BuildingParams(18 + (seed + i) % 4, 18 + (seed * 5 + i) % 4, 5 + (seed + i * 2) % 4, styles[(seed + i + 2) % styles.Count], env, seed * 10 + 5 + i);
                Static(scene, root, "Building", Art.Building(lot), new Vector3(backX, CityArt.CurbHeight, c.Z + (i == 0 ? -12f : 12f)), sz > 0 ? 180f : 0f, Layers.Buildings);
            }
            // Seven shares no factor with 3 or 4, so the remainders used above shift from one
            // block to the next (11, 18, 25 and so on) instead of repeating the same lots.
            seed += 7;
        }
        // The mission tower is drawn on its own, as in a level (its sign spins there), so it keeps every detail far away.
        Moving(scene, root, "MissionBuilding", Art.MissionBuilding(env), new Vector3(-bc, CityArt.CurbHeight, bc + rw + block + 40f), 0f, Layers.Buildings, blob: false);

        // Street furniture along the corner sidewalks.
        float edge = rw / 2 + 2.5f;
        // The edge value is 2.5 m outside the road; its sign chooses the side. Heights stay 0 here
        // because the loop below lifts each prop onto the kerb.
        var props = new (PropKind Kind, Vector3 At, float Yaw)[]
        {
            (PropKind.StreetLight, new(edge, 0, 12), 270f), (PropKind.StreetLight, new(-edge, 0, 30), 90f),
            (PropKind.TreeRound, new(edge, 0, 24), 0f), (PropKind.TreePine, new(-edge, 0, 16), 0f),
            (PropKind.TreePalm, new(edge, 0, 40), 0f), (PropKind.BusStop, new(-edge, 0, 44), 90f),
            (PropKind.Barrel, new(edge + 1, 0, -12), 0f), (PropKind.Crate, new(edge + 2, 0, -14), 20f),
            (PropKind.ElectricityPole, new(-edge, 0, -18), 0f), (PropKind.Umbrella, new(-edge - 4, 0, -30), 0f),
            (PropKind.WoodFence, new(20, 0, -edge), 0f), (PropKind.MetalFence, new(-24, 0, edge), 0f),
            (PropKind.BrickWall, new(26, 0, edge), 0f), (PropKind.Corn, new(-30, 0, -edge - 2), 0f),
        };
        // The prop's Z, cut to a whole number, is also the last argument to the art cache, so the
        // two street lights ask with 12 and 30. Moving a prop along the road therefore changes
        // what is asked for, not just where it stands.
        foreach (var p in props)
            Static(scene, root, p.Kind.ToString(), Art.Prop(p.Kind, env, (int)p.At.Z), p.At + new Vector3(0, CityArt.CurbHeight, 0), p.Yaw, Layers.Props);

        // A gantry over the road whose sign reads the right way round only if the picture is not mirrored.
        WordSign(scene, root, "< LEFT", new Vector3(0, 0, 58f), 0f);

        // Traffic: parked cars, a bus coming up the road, a taxi crossing.
        Moving(scene, root, "Car", Art.Car(CarStyle.Sedan, 1), new Vector3(4f, 0, 26f), 180f, Layers.Props);
        Moving(scene, root, "Car", Art.Car(CarStyle.Hatch, 3), new Vector3(4f, 0, 36f), 180f, Layers.Props);
        Moving(scene, root, "Taxi", Art.Car(CarStyle.Taxi, 0), new Vector3(24f, 0, -3.5f), 270f, Layers.Props);
        Moving(scene, root, "Van", Art.Car(CarStyle.Van, 5), new Vector3(-4f, 0, -30f), 0f, Layers.Props);
        Moving(scene, root, "Bus", Art.Bus(env), new Vector3(-3.8f, 0, 62f), 180f, Layers.Props);
        Moving(scene, root, "MissionBus", Art.MissionBus(env), new Vector3(-40f, 0, 3.5f), 90f, Layers.Props);

        // The monster in the street, strolling, and the people round it.
        var rex = Art.Monster(MonsterKind.Dino, 0);
        // Kept in a variable because the stroll, the map marker, the camera and the minimap all
        // work on this one object. It has to exist, at its starting place, before FollowCamera
        // reads its position and heading.
        var monster = Animated(scene, root, "Monster", rex, RigKind.Dino, PoseStates.Walk, new Vector3(0, 0, 4f), 0f, 3.2f, Layers.Monster, "Player");
        monster.AddComponent(new ShowcaseStroll { Speed = 1.2f, TurnRate = 0f, Range = 14f });
        monster.AddComponent(new MinimapMarker { Icon = MarkerIcon.Player, Color = Color32.Hex(0xFFD400), Size = 14f });
        // Makes two groups of four on opposite sides of the street: i = 0 to 3 stand at x 7.2 to
        // 16.8, i = 4 to 7 at x -15.8 to -6.2. Z grows by 2.3 m per person across both groups, and
        // persons 0, 3 and 6 flee while the others idle.
        for (int i = 0; i < 8; i++)
        {
            bool female = i % 2 == 1;
            var at = new Vector3((i % 4 - 1.5f) * 3.2f + (i < 4 ? 12f : -11f), CityArt.CurbHeight, 18f + i * 2.3f);
            Animated(scene, root, "Person", Art.Person(female, i), RigKind.Person, i % 3 == 0 ? PoseStates.Flee : PoseStates.Idle, at, 180f + i * 25f, 1f, Layers.People, female ? "Female" : "Male");
        }
        Animated(scene, root, "Cow", Art.Animal(AnimalKind.Cow), RigKind.Quadruped, PoseStates.Eat, new Vector3(-22f, CityArt.CurbHeight, 22f), 130f, 1f, Layers.People, "Female");
        var flyer = Animated(scene, root, "Flyer", Art.Flyer(0), RigKind.Flyer, PoseStates.Fly, new Vector3(18f, 26f, 40f), 220f, 1.4f, Layers.Default, "Enemy");
        flyer.AddComponent(new MinimapMarker { Icon = MarkerIcon.Enemy, Color = Color32.Hex(0xE8453C), Size = 12f });

        // Something broke up the road: smoke, dust and debris.
        Burst(scene, root, "Smoke", "smoke", new Vector3(-26f, 10f, 48f), 40, 4f, 3f, 3f, Color32.Hex(0x8A8A8A), Color32.Hex(0x4A4A4A));
        // Dust and debris share one point and one lifetime of 2.2 so that they read as a single
        // collapse; change the two lines together.
        Burst(scene, root, "Dust", "dust", new Vector3(-9f, 0.2f, 30f), 30, 2.2f, 6f, 1.4f, Color32.Hex(0xD9C9A8), Color32.Hex(0xA89878));
        Burst(scene, root, "Debris", "debris", new Vector3(-9f, 0.2f, 30f), 18, 2.2f, 7f, 0.7f, Color32.Hex(0xC07850), Color32.Hex(0x8A8078));
        // Has no model, just a map marker, at the same X and Z as the mission tower. If the tower
        // is moved this must follow, or the map points at an empty spot.
        var target = scene.Create("Target", root);
        target.Transform.LocalPosition = new Vector3(-bc, 0, bc + rw + block + 40f);
        target.AddComponent(new MinimapMarker { Icon = MarkerIcon.Target, Color = Color32.Hex(0xFF4FD8), Size = 14f });

        var cam = FollowCamera(scene, monster.Transform, 20f, 9.5f, 8f);
        // FollowCamera has no parameter for the sideways offset, so it is set on the follower
        // afterwards. The lookup cannot give null while FollowCamera adds that component itself.
        cam.GetComponent<ShowcaseFollow>()!.Side = 6f;

        // A city hum so the sound output has something to play.
        var hum = scene.Create("CityHum", root);
        hum.AddComponent(new AudioSource { Clip = Hum(), Loop = true, PlayOnShow = true, Volume = 0.25f });

        Hud(scene, monster.Transform);
    }

    /// <summary>
    /// Stretch takes two anchor corners as shares of the parent, then pixel offsets from them, with
    /// Y growing downward. Equal anchors give a box of fixed size pinned to that point; different
    /// anchors let it grow with the parent. The score, fill amounts and slider value are fixed
    /// samples for the picture; the minimap is the part that takes a scene object, through the
    /// follow transform.
    /// </summary>
    private static void Hud(Scene scene, Transform follow)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var ct = canvas.Transform;
        // The title panel: known colour in a known place (20..300 x 20..110 reference pixels).
        var panel = scene.Create("TitlePanel", ct);
        panel.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(300, 110));
        panel.AddComponent(new UiImage { Color = PanelOrange, Picture = "panel", CornerRadius = 16, Outline = 5, OutlineColor = Color32.Hex(0x6B2A00), Shadow = true });
        var title = scene.Create("Title", panel.Transform);
        // Traced on the 280 x 90 panel at (20, 20): left 20 + 86 = 106, right 300 - 12 = 288, top
        // 20 + 10 = 30, bottom 20 + 0.62 * 90 = 75.8. The 86 clears the badge, whose right edge is
        // 74 pixels into the panel.
        title.AddComponent<UiRect>().Stretch(new Vector2(0, 0), new Vector2(1, 0.62f), new Vector2(86, 10), new Vector2(-12, 0));
        title.AddComponent(new UiText { Text = "GRAVONIX", FontSize = 34, Color = Color32.White, Outline = true, Align = TextAlign.Left });
        var sub = scene.Create("Subtitle", panel.Transform);
        sub.AddComponent<UiRect>().Stretch(new Vector2(0, 0.58f), new Vector2(1, 1), new Vector2(86, -4), new Vector2(-12, -10));
        sub.AddComponent(new UiText { Text = "Showcase street", FontSize = 20, Color = Color32.Hex(0x3A1500), Bold = true, Align = TextAlign.Left });
        var badge = scene.Create("Badge", panel.Transform);
        // Both X anchors are 0 while the Y anchors run from 0 to 1, so the width is fixed at 74 -
        // 14 = 60 and the height follows the panel: 90 - 28 = 62. The circle stays nearly round
        // only at about this panel height.
        badge.AddComponent<UiRect>().Stretch(new Vector2(0, 0), new Vector2(0, 1), new Vector2(14, 14), new Vector2(74, -14));
        badge.AddComponent(new UiImage { Color = Color32.Hex(0x4E9A3E), Picture = "circle" });
        var icon = scene.Create("BadgeIcon", badge.Transform);
        icon.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8));
        icon.AddComponent(new UiImage { Color = Color32.White, Picture = "dino" });

        // Stamina bar with a partial fill.
        var barBack = scene.Create("StaminaBack", ct);
        // Lines up with the title panel's left and right edges and starts 16 pixels below it. The
        // box is 26 high, so a corner radius of 13 rounds its ends fully; a new height needs half
        // of itself as the radius.
        barBack.AddComponent<UiRect>().Stretch(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 126), new Vector2(300, 152));
        barBack.AddComponent(new UiImage { Color = Color32.Hex(0x24203A), CornerRadius = 13, Outline = 3, OutlineColor = Color32.Hex(0x111111) });
        var bar = scene.Create("HealthBar", barBack.Transform);
        // Inset 4 pixels on all sides, which leaves 272 x 18 inside the backing and explains the
        // radius of 9. The fill amount then shows 0.72 of that width, about 196 pixels, without
        // changing the box itself.
        bar.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4));
        bar.AddComponent(new UiImage { Color = Color32.Hex(0x59D35B), CornerRadius = 9, FillAmount = 0.72f, Fill = FillMethod.Horizontal });
        var heart = scene.Create("Heart", ct);
        // A 38-pixel square whose middle is at y = 139, the same as the middle of the bar (126 to
        // 152), so the two look like one gauge.
        heart.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.Zero, new Vector2(306, 120), new Vector2(344, 158));
        heart.AddComponent(new UiImage { Color = Color32.Hex(0xE8453C), Picture = "heart", Shadow = true });

        // Score in the top middle.
        var score = scene.Create("Score", ct);
        score.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(360, 70), new Vector2(0, 60));
        score.AddComponent(new UiText { Text = "SCORE 1250", FontSize = 40, Color = Color32.Hex(0xFFD23F), Outline = true });

        // Minimap in the top-right corner.
        var map = scene.Create("Minimap", ct);
        // Both anchors are the top-right corner, so the negative X offsets count leftward from the
        // screen's right edge. That gives a 210-pixel square that keeps its 20-pixel margin at any
        // screen width.
        map.AddComponent<UiRect>().Stretch(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-230, 20), new Vector2(-20, 230));
        map.AddComponent(new MinimapView { Follow = follow, WorldSize = 180f, RotateWithTarget = true });

        // Buttons: pause top-right under the map; attack and jump bottom-right; a slider bottom-left.
        Button(scene, ct, "Pause", "pause", new Vector2(1, 0), new Vector2(-68, 270), 72, Color32.Hex(0x3C8DFF));
        Button(scene, ct, "Attack", "fist", new Vector2(1, 1), new Vector2(-100, -100), 130, Color32.Hex(0xE8453C));
        Button(scene, ct, "Jump", "arrow_up", new Vector2(1, 1), new Vector2(-250, -80), 96, Color32.Hex(0x59B84A));
        Button(scene, ct, "Camera", "camera", new Vector2(1, 1), new Vector2(-360, -66), 72, Color32.Hex(0x8E6CE8));
        var stick = scene.Create("Stick", ct);
        stick.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(190, 190), new Vector2(140, -140));
        stick.AddComponent(new UiImage { Color = Color32.Hex(0xFFFFFF).WithAlpha(70), Picture = "circle" });
        // A child of the stick, so it moves along with it. The offset from the stick's centre,
        // right and up, makes the stick look pushed; both parts are plain images.
        var knob = scene.Create("Knob", stick.Transform);
        knob.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(18, -20));
        knob.AddComponent(new UiImage { Color = Color32.Hex(0xFFFFFF).WithAlpha(200), Picture = "circle" });
        var slider = scene.Create("Volume", ct);
        slider.AddComponent<UiRect>().Stretch(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 170), new Vector2(220, 194));
        slider.AddComponent(new UiSlider { Value = 0.6f });
        var timer = scene.Create("Timer", ct);
        timer.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.Zero, new Vector2(236, 164), new Vector2(272, 200));
        timer.AddComponent(new UiImage { Color = Color32.Hex(0xFFD23F), Picture = "circle", Fill = FillMethod.Radial360, FillAmount = 0.65f });
    }

    /// <summary>
    /// Makes a coloured panel with the click component and lays a white picture over it as a child.
    /// The corner radius and the icon's padding are shares of the size, so buttons from 72 to 130
    /// pixels keep the same look.
    /// </summary>
    private static void Button(Scene scene, Transform parent, string name, string picture, Vector2 anchor, Vector2 offset, float size, Color32 color)
    {
        var b = scene.Create(name, parent);
        b.AddComponent<UiRect>().Place(anchor, new Vector2(size, size), offset);
        b.AddComponent(new UiImage { Color = color, Picture = "panel", CornerRadius = size * 0.3f, Outline = 4, OutlineColor = Color32.Hex(0x1A1A2A), Shadow = true });
        b.AddComponent<UiButton>();
        var ic = scene.Create(name + "Icon", b.Transform);
        // Pads the icon by a fifth of the size on each side: a 130-pixel button gets 26 pixels of
        // padding and a 78-pixel icon.
        ic.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, new Vector2(size * 0.2f, size * 0.2f), new Vector2(-size * 0.2f, -size * 0.2f));
        // The icon lies over the middle of the button, so it must let clicks through; otherwise it
        // would take the clicks meant for the UiButton on its parent.
        ic.AddComponent(new UiImage { Color = Color32.White, Picture = picture, BlocksClicks = false });
    }

    // ---- galleries --------------------------------------------------------------------------------------

    private static void BuildMonsterGallery(Scene scene)
    {
        const int env = 1;
        Look(scene, env);
        var root = scene.Create("Gallery").Transform;
        Ground(scene, root, env, 500f);
        // Four rows, front to back: snakes, gorillas, then the dinosaurs in two rows of six.
        const float spacing = 11f, rowGap = 15f;
        // First is the index of a row's first variant. The second dinosaur row takes the total
        // less the first half, not another half, so an odd total loses none: 13 would split into 6
        // and 7.
        var rows = new List<(MonsterKind Kind, int First, int Count)>
        {
            (MonsterKind.Snake, 0, MonsterArt.SnakeCount),
            (MonsterKind.Gorilla, 0, MonsterArt.GorillaCount),
            (MonsterKind.Dino, 0, MonsterArt.DinoCount / 2),
            (MonsterKind.Dino, MonsterArt.DinoCount / 2, MonsterArt.DinoCount - MonsterArt.DinoCount / 2),
        };
        for (int row = 0; row < rows.Count; row++)
        {
            var (kind, first, n) = rows[row];
            // Models are shown at the smallest scale of their kind's level range, which lets the
            // fixed spacing serve all the rows.
            var (min, _) = MonsterArt.LevelScaleRange(kind);
            float z = -row * rowGap;
            // Stretches one 14 m plaza tile under the whole row. For six monsters the factor is 66
            // / 14 + 0.3, about 5.01, so roughly 70 m for centres that span 55 m. Depth is 14 *
            // 0.9 = 12.6 m, which leaves a 2.4 m strip between rows. Heights are stepped (ground
            // -0.02, stage 0.01, feet 0.02) so that no two surfaces share a plane.
            Static(scene, root, "Stage", Art.Tile(TileKind.Plaza, 14f, env, row), new Vector3(0, 0.01f, z), 0f, Layers.Ground, "Ground").Transform.LocalScale = new Vector3(n * spacing / 14f + 0.3f, 1f, 0.9f);
            for (int i = 0; i < n; i++)
            {
                // Centres the row on x = 0 for odd and even counts alike: six monsters run from
                // -27.5 to 27.5, five from -22 to 22.
                float x = (i - (n - 1) / 2f) * spacing;
                var v = MonsterArt.Variant(kind, first + i);
                // One in three walks. Adding the row number shifts the pattern, so the walkers do
                // not line up in columns from row to row.
                var state = (first + i + row) % 3 == 0 ? PoseStates.Walk : PoseStates.Idle;
                Animated(scene, root, v.Name, Art.Monster(kind, first + i), MonsterArt.RigOf(kind), state, new Vector3(x, 0.02f, z), 0f, min, Layers.Monster, "Player");
            }
        }
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        // Stands in front of row 0 and looks toward -Z, about 25 degrees down, so the rows behind
        // show above the ones in front. Another row would reach further back than the present last
        // one at z = -45 and may need a new aim.
        cam.Transform.Position = new Vector3(0, 34f, 46f);
        cam.Transform.LookAt(new Vector3(0, 1f, -26f));
        cam.AddComponent(new CameraView { FieldOfView = 52f });
        // The counts come from MonsterArt, the same source as the rows, so the caption stays right
        // when variants are added.
        Caption(scene, "MONSTERS", $"{MonsterArt.DinoCount} dinosaurs  \u2022  {MonsterArt.GorillaCount} gorillas  \u2022  {MonsterArt.SnakeCount} snakes");
    }

    private static void BuildPropGallery(Scene scene)
    {
        const int env = 1;
        Look(scene, env);
        var root = scene.Create("Gallery").Transform;
        Ground(scene, root, env, 500f);
        // Back rows: street furniture, seven to a row, on sidewalk pads.
        var kinds = PropArt.Kinds;
        // Rounds up so that two rows hold all kinds: 14 give 7 and 7, 13 give 7 and 6. Rounding
        // down would start a third row for an odd count.
        int half = (kinds.Count + 1) / 2;
        for (int i = 0; i < kinds.Count; i++)
        {
            int row = i / half, col = i % half;
            // Columns are centred on the full row length, so with seven they run from -24 to 24
            // and a shorter second row keeps the same columns. Pads are 7 m wide at 8 m spacing,
            // which leaves 1 m between them.
            float x = (col - (half - 1) / 2f) * 8f, z = -26f + row * 10f;
            Static(scene, root, "Pad", Art.Tile(TileKind.Sidewalk, 7f, env, i), new Vector3(x, 0, z), 0f, Layers.Ground, "Ground");
            Static(scene, root, kinds[i].ToString(), Art.Prop(kinds[i], env, i), new Vector3(x, CityArt.CurbHeight, z), 0f, Layers.Props);
        }
        // The hunter, twice, circling over the back.
        for (int i = 0; i < CreatureArt.FlyerSchemes; i++)
            Animated(scene, root, "Flyer", Art.Flyer(i), RigKind.Flyer, PoseStates.Fly, new Vector3(-24f + i * 48f, 9f, -30f), i == 0 ? 120f : 240f, 1f, Layers.Default, "Enemy");
        // Middle row: vehicles, wrecks and debris on a strip of road.
        var vehicles = new List<ProceduralModel>();
        foreach (var style in Enum.GetValues<CarStyle>()) vehicles.Add(Art.Car(style, (int)style * 2));
        vehicles.Add(Art.CarWreck(0)); vehicles.Add(Art.CarWreck(1));
        vehicles.Add(Art.Bus(env)); vehicles.Add(Art.MissionBus(env));
        // Seen three-quarters on, each takes about 0.6 of its length and 0.8 of its width along the road.
        static float Along(ProceduralModel v) => 0.6f * (v.BoundsMax.Z - v.BoundsMin.Z) + 0.8f * (v.BoundsMax.X - v.BoundsMin.X);
        // Two passes: the first adds up the slots, each the vehicle's share plus a 1.5 m gap, and
        // the second starts at minus half the total and puts each vehicle in the middle of its
        // share. Shares of 3 and 5 total 11, so the first stands at -5.5 + 1.5 = -4 and the second
        // at -1 + 2.5 = 1.5. Both passes must use the same gap.
        float total = 0;
        foreach (var v in vehicles) total += Along(v) + 1.5f;
        float vx = -total / 2;
        for (int k = -4; k <= 4; k++) Static(scene, root, "Road", Art.Tile(TileKind.Road, GridTown.RoadWidth, env, k), new Vector3(k * GridTown.RoadWidth, 0, -3f), 90f, Layers.Ground, "Ground");
        foreach (var v in vehicles)
        {
            float wid = Along(v);
            Moving(scene, root, v.Name, v, new Vector3(vx + wid / 2, 0, -3f), 55f, Layers.Props);
            vx += wid + 1.5f;
        }
        for (int i = 0; i < PropArt.DebrisCount; i++) Moving(scene, root, "Debris", Art.Debris(i), new Vector3(-6f + i * 4f, 0.2f, 5f), i * 40f, Layers.Props);
        Static(scene, root, "Rubble", Art.RubblePile(8f, 6f, env), new Vector3(14f, 0, 6f), 0f, Layers.Props);
        // Front row: people, animals and the small dinosaurs, facing the camera.
        var walkers = new List<(ProceduralModel Model, RigKind Rig, string Tag)>();
        // The list is filled before anything is placed because the row's starting point depends on
        // the final count. These eight people take indexes 0 to 7, and the placing loop below
        // relies on that number.
        for (int i = 0; i < 8; i++) walkers.Add((Art.Person(i % 2 == 1, i), RigKind.Person, i % 2 == 1 ? "Female" : "Male"));
        foreach (var kind in Enum.GetValues<AnimalKind>()) walkers.Add((Art.Animal(kind), RigKind.Quadruped, "Female"));
        for (int i = 0; i < CreatureArt.SmallDinoSchemes; i++) walkers.Add((Art.SmallDino(i), RigKind.SmallDino, "Female"));
        // Half of the 3.2 m step for each gap, which centres the row: three walkers would stand at
        // -3.2, 0 and 3.2.
        float px = -(walkers.Count - 1) * 1.6f;
        for (int i = 0; i < walkers.Count; i++, px += 3.2f)
        {
            var (model, rig, tag) = walkers[i];
            var state = i % 3 == 0 ? PoseStates.Walk : PoseStates.Idle;
            // Animals and small dinosaurs need more room than people, so each gets a further 0.8 m
            // on top of the 3.2 m step. The 8 is the index of the first animal, whose extra is
            // therefore 0; change it together with the number of people.
            Animated(scene, root, model.Name, model, rig, state, new Vector3(px + (rig == RigKind.Person ? 0 : (i - 8) * 0.8f), 0, 12f), rig == RigKind.Person ? 0f : 300f, 1f, Layers.People, tag);
        }
        // Nearest: the effect models, then every kind of particle burst.
        float ex = -22f;
        foreach (var kind in Enum.GetValues<EffectKind>())
        {
            // Effect models hang at 1 m with no blob shadow and are scaled to their style's
            // starting size. The running ex moves on 4.5 m each time, and the bursts below
            // continue from where it ends, so new effect kinds push them along.
            var fx = Moving(scene, root, kind.ToString(), Art.Effect(kind), new Vector3(ex, 1f, 20f), 0f, Layers.Default, blob: false);
            fx.Transform.LocalScale = new Vector3(EffectArt.Style(kind).StartSize);
            ex += 4.5f;
        }
        // Each string serves as object name, particle kind and key for ParticleColour, so a kind
        // added here without a colour of its own there shows in the dust colours.
        string[] bursts = { "dust", "debris", "smoke", "fire", "explosion", "sparks" };
        for (int i = 0; i < bursts.Length; i++)
            Burst(scene, root, bursts[i], bursts[i], new Vector3(ex + 2f + i * 4.5f, 0.3f, 20f), 24, 2f, 3f, 0.8f, ParticleColour(bursts[i], true), ParticleColour(bursts[i], false));

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 19f, 40f);
        cam.Transform.LookAt(new Vector3(0f, 0f, -5f));
        cam.AddComponent(new CameraView { FieldOfView = 55f });
        Caption(scene, "CITY KIT", "props  \u2022  vehicles  \u2022  people and animals  \u2022  the hunter  \u2022  effects");
    }

    /// <summary>
    /// Gives a burst its pair of colours: true for ColorA, false for ColorB. Dust has no arm of its
    /// own and uses the default, which also takes any unknown name instead of throwing. The dust
    /// and debris pairs are the same as those written out in the Showcase scene.
    /// </summary>
    private static Color32 ParticleColour(string kind, bool first) => kind switch
    {
        "smoke" => first ? Color32.Hex(0x9A9A9A) : Color32.Hex(0x505050),
        "fire" => first ? Color32.Hex(0xFFE066) : Color32.Hex(0xE8401C),
        "explosion" => first ? Color32.Hex(0xFFF1A0) : Color32.Hex(0xD4502A),
        "sparks" => first ? Color32.Hex(0xFFF6C0) : Color32.Hex(0xFF9A2A),
        "debris" => first ? Color32.Hex(0xC07850) : Color32.Hex(0x8A8078),
        _ => first ? Color32.Hex(0xD9C9A8) : Color32.Hex(0xA89878),
    };

    /// <summary>
    /// Creates its own canvas, so one call per scene is enough. The title takes the top 60 percent
    /// of the 96-pixel panel, and the line below starts 2 pixels above that division and ends 8
    /// above the bottom edge.
    /// </summary>
    private static void Caption(Scene scene, string title, string line)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var panel = scene.Create("CaptionPanel", canvas.Transform);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(760, 96), new Vector2(0, 66));
        panel.AddComponent(new UiImage { Color = Color32.Hex(0x2B3A67), Picture = "panel", CornerRadius = 18, Outline = 5, OutlineColor = Color32.Hex(0x111A33), Shadow = true });
        var t = scene.Create("CaptionTitle", panel.Transform);
        t.AddComponent<UiRect>().Stretch(Vector2.Zero, new Vector2(1, 0.6f), new Vector2(16, 8), new Vector2(-16, 0));
        t.AddComponent(new UiText { Text = title, FontSize = 38, Color = Color32.Hex(0xFFD23F), Outline = true });
        var l = scene.Create("CaptionLine", panel.Transform);
        l.AddComponent<UiRect>().Stretch(new Vector2(0, 0.6f), Vector2.One, new Vector2(16, -2), new Vector2(-16, -8));
        l.AddComponent(new UiText { Text = line, FontSize = 20, Color = Color32.White });
    }

    // ---- City3000 ---------------------------------------------------------------------------------------

    private static void BuildCity3000(Scene scene)
    {
        const int env = 1;
        Look(scene, env);
        var layout = GridTown.Plan(3000, 10, 10);
        // Grid may be null as far as its type goes, but the loops below take the crossing and
        // block centres from it, so this scene needs a plan that carries one.
        var grid = layout.Grid!;
        var root = scene.Create("City").Transform;
        float size = layout.Size;
        // The plan counts from a corner at (0, 0), so its middle is size / 2; Ground centres on
        // the origin and would not fit here. The extra 800 puts 400 m of ground beyond each side
        // of the city. No collider is added.
        var outskirts = Static(scene, root, "Outskirts", Art.Ground(size + 800f, env), new Vector3(size / 2, -0.02f, size / 2), 0f, Layers.Ground, "Ground");
        _ = outskirts;
        float rw = GridTown.RoadWidth;
        // Crossings stand at both ends of each run of blocks, hence the <=: 3 by 2 blocks have 4
        // by 3 = 12 crossings. Grid centres are two-dimensional, and their Y is the world's Z.
        for (int ix = 0; ix <= grid.BlocksX; ix++)
            for (int iz = 0; iz <= grid.BlocksZ; iz++)
            {
                var c = grid.CrossingCentre(ix, iz);
                // The number ix * 31 + iz differs for each crossing as long as iz stays below 31;
                // the sidewalks below do the same with 17.
                Static(scene, root, "Crossing", Art.Tile(TileKind.Crossing, rw, env, ix * 31 + iz), new Vector3(c.X, 0, c.Y), 0f, Layers.Ground, "Ground");
                // Tiles sit one to four road widths from the crossing, so they fill the stretch to
                // the next one only while a block is four road widths long. A change to either
                // size in GridTown needs a new count here.
                for (int k = 0; k < 4; k++)
                {
                    // Each crossing lays the roads leading away from it toward +Z and +X, so no
                    // stretch is laid twice. The tests stop the last row and column from sending
                    // roads out of the city.
                    if (iz < grid.BlocksZ) Static(scene, root, "Road", Art.Tile(TileKind.Road, rw, env, k), new Vector3(c.X, 0, c.Y + rw + k * rw), 0f, Layers.Ground, "Ground");
                    if (ix < grid.BlocksX) Static(scene, root, "Road", Art.Tile(TileKind.Road, rw, env, k + 4), new Vector3(c.X + rw + k * rw, 0, c.Y), 90f, Layers.Ground, "Ground");
                }
            }
        for (int bx = 0; bx < grid.BlocksX; bx++)
            for (int bz = 0; bz < grid.BlocksZ; bz++)
            {
                var bc = grid.BlockCentre(bx, bz);
                Static(scene, root, "Sidewalk", Art.Tile(TileKind.Sidewalk, GridTown.BlockSize, env, bx * 17 + bz), new Vector3(bc.X, 0, bc.Y), 0f, Layers.Ground, "Ground");
            }
        foreach (var park in layout.Parks)
        {
            // The tile is sized from the park's X extent alone, so parks are taken to be square.
            // The extra 0.01 lifts the grass off the height of the kerb top, where the two
            // surfaces would otherwise flicker.
            var c = (park.Min + park.Max) / 2;
            Static(scene, root, "Park", Art.Tile(TileKind.Park, park.Max.X - park.Min.X, env, (int)c.X), new Vector3(c.X, CityArt.CurbHeight + 0.01f, c.Y), 0f, Layers.Ground, "Ground");
        }
        var styles = CityArt.StylesFor(env);
        foreach (var b in layout.Buildings)
        {
            // C# keeps the sign of a remainder, so a negative style would be an invalid index.
            // Adding the count and taking the remainder again brings it into range: with 4 styles,
            // -1 becomes -1 + 4 = 3, and 6 becomes 2. The parked cars below use the same form.
            var lot = new BuildingParams(b.Size.X, b.Size.Y, b.Floors, styles[((b.Style % styles.Count) + styles.Count) % styles.Count], env, b.Seed);
            Static(scene, root, "Building", Art.Building(lot), new Vector3(b.Centre.X, CityArt.CurbHeight, b.Centre.Y), b.Heading, Layers.Buildings);
        }
        foreach (var site in layout.MissionBuildingSites)
            Moving(scene, root, "MissionBuilding", Art.MissionBuilding(env), site + new Vector3(0, CityArt.CurbHeight, 0), 0f, Layers.Buildings, blob: false);
        // Unlike buildings and mission sites, props and cars get no kerb height added: the plan's
        // positions already have to include it. The seed picks both the art kind and the model, so
        // the two stay matched.
        foreach (var p in layout.Props)
            Static(scene, root, p.Kind.ToString(), Art.Prop(ArtKind(p.Kind, p.Seed), env, p.Seed), p.Position, p.Heading, Layers.Props);
        var carStyles = Enum.GetValues<CarStyle>();
        // Parked cars are marked static here, while the Showcase scene uses Moving for its
        // traffic; this keeps them among the static parts that the benchmark is about.
        foreach (var c in layout.Cars)
            Static(scene, root, "ParkedCar", Art.Car(carStyles[((c.Style % carStyles.Length) + carStyles.Length) % carStyles.Length], c.Seed), c.Position, c.Heading, Layers.Props);

        // A monster and a few walkers so the moving path is measured too.
        var start = layout.Crossings.Count > 0 ? layout.Crossings[layout.Crossings.Count / 2].Position : new Vector3(size / 2, 0, size / 2);
        // Starts at the middle entry of the plan's crossings, or at the city's centre when the
        // list is empty, so indexing cannot fail.
        var monster = Animated(scene, root, "Monster", Art.Monster(MonsterKind.Gorilla, 0), RigKind.Gorilla, PoseStates.Walk, start, 45f, 1.3f, Layers.Monster, "Player");
        monster.AddComponent(new ShowcaseStroll { Speed = 3f, TurnRate = 6f, Range = 1e6f });
        for (int i = 0; i < 24; i++)
        {
            // A spiral round the monster: each person is 0.7 radians (about 40 degrees) and 1 m
            // further out than the last, from 10 m to 33 m. The growing radius keeps later turns
            // clear of earlier ones. They get no stroll component, so they walk on the spot.
            var at = start + new Vector3(MathF.Cos(i * 0.7f) * (10 + i), 0, MathF.Sin(i * 0.7f) * (10 + i));
            Animated(scene, root, "Person", Art.Person(i % 2 == 1, i), RigKind.Person, PoseStates.Walk, at, i * 40f, 1f, Layers.People, i % 2 == 1 ? "Female" : "Male");
        }
        // A high view down the avenues toward the far side: most of the city in sight at once.
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        // Outside the corner at (0, 0), 70 m up, looking along the diagonal. The target is a share
        // of the size, so the view still fits if the plan's size changes.
        cam.Transform.Position = new Vector3(-20f, 70f, -20f);
        cam.Transform.LookAt(new Vector3(size * 0.45f, 0f, size * 0.45f));
        cam.AddComponent(new CameraView { FieldOfView = 60f });
    }

    /// <summary>
    /// Turns the plan's prop type into the art kit's through the level builder's own rule, so this
    /// city shows the same props as a real level would for the same seed.
    /// </summary>
    private static PropKind ArtKind(StreetProp p, int seed) => Gameplay.CityBuilder.ArtKind(p, seed);

    // ---- helpers ----------------------------------------------------------------------------------------

    private static void Look(Scene scene, int env)
    {
        var pal = CityPalette.For(env);
        // The look belongs to the scene as a service, so its fields are overwritten here and no
        // object is created.
        var look = scene.Service<SceneLook>();
        look.SkyTop = pal.SkyTop; look.SkyHorizon = pal.SkyHorizon; look.FogColor = pal.Fog;
        look.LightDirection = pal.SunDirection; look.LightColor = pal.SunColor; look.Ambient = pal.AmbientColor;
        // Fog distances are fixed and do not come from the palette. The edge of a 600 m ground
        // lies 300 m from its centre, inside this band, so it fades before it could show as a hard
        // line.
        look.FogStart = 160f; look.FogEnd = 520f;
    }

    private static void Ground(Scene scene, Transform root, int env, float size)
    {
        // Lies 2 cm under the tiles at height 0, since surfaces in the same plane would flicker.
        // The collider is 1 m thick and centred half a metre down, so its top matches the visible
        // ground.
        var g = Static(scene, root, "Ground", Art.Ground(size, env), new Vector3(0, -0.02f, 0), 0f, Layers.Ground, "Ground");
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size), Center = new Vector3(0, -0.5f, 0) });
    }

    /// <summary>
    /// For things that stay put once the scene is built; the gallery's stage is rescaled straight
    /// after the call, still during the build. Yaw is in degrees about +Y, so 90 turns +Z toward
    /// +X. Positions are local to the parent and equal world positions because the roots are not
    /// moved.
    /// </summary>
    private static GameObject Static(Scene scene, Transform parent, string name, ProceduralModel model, Vector3 at, float yawDeg, int layer, string tag = "Untagged")
    {
        var o = scene.Create(name, parent);
        o.Tag = tag; o.Layer = layer;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        o.AddComponent(new ModelView { Model = model, Static = true });
        return o;
    }

    /// <summary>
    /// Differs from Static in that the view is not marked static and has a blob shadow by default.
    /// It adds nothing that moves the object; a caller that wants motion adds a component to the
    /// returned object.
    /// </summary>
    private static GameObject Moving(Scene scene, Transform parent, string name, ProceduralModel model, Vector3 at, float yawDeg, int layer, bool blob = true)
    {
        var o = scene.Create(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        o.AddComponent(new ModelView { Model = model, BlobShadow = blob });
        return o;
    }

    /// <summary>
    /// Builds on Moving, then adds scale, tag and an animator with a controller of its own. That
    /// controller has a single state, and the state's name is also its clip name, which is how the
    /// pose name reaches ShowcasePoses.
    /// </summary>
    private static GameObject Animated(Scene scene, Transform parent, string name, ProceduralModel model, RigKind rig, string state, Vector3 at, float yawDeg, float scale, int layer, string tag)
    {
        var o = Moving(scene, parent, name, model, at, yawDeg, layer);
        o.Tag = tag;
        o.Transform.LocalScale = new Vector3(scale);
        var c = new AnimatorController { Name = "Showcase." + rig };
        // The last argument runs from 1.1 to 1.38 by the length of the name: "Monster" has 7
        // letters, 7 % 5 = 2, giving 1.24. Objects of the same name, such as all the people, get
        // the same value.
        c.AddState(state, state, 1.1f + (name.Length % 5) * 0.07f);
        // The rig's measures are read from the model itself, so the model and the rig kind passed
        // in must belong together. Scale is left to the transform.
        o.AddComponent(new Animator { Controller = c, PoseSource = new ShowcasePoses(RigMetrics.FromModel(model, rig)) });
        return o;
    }

    /// <summary>
    /// Loop is set for all bursts, so the effects stay on view however long the scene is open.
    /// </summary>
    private static void Burst(Scene scene, Transform parent, string name, string kind, Vector3 at, int count, float life, float speed, float size, Color32 a, Color32 b)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ParticleBurst { Kind = kind, Count = count, Lifetime = life, Speed = speed, Size = size, ColorA = a, ColorB = b, Loop = true });
    }

    /// <summary>
    /// Places the camera at once as well as adding the follower, so the very first view is already
    /// right. For a target at (0, 0, 4) facing +Z, with distance 20, height 9.5 and look height 8,
    /// it starts at (0, 9.5, -16) and looks at (0, 8, 4).
    /// </summary>
    private static GameObject FollowCamera(Scene scene, Transform target, float distance, float height, float lookHeight)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new CameraView { FieldOfView = 60f });
        cam.AddComponent(new ShowcaseFollow { Target = target, Distance = distance, Height = height, LookHeight = lookHeight });
        var f = target.Forward;
        cam.Transform.Position = target.Position - f * distance + Vector3.UnitY * height;
        cam.Transform.LookAt(target.Position + Vector3.UnitY * lookHeight);
        return cam;
    }

    /// <summary>
    /// A gantry across the road at <paramref name="at"/> with a board of block letters (L, E, F, T, I, H and
    /// an arrow '&lt;' pointing to the reader's left) read by someone looking along +Z at it.
    /// </summary>
    private static void WordSign(Scene scene, Transform parent, string word, Vector3 at, float yawDeg)
    {
        var b = new ModelBuilder("Sign." + word);
        var m = b.Root;
        const float lw = 1.1f, gap = 0.45f, th = 0.3f, h = 1.6f, cy = 7.4f;
        // Letters, the gaps between them and a 0.6 m margin at each end. "< LEFT" has six
        // characters, the space included: 6.6 + 2.25 + 1.2 = 10.05 m.
        float width = word.Length * lw + (word.Length - 1) * gap + 1.2f;
        // One metre more than the road on each side, so the posts stand clear of the traffic.
        float span = GridTown.RoadWidth + 2f;
        var steel = Color32.Hex(0x5B6068);
        Shapes.Box(m, new Vector3(0, cy, 0.1f), new Vector3(width, h + 1f, 0.16f), Color32.Hex(0x2F8F4E));
        Shapes.Box(m, new Vector3(0, cy + h / 2 + 0.7f, 0.25f), new Vector3(span, 0.3f, 0.3f), steel);
        // The post is 7.4 + 0.8 + 0.85 = 9.05 m high and centred at half that, so its foot is at 0
        // and its top is level with the top of the crossbar (8.9 + 0.15).
        Shapes.Box(m, new Vector3(-span / 2, (cy + h / 2 + 0.85f) / 2, 0.25f), new Vector3(0.35f, cy + h / 2 + 0.85f, 0.35f), steel);
        Shapes.Box(m, new Vector3(span / 2, (cy + h / 2 + 0.85f) / 2, 0.25f), new Vector3(0.35f, cy + h / 2 + 0.85f, 0.35f), steel);
        var white = Color32.White;
        // Seen looking along +Z, the reader's right is +X: letters run from -X to +X on the face toward -Z.
        for (int i = 0; i < word.Length; i++)
        {
            // Left edge of this letter's cell. In "< LEFT" the arrow starts at -5.025 + 0.6 =
            // -4.425, and the L, at index 2, at -4.425 + 2 * 1.55 = -1.325.
            float x0c = -width / 2 + 0.6f + i * (lw + gap);
            float yb = cy - h / 2;
            // Draws an upright box from one corner to the other in shares of the cell: u from left
            // to right, v from bottom to top. The first corner must be the lower left, or a size
            // turns negative. The box reaches back to z = 0.02, where the board's face begins.
            void Bar(float u0, float v0, float u1, float v1) =>
                Shapes.Box(m, new Vector3(x0c + (u0 + u1) / 2 * lw, yb + (v0 + v1) / 2 * h, -0.02f), new Vector3((u1 - u0) * lw, (v1 - v0) * h, 0.08f), white);
            // Draws a stroke along the line between two points. Both are turned into metres before
            // the angle is taken, because the cell is taller than it is wide: the arrow's upper
            // stroke goes 0.495 across and 0.64 up, so it is 0.81 m long at about 52 degrees.
            void Slant(float u0, float v0, float u1, float v1)
            {
                var a = new Vector3(x0c + u0 * lw, yb + v0 * h, -0.02f); var e = new Vector3(x0c + u1 * lw, yb + v1 * h, -0.02f);
                float ang = MathF.Atan2(e.Y - a.Y, e.X - a.X);
                Shapes.Box(m, (a + e) / 2, new Vector3(Vector3.Distance(a, e), th, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ang), white);
            }
            // The same 0.3 m stroke as a share of the cell's width (about 0.27) and of its height
            // (about 0.19), so upright and level strokes look equally thick.
            float t = th / lw, v = th / h;
            // A character with no case draws nothing but keeps its cell, which is how the space in
            // "< LEFT" works. Lower-case letters are left blank as well.
            switch (word[i])
            {
                case 'L': Bar(0, 0, t, 1); Bar(0, 0, 1, v); break;
                case 'E': Bar(0, 0, t, 1); Bar(0, 0, 1, v); Bar(0, 0.5f - v / 2, 0.8f, 0.5f + v / 2); Bar(0, 1 - v, 1, 1); break;
                case 'F': Bar(0, 0, t, 1); Bar(0, 0.5f - v / 2, 0.8f, 0.5f + v / 2); Bar(0, 1 - v, 1, 1); break;
                case 'T': Bar(0, 1 - v, 1, 1); Bar(0.5f - t / 2, 0, 0.5f + t / 2, 1); break;
                case 'I': Bar(0.5f - t / 2, 0, 0.5f + t / 2, 1); break;
                case 'H': Bar(0, 0, t, 1); Bar(1 - t, 0, 1, 1); Bar(0, 0.5f - v / 2, 1, 0.5f + v / 2); break;
                case '<': Bar(0.1f, 0.5f - v / 2, 1, 0.5f + v / 2); Slant(0.05f, 0.5f, 0.5f, 0.9f); Slant(0.05f, 0.5f, 0.5f, 0.1f); break;
            }
        }
        var o = scene.Create("Sign " + word, parent);
        o.Layer = Layers.Props;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        o.AddComponent(new ModelView { Model = b.Build(), Static = true });
    }

    /// <summary>A low, slowly beating hum of traffic, two seconds long (it loops).</summary>
    private static AudioClip Hum()
    {
        // Two seconds hold 110 whole waves of the 55 Hz tone and one whole beat at 0.5 Hz, so the
        // tone meets itself when the clip loops. Another length or pitch should keep both counts
        // whole.
        const int rate = 22050;
        var s = new float[rate * 2];
        // The fixed seed makes the same noise at each build.
        var rng = new ArtRandom(7);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // A simple low-pass filter: the value moves 2 percent of the way toward a new random
            // sample, which takes out the hiss and leaves a rumble. Being a running average, it
            // stays within -1 to 1.
            lp += (rng.Range(-1f, 1f) - lp) * 0.02f;
            // The beat swings the tone between 0.2 and 1 of its 0.15 strength. Noise and tone
            // together peak at 0.5 + 0.15 = 0.65 at most, so samples do not clip.
            s[i] = 0.5f * lp + 0.15f * MathF.Sin(t * MathF.Tau * 55f) * (0.6f + 0.4f * MathF.Sin(t * MathF.Tau * 0.5f));
        }
        return new AudioClip("CityHum", s, rate);
    }
}

/// <summary>Hands the art kit's procedural poses to an animator.</summary>
public sealed class ShowcasePoses(RigMetrics rig) : IPoseSource
{
    /// <summary>
    /// Called with the clip name that Animated gave the state, so that name has to be one
    /// PoseLibrary knows. The result is written into the pose passed in; nothing is kept between
    /// calls except the rig's measures.
    /// </summary>
    public void Evaluate(string clip, float normalizedTime, Animator animator, Pose into) =>
        PoseLibrary.Evaluate(rig, clip, normalizedTime, 1f, into);
}

