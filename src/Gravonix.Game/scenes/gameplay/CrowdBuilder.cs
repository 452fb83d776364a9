using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.City;
using Gravonix.Game.Monster;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>One kind of creature of the city: its name (what the monster's mouth lists match), tag, look and pace.</summary>
public sealed record CreatureRow(string Name, string Tag, CreatureLook Look, int LookSeed, bool IsAnimal, float LookRadius, bool Cries);

public enum CreatureLook { Man, Woman, Cow, Sheep, Deer, SmallDino }

/// <summary>
/// The people and animals of a gameplay city: who they are (a table of rows), where they walk (rounds of
/// waypoints on the navigation area, animals in the parks and squares), and the display objects the
/// monster carries in its jaws for the eat missions.
/// </summary>
public static class CrowdBuilder
{
    public const int PeoplePerCity = 240;
    public const int AnimalsPerCity = 36;
    /// <summary>Waypoints in one round, and how far apart the places of a round may lie.</summary>
    public const int RoundLength = 6;
    public const float RoundRadius = 45f;

    // The names the mouth's lists are matched against: three kinds of animal, five small dinosaurs, three kinds of person.
    public static readonly CreatureRow[] People =
    {
        new("Man", NavMeshMovement.MaleTag, CreatureLook.Man, 0, false, 20f, true),
        new("Woman", NavMeshMovement.FemaleTag, CreatureLook.Woman, 1, false, 20f, true),
        new("Tourist", NavMeshMovement.MaleTag, CreatureLook.Man, 5, false, 18f, true),
    };

    public static readonly CreatureRow[] Animals =
    {
        new("Cow", NavMeshMovement.FemaleTag, CreatureLook.Cow, 0, true, 16f, false),
        new("Sheep", NavMeshMovement.FemaleTag, CreatureLook.Sheep, 0, true, 18f, false),
        new("Deer", NavMeshMovement.MaleTag, CreatureLook.Deer, 0, true, 24f, false),
    };

    public static readonly CreatureRow[] SmallDinos =
    {
        new("Raptor", NavMeshMovement.MaleTag, CreatureLook.SmallDino, 0, true, 22f, false),
        new("Compy", NavMeshMovement.FemaleTag, CreatureLook.SmallDino, 1, true, 22f, false),
        new("Dilo", NavMeshMovement.MaleTag, CreatureLook.SmallDino, 2, true, 22f, false),
        new("Gallimimus", NavMeshMovement.FemaleTag, CreatureLook.SmallDino, 3, true, 26f, false),
        new("Oviraptor", NavMeshMovement.MaleTag, CreatureLook.SmallDino, 4, true, 22f, false),
    };

    public sealed class BuiltCrowd
    {
        public readonly List<NavMeshMovement> People = new();
        public readonly List<NavMeshMovement> Animals = new();
    }

    /// <summary>Places the city's people on its walkways and its animals in its parks and squares.</summary>
    public static BuiltCrowd Build(Scene scene, CityLayout layout, int seed)
    {
        var crowd = new BuiltCrowd();
        var nav = scene.Service<NavigationArea>();
        if (!nav.IsDefined) return crowd;
        var rng = new SeededRandom(seed ^ 0x2c9277b5);
        var root = scene.Create("Crowd").Transform;
        var rounds = scene.Create("Rounds", root).Transform;

        // Rounds of waypoints: a handful of walkable places near each other, walked in turn.
        int roundCount = Math.Max(8, PeoplePerCity / 12);
        var roundObjects = new List<GameObject>();
        for (int r = 0; r < roundCount; r++)
        {
            var centre = RandomWalkable(nav, rng, Vector2.Zero, float.MaxValue);
            if (centre == null) break;
            var round = scene.Create("MovingPoints" + r, rounds);
            for (int k = 0; k < RoundLength; k++)
            {
                var p = RandomWalkable(nav, rng, centre.Value, RoundRadius) ?? centre.Value;
                var wp = scene.Create("Point" + k, round.Transform);
                wp.Transform.Position = new Vector3(p.X, SurfaceHeight(layout, p), p.Y);
            }
            roundObjects.Add(round);
        }
        if (roundObjects.Count == 0) return crowd;

        var people = scene.Create("People", root).Transform;
        for (int i = 0; i < PeoplePerCity; i++)
        {
            var row = People[i % People.Length];
            var round = roundObjects[i % roundObjects.Count];
            int start = rng.Range(0, RoundLength);
            // Nobody starts where the monster may appear.
            for (int k = 0; k < RoundLength && NearSpawn(layout, round.Transform.GetChild(start).Position); k++) start = (start + 1) % RoundLength;
            var at = round.Transform.GetChild(start).Position;
            var jitter = new Vector3(rng.Range(-3f, 3f), 0, rng.Range(-3f, 3f));
            if (nav.IsWalkable(at + jitter)) at += jitter;
            var walker = Creature(scene, people, row, i, at, rng.Range(0f, 360f), layout);
            walker.MovingPoints = round;
            walker.pointCount = (start + 1) % RoundLength;
            walker.Referencmovingpoint = round.Transform.GetChild(walker.pointCount).GameObject;
            walker.AIsoundDelay = rng.Range(5f, 9f);
            crowd.People.Add(walker);
        }

        // Animals graze in the parks and squares, each park a round of its own.
        var herds = scene.Create("Animals", root).Transform;
        var pastures = Pastures(layout, nav);
        if (pastures.Count > 0)
        {
            for (int i = 0; i < AnimalsPerCity; i++)
            {
                var row = i % 3 == 2 ? SmallDinos[(i / 3) % SmallDinos.Length] : Animals[(i / 3 + i) % Animals.Length];
                var (min, max) = pastures[i % pastures.Count];
                var round = scene.Create("Pasture" + i, rounds);
                for (int k = 0; k < 4; k++)
                {
                    var p = RandomIn(nav, rng, min, max);
                    var wp = scene.Create("Point" + k, round.Transform);
                    wp.Transform.Position = new Vector3(p.X, SurfaceHeight(layout, p), p.Y);
                }
                var at = round.Transform.GetChild(0).Position;
                if (NearSpawn(layout, at)) at = round.Transform.GetChild(2).Position;
                var animal = Creature(scene, herds, row, i, at, rng.Range(0f, 360f), layout);
                animal.MovingPoints = round;
                animal.pointCount = 1;
                animal.Referencmovingpoint = round.Transform.GetChild(1).GameObject;
                animal.targetSwitchDistance = 3f;
                crowd.Animals.Add(animal);
            }
        }
        return crowd;
    }

    /// <summary>Keeps the crowd's starting places clear of the monster's spawn spots.</summary>
    public const float SpawnClearance = 30f;

    private static bool NearSpawn(CityLayout layout, Vector3 p)
    {
        foreach (var s in layout.SpawnSpots)
        {
            float dx = s.Position.X - p.X, dz = s.Position.Z - p.Z;
            if (dx * dx + dz * dz < SpawnClearance * SpawnClearance) return true;
        }
        return false;
    }

    /// <summary>Parks and squares, as rectangles with some walkable ground.</summary>
    private static List<(Vector2 Min, Vector2 Max)> Pastures(CityLayout layout, NavigationArea nav)
    {
        var list = new List<(Vector2, Vector2)>();
        foreach (var p in layout.Parks)
        {
            var c = (p.Min + p.Max) / 2;
            if (!(nav.IsWalkable(new Vector3(c.X, 0, c.Y)) || nav.IsWalkable(new Vector3(p.Min.X + 2, 0, p.Min.Y + 2)))) continue;
            // Only parks on the level of the street next to them: the monster can get at what grazes there.
            if (layout.Roads.Nodes.Count > 0)
            {
                var road = layout.Roads.Nodes[layout.Roads.Nearest(new Vector3(c.X, 0, c.Y))];
                if (MathF.Abs(layout.HeightAt(c.X, c.Y) - road.Y) > 1f) continue;
            }
            list.Add((p.Min, p.Max));
        }
        return list;
    }

    private static NavMeshMovement Creature(Scene scene, Transform parent, CreatureRow row, int index, Vector3 at, float heading, CityLayout layout)
    {
        var model = ModelOf(row, index);
        var go = scene.Create(row.Name, parent);
        go.Tag = row.Tag;
        go.Layer = Layers.People;
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, heading, 0));
        go.AddComponent(new ModelView { Model = model, BlobShadow = false });
        if (model.BoundsMax == model.BoundsMin) model.ComputeBounds();
        var size = model.BoundsMax - model.BoundsMin;
        // Moved by its walk, without a body of its own; switched on only near the monster or the hazard.
        go.AddComponent(new BoxCollider { Enabled = false, Size = Vector3.Max(size, new Vector3(0.5f)), Center = (model.BoundsMax + model.BoundsMin) / 2 });
        var rig = RigOf(row.Look);
        go.AddComponent(new Animator { Controller = Controller(row), PoseSource = new CrowdPoses(RigMetrics.Of(model, rig)) });
        go.AddComponent(new NavAgent
        {
            Speed = row.IsAnimal ? 1.6f : NavMeshMovement.WalkSpeed,
            Radius = row.IsAnimal ? MathF.Max(0.5f, MathF.Max(size.X, size.Z) * 0.45f) : 0.4f,
            Acceleration = 10f,
            AngularSpeed = 300f,
        });

        var ragdoll = scene.Create(row.Name + "Ragdoll", parent, active: false);
        ragdoll.Transform.Position = at;
        ragdoll.AddComponent(new RagdollSwitch());
        var spine = ragdoll.AddComponent(new RigidBody { Mass = 1f });
        ragdoll.AddComponent(new StairDismount { spineobj = spine });

        var ground = layout.Ground;
        return go.AddComponent(new NavMeshMovement
        {
            GroundHeight = ground.IsFlat ? null : (x, z) => ground.HeightAt(x, z) + layout.KerbHeight,
            LookRadius = row.LookRadius,
            PedsRagdoll = ragdoll,
            CriesForHelp = row.Cries,
        });
    }

    public static ProceduralModel ModelOf(CreatureRow row, int index) => row.Look switch
    {
        CreatureLook.Man => ArtCache.Shared.Person(false, row.LookSeed + index * 2),
        CreatureLook.Woman => ArtCache.Shared.Person(true, row.LookSeed + index * 2),
        CreatureLook.Cow => ArtCache.Shared.Animal(AnimalKind.Cow),
        CreatureLook.Sheep => ArtCache.Shared.Animal(AnimalKind.Sheep),
        CreatureLook.Deer => ArtCache.Shared.Animal(AnimalKind.Deer),
        _ => ArtCache.Shared.SmallDino(row.LookSeed),
    };

    public static RigKind RigOf(CreatureLook look) => look switch
    {
        CreatureLook.Man or CreatureLook.Woman => RigKind.Person,
        CreatureLook.SmallDino => RigKind.SmallDino,
        _ => RigKind.Quadruped,
    };

    /// <summary>Walking, and running while "Run" is on (people run in panic, animals just run).</summary>
    private static AnimatorController Controller(CreatureRow row)
    {
        var c = new AnimatorController { Name = "Crowd." + row.Look };
        c.AddState("Walk", PoseStates.Walk, row.IsAnimal ? 1.3f : 1.05f);
        c.AddState("Run", row.IsAnimal ? PoseStates.Run : PoseStates.Flee, 0.6f);
        c.AddTransition("Walk", "Run", 0.15f).When(NavMeshMovement.RunParam, CondOp.IsTrue);
        c.AddTransition("Run", "Walk", 0.3f).When(NavMeshMovement.RunParam, CondOp.IsFalse);
        return c;
    }

    // ---- the monster's jaws ----------------------------------------------------------------------

    /// <summary>
    /// Fills the monster's lists with the display objects it shows in its jaws after a bite: one per
    /// animal, per person and per small dinosaur name, hidden, at the front of its head.
    /// </summary>
    public static void FillMouth(Scene scene, GameObject monster, Attack_on_Pedestrians mouth, Vector3 jawsLocal, float monsterScale)
    {
        var jaws = scene.Create("Jaws", monster.Transform);
        jaws.Transform.LocalPosition = jawsLocal;
        // Show the victims at their own size whatever the monster's level scale.
        jaws.Transform.LocalScale = new Vector3(1f / MathF.Max(0.1f, monsterScale));
        for (int i = 0; i < Animals.Length; i++) mouth.animals.Add(Display(scene, jaws.Transform, Animals[i]));
        for (int i = 0; i < People.Length; i++) mouth.Pedestrians.Add(Display(scene, jaws.Transform, People[i]));
        for (int i = 0; i < SmallDinos.Length; i++) mouth.Dinos.Add(Display(scene, jaws.Transform, SmallDinos[i]));
        mouth.forcedirection = ForceDirection.Up_Farward;
        mouth.pushForce = 300f;
    }

    private static GameObject Display(Scene scene, Transform jaws, CreatureRow row)
    {
        var go = scene.Create(row.Name, jaws, active: false);
        go.Layer = Layers.Monster;
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 90f, 80f));
        go.AddComponent(new ModelView { Model = ModelOf(row, 0) });
        return go;
    }

    // ---- sampling ---------------------------------------------------------------------------------

    /// <summary>Height of the walking surface (the sidewalk's kerb) at a ground point.</summary>
    private static float SurfaceHeight(CityLayout layout, Vector2 p) => layout.HeightAt(p.X, p.Y) + layout.KerbHeight;

    /// <summary>A random walkable point within <paramref name="radius"/> of <paramref name="around"/>, or null.</summary>
    private static Vector2? RandomWalkable(NavigationArea nav, SeededRandom rng, Vector2 around, float radius)
    {
        var lo = nav.Min; var hi = nav.Max;
        if (radius < float.MaxValue)
        {
            lo = Vector2.Max(lo, around - new Vector2(radius));
            hi = Vector2.Min(hi, around + new Vector2(radius));
        }
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var p = new Vector2(rng.Range(lo.X, hi.X), rng.Range(lo.Y, hi.Y));
            if (nav.CellOf(new Vector3(p.X, 0, p.Y), out int i, out int j) && nav.IsCellWalkable(i, j))
            {
                var c = nav.CellCentre(i, j, 0f);
                return new Vector2(c.X, c.Z);
            }
        }
        return null;
    }

    private static Vector2 RandomIn(NavigationArea nav, SeededRandom rng, Vector2 min, Vector2 max)
    {
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var p = new Vector2(rng.Range(min.X + 2f, max.X - 2f), rng.Range(min.Y + 2f, max.Y - 2f));
            if (nav.IsWalkable(new Vector3(p.X, 0, p.Y))) return p;
        }
        return (min + max) / 2;
    }
}

/// <summary>Hands the art kit's poses to the crowd's animators.</summary>
public sealed class CrowdPoses(RigMetrics rig) : IPoseSource
{
    public void Evaluate(string clip, float normalizedTime, Animator animator, Pose into) =>
        PoseLibrary.Evaluate(rig, clip, normalizedTime, 1f, into);
}
