using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;

namespace Gravonix.Tests.Fixtures;

/// <summary>A level of the real game scene, started as a player starts it, and the blows that wreck its pieces.</summary>
internal static class LevelFixture
{
    /// <summary>
    /// Level <paramref name="level"/> of the first dinosaur in city 1: the scene loads, the PLAY prompt comes up and is
    /// pressed, the briefing is read to its end (the monster takes orders from then on), and a few frames of play go by. <paramref name="before"/> runs on the new host before the level is chosen
    /// (switches a window would set, settings the player changed).
    /// </summary>
    public static GameHost Play(int level, IPreferenceStore? store = null, Action<GameHost>? before = null, bool readBriefing = true)
    {
        var host = new GameHost(new HostOptions { Store = store });
        before?.Invoke(host);
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, level, 1, false);
        host.Load(LaunchSetup.SceneFor(1));
        host.RunSeconds(1f);
        host.Behaviour<GameManager>(includeHidden: true)!.StartGame();
        if (readBriefing) host.Behaviour<StatementHandler>(includeHidden: true)?.startMission();
        host.RunFrames(5);
        return host;
    }

    /// <summary>The monster's head strikes <paramref name="target"/> <paramref name="blows"/> times, each a blow of its own.</summary>
    public static void HeadBlows(GameHost host, GameObject target, int blows)
    {
        var head = host.Scene.Create("a head");
        head.Tag = CityTags.Head;
        for (int i = 0; i < blows; i++)
            host.Scene.ReportContact(target, head, target.Transform.Position, Vector3.UnitZ, new Vector3(0, 0, -3));
        Behaviour.Remove(head);
    }

    public static void HeadBlows(GameHost host, Behaviour target, int blows) => HeadBlows(host, target.GameObject, blows);
}
