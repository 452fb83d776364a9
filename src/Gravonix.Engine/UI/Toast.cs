using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Engine.UI;

/// <summary>
/// A short line of the system's over everything (a share that went to the clipboard says "Copied"). It stands
/// at the bottom centre for <see cref="Seconds"/> of real time, so a paused game still sees it go, takes no
/// clicks and keeps no focus, and is gone with its scene.
/// </summary>
public sealed class Toast : Behaviour
{
    public const int SortOrder = 900;
    public const string ObjectName = "Toast";
    public float Seconds = 1.5f;
    private float _shown;

    /// <summary>Shows <paramref name="text"/> in the running scene; a toast already up takes the new text and starts again.</summary>
    public static Toast Show(Runtime runtime, string text, float seconds = 1.5f)
    {
        var scene = runtime.ActiveScene;
        var toast = scene.FindBehaviour<Toast>();
        if (toast == null || toast.IsRemoved || toast.GameObject.RemovalQueued)
        {
            var root = scene.Create(ObjectName);
            root.Layer = 5;
            root.AddComponent(new UiCanvas { SortOrder = SortOrder });
            root.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
            var box = scene.Create("Box", root.Transform);
            box.AddComponent<UiRect>().Place(new(0.5f, 1f), new(260, 64), new(0, -210));
            box.AddComponent(new UiImage { Color = new Color32(20, 26, 48, 230), Picture = "panel", CornerRadius = 24, Outline = 3, OutlineColor = new Color32(255, 244, 214, 255), BlocksClicks = false });
            var line = scene.Create("Text", box.Transform);
            line.AddComponent<UiRect>().Fill();
            line.AddComponent(new UiText { FontSize = 30, Color = new Color32(255, 244, 214, 255), Outline = true });
            toast = root.AddComponent(new Toast());
        }
        toast.Seconds = seconds;
        toast._shown = 0f;
        var label = toast.GameObject.GetComponentInChildren<UiText>();
        if (label != null) label.Text = text;
        return toast;
    }

    /// <summary>The text now shown, or null when no toast is up.</summary>
    public static string? Showing(Runtime runtime)
    {
        var toast = runtime.ActiveScene.FindBehaviour<Toast>();
        return toast == null || toast.IsRemoved || toast.GameObject.RemovalQueued ? null : toast.GameObject.GetComponentInChildren<UiText>()?.Text;
    }

    protected internal override void OnFrame()
    {
        _shown += Scene.Runtime.Clock.RealDelta;
        if (_shown >= Seconds) Remove(GameObject);
    }
}
