using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Xunit;

namespace Gravonix.Tests.FrontEnd;

/// <summary>Presses on-screen buttons by name, the way a player's tap would land: only a shown button that is on top where it is drawn.</summary>
internal static class Screens
{
    public const float W = 1280f, H = 720f;

    /// <summary>The shown, interactable button of that name that a tap at its centre reaches, or null.</summary>
    public static UiButton? Reachable(GameHost host, string name)
    {
        foreach (var b in host.Scene.FindBehaviours<UiButton>())
        {
            if (b.Name != name || !b.Interactable || !b.IsActiveAndEnabled) continue;
            var centre = UiLayout.Resolve(b.GameObject, W, H, out _).Centre;
            if (ReferenceEquals(UiLayout.HitTest(host.Scene, centre, W, H), b)) return b;
        }
        return null;
    }

    /// <summary>Taps the button and runs one frame.</summary>
    public static void Tap(GameHost host, string name)
    {
        var b = Reachable(host, name);
        Assert.True(b != null, $"no button \"{name}\" can be tapped on {host.Scene.Name}");
        Assert.True(UiPointer.Tap(b!), $"\"{name}\" did not take the tap");
        host.Step();
    }

    public static bool CanTap(GameHost host, string name) => Reachable(host, name) != null;

    /// <summary>Waits (game frames) until a button of that name can be tapped, then taps it.</summary>
    public static void TapWhenReady(GameHost host, string name, float maxSeconds = 5f)
    {
        Assert.True(host.RunUntil(() => CanTap(host, name), maxSeconds), $"\"{name}\" never became tappable on {host.Scene.Name}");
        Tap(host, name);
    }

    public static bool Shown(GameHost host, string name) => host.Scene.FindByName(name) is { } o && o.ActiveInHierarchy;

    /// <summary>Runs until the scene has opened and drawn its first frame.</summary>
    public static void WaitForScene(GameHost host, string scene, float maxSeconds)
    {
        Assert.True(host.RunUntil(() => host.Scene.Name == scene, maxSeconds), $"{scene} did not open (still on {host.Scene.Name})");
        host.Step();
    }
}
