using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Xunit;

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

    /// <summary>
    /// Level <paramref name="level"/> of <paramref name="kind"/> (its first variant) in city <paramref name="env"/>: the scene
    /// loads, 30 frames bring up the PLAY prompt, and its button is tapped as a player taps it. The briefing is still up.
    /// <paramref name="before"/> runs on the new host before the level is chosen.
    /// </summary>
    public static GameHost TapPlay(MonsterKindChoice kind, int level, int env = 1, bool free = false, HostOptions? options = null, Action<GameHost>? before = null)
    {
        var host = new GameHost(options ?? new HostOptions());
        before?.Invoke(host);
        LaunchSetup.Apply(host.Runtime, kind, 0, level, env, free);
        host.Load(LaunchSetup.SceneFor(env));
        host.RunFrames(30);
        TapPlayButton();
        return host;
    }

    /// <summary>Taps the PLAY prompt's button of the level being played.</summary>
    public static void TapPlayButton() =>
        Assert.True(UiPointer.Tap(GameManager.instance!.PlayButton!.GetComponentInChildren<UiButton>()!), "the play button");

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
