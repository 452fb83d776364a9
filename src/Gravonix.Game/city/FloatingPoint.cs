using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.City;

/// <summary>
/// The pop-up board: a fixed ring of pre-made "+N" texts on the gameplay screen, handed out in turn
/// (0, 1, ..., n−1, 0, ...) whatever is still visible. From its first update it shows the points of
/// every score change that asks for a pop-up (<see cref="Globalscript.AddScore"/>); a scene without a
/// board shows no pop-ups.
/// </summary>
public class FloatingPoint : Behaviour
{
    /// <summary>The board of the current scene, published when it is first updated.</summary>
    public static FloatingPoint? instance => RunState.PublishedNow<FloatingPoint>();

    /// <summary>The ring of pop-up texts, in order.</summary>
    public UiText?[] floatingText = Array.Empty<UiText?>();
    /// <summary>The next widget to use.</summary>
    public int index;

    protected override void OnFirstFrame()
    {
        var run = RunState.Of(this);
        run.Publish(this);
        run.Live.ScoreChanged += OnScoreChanged;
        index = 0;
    }

    protected override void OnRemoved() => RunState.Of(this).Live.ScoreChanged -= OnScoreChanged;

    /// <summary>Points won with a pop-up show on the board.</summary>
    private void OnScoreChanged(ScoreChange change)
    {
        if (change.PopUp) showFloatingText(change.Points);
    }

    /// <summary>Shows the next pop-up of the ring with "+" and the points.</summary>
    public void showFloatingText(float points)
    {
        var ring = floatingText;
        if (ring == null || ring.Length == 0) return;
        if (index >= ring.Length || index < 0) index = 0;
        var widget = ring[index];
        if (widget.Alive())
        {
            widget.GameObject.SetActive(true);
            widget.SetNumber("+", points, "G7", null);
            widget.FontSize = SizeFor(points);
        }
        index += 1;
    }

    /// <summary>Letter height of a pop-up: small change stays small, a big haul shouts (34 for 5 points, 60 and more past 100).</summary>
    public static float SizeFor(float points)
    {
        if (!float.IsFinite(points) || points <= 0f) return 30f;
        return Math.Clamp(26f + 8.5f * MathF.Log2(1f + points / 2.5f), 30f, 72f);
    }

    /// <summary>
    /// Builds a board with a ring of <paramref name="widgets"/> hidden pop-ups under a canvas, for scene
    /// builders: the texts sit a little above the middle of the screen and each lives <paramref name="showSeconds"/>.
    /// </summary>
    public static FloatingPoint CreateBoard(Scene scene, Transform canvas, int widgets = 8, float showSeconds = 1f)
    {
        var root = scene.Create("FloatingPoint", canvas);
        root.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        var board = root.AddComponent<FloatingPoint>();
        board.floatingText = new UiText?[Math.Max(1, widgets)];
        for (int i = 0; i < board.floatingText.Length; i++)
        {
            var o = scene.Create("FloatingText" + i, root.Transform, active: false);
            o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.38f), new Vector2(220, 70));
            var text = o.AddComponent<UiText>();
            text.FontSize = 44f;
            text.Color = Color32.Hex(0xFFE14D);
            text.Outline = true;
            var pop = o.AddComponent<FloatingText>();
            pop.DestroyTime = showSeconds;
            pop.RandomizeIntensity = new Vector3(60f, 20f, 0f);
            board.floatingText[i] = text;
        }
        return board;
    }

}
