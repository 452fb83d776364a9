using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Game.Art;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// A look at a whole city from above: the city of an environment as the gameplay scene builds it,
/// with its mission towers standing, no monster and no display, and a camera high over one corner.
/// The scenes "CityAbove_1", "CityAbove_2" and "CityAbove_3" serve screenshots and the pictures of
/// the front end; <see cref="CameraSpot"/> gives the same view for any plan.
/// </summary>
public static class CityOverview
{
    public static string SceneName(int env) => "CityAbove_" + env;

    public static void AddTo(SceneCatalog catalog)
    {
        foreach (var row in CityRow.InOrder)
        {
            var r = row;
            catalog.Add(SceneName(r.Env), scene => Build(scene, r));
        }
    }

    /// <summary>Where to put a camera to see the whole city, and where it looks: high over the south-west corner, toward the far corner.</summary>
    public static (Vector3 Eye, Vector3 Target) CameraSpot(CityLayout plan)
    {
        float s = plan.Size;
        float ground = plan.HeightAt(s / 2, s / 2);
        return (new Vector3(-0.12f * s, ground + 0.62f * s, -0.12f * s), new Vector3(0.52f * s, ground, 0.52f * s));
    }

    public static void Build(Scene scene, CityRow row)
    {
        var look = scene.Service<SceneLook>();
        row.ApplyLook(look);
        look.FogStart = 700f; look.FogEnd = 1600f;
        var plan = row.Plan();
        CityBuilder.Build(scene, plan, row.Env);
        var towers = scene.Create("MissionTowers");
        foreach (var site in plan.MissionBuildingSites)
        {
            var t = scene.Create("MissionBuilding", towers.Transform);
            t.Transform.Position = site + new Vector3(0, plan.KerbHeight, 0);
            t.AddComponent(new ModelView { Model = ArtCache.Shared.MissionBuilding(row.Env), Static = true });
        }
        var (eye, target) = CameraSpot(plan);
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        cam.AddComponent(new CameraView { FieldOfView = 50f, Far = 2500f });
    }
}
