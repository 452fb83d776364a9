using System.Numerics;
using System.Reflection;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;

namespace Gravonix.Engine.UI;

/// <summary>Layout, hit testing and named calls of the widget tree.</summary>
public static class UiLayout
{
    public static ScreenRect Resolve(UiRect rect, float screenW, float screenH)
    {
        var canvas = rect.GetComponentInParent<UiCanvas>();
        float scale = canvas?.ScaleFor(screenW, screenH) ?? 1f;
        var parent = rect.Transform.Parent?.GameObject.GetComponent<UiRect>();
        ScreenRect p = parent != null ? Resolve(parent, screenW, screenH) : new ScreenRect(0, 0, screenW, screenH);
        float x0 = p.X + p.W * rect.AnchorMin.X + (rect.OffsetMin.X + rect.Shift.X) * scale;
        float y0 = p.Y + p.H * rect.AnchorMin.Y + (rect.OffsetMin.Y + rect.Shift.Y) * scale;
        float x1 = p.X + p.W * rect.AnchorMax.X + (rect.OffsetMax.X + rect.Shift.X) * scale;
        float y1 = p.Y + p.H * rect.AnchorMax.Y + (rect.OffsetMax.Y + rect.Shift.Y) * scale;
        float w = (x1 - x0) * rect.Scale.X, h = (y1 - y0) * rect.Scale.Y;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        return new ScreenRect(cx - w / 2, cy - h / 2, w, h);
    }

    /// <summary>The topmost shown, interactable button under a screen point, or null (a panel above it blocks).</summary>
    public static UiButton? HitTest(Scene scene, Vector2 point, float screenW, float screenH)
    {
        UiButton? best = null; int bestOrder = int.MinValue; int bestDepth = -1;
        var rects = scene.FindBehaviours<UiRect>();
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            var img = r.GetComponent<UiImage>();
            var btn = r.GetComponent<UiButton>();
            if (btn == null && (img == null || !img.BlocksClicks || !img.Shown)) continue;
            if (!r.Resolve(screenW, screenH).Contains(point)) continue;
            int order = r.GetComponentInParent<UiCanvas>()?.SortOrder ?? 0;
            // Later in scene order draws on top within a canvas.
            if (order > bestOrder || (order == bestOrder && i > bestDepth))
            {
                bestOrder = order; bestDepth = i;
                best = btn is { Shown: true } ? btn : null;
            }
        }
        return best is { Interactable: true } ? best : null;
    }
}

/// <summary>Calls an operation of a behaviour by its name, with an optional integer; names are resolved once per type.</summary>
public static class UiCalls
{
    private static readonly Dictionary<(Type, string, bool), MethodInfo?> Cache = new();

    public static void Invoke(UiAction a)
    {
        if (!a.Target.Alive()) return;
        var m = Find(a.Target.GetType(), a.Operation, a.Argument.HasValue);
        if (m == null) { GameLog.Write($"button: {a.Target.GetType().Name} has no operation \"{a.Operation}\""); return; }
        try
        {
            var r = m.Invoke(a.Target, a.Argument.HasValue ? new object[] { a.Argument.Value } : null);
            if (r is System.Collections.IEnumerator en) a.Target.StartRoutine(en);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            GameLog.Write($"error in {a.Target.GetType().Name}.{a.Operation} (button): {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }

    private static MethodInfo? Find(Type t, string name, bool withInt)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name, withInt), out var m)) return m;
            var args = withInt ? new[] { typeof(int) } : Type.EmptyTypes;
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
            Cache[(t, name, withInt)] = m;
            return m;
        }
    }
}
