/*
 * Builds a small world with one scene for the widget tests. The constructor registers a scene
 * whose builder makes the canvas and then runs the test's own build action, and loads it before
 * returning. The static helpers hang objects under a given parent, with Panel and Button both
 * starting from Widget. ScreenStub writes down the calls it receives, so a test can compare names,
 * arguments and order.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Tests.Engine;

namespace Gravonix.Tests.UiAudio;

/// <summary>A scene with one canvas, and helpers to hang widgets on it.</summary>
internal sealed class UiFixture
{
    public readonly TestWorld World;
    /// <summary>
    /// Assigned in the scene builder just before the test's build action runs, so that action can
    /// already use it as a parent.
    /// </summary>
    public UiCanvas Canvas = null!;
    private readonly Action<UiFixture, Scene>? _build;

    public UiFixture(Action<UiFixture, Scene> build)
    {
        _build = build;
        World = new TestWorld(("Ui", s =>
        {
            Canvas = s.Create("Canvas").AddComponent<UiCanvas>();
            _build!(this, s);
        }));
        World.Load("Ui");
    }

    public Scene Scene => World.Scene;

    public static UiRect Widget(Scene s, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = s.Create(name, parent);
        return go.AddComponent<UiRect>().Place(anchor, size, offset);
    }

    public static UiImage Panel(Scene s, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var r = Widget(s, name, parent, anchor, size, offset);
        return r.GameObject.AddComponent<UiImage>();
    }

    public static UiButton Button(Scene s, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var r = Widget(s, name, parent, anchor, size, offset);
        r.GameObject.AddComponent<UiImage>();
        return r.GameObject.AddComponent<UiButton>();
    }
}

/// <summary>A screen with operations a button can call by name.</summary>
internal class ScreenStub : Behaviour
{
    public readonly List<string> Calls = new();
    public void OnPlay() => Calls.Add("OnPlay");
    public void Levels(int n) => Calls.Add($"Levels {n}");
    /// <summary>
    /// Being private, it can be bound from a test only by its name.
    /// </summary>
    private void Hidden() => Calls.Add("Hidden");
}

internal sealed class DerivedScreen : ScreenStub { }
