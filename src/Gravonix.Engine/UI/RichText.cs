using System.Globalization;

namespace Gravonix.Engine.UI;

/// <summary>
/// The one markup a text may carry: a size tag around some or all of it, <c>&lt;size=35&gt;40%&lt;/size&gt;</c>.
/// The interface draws the words inside at that letter height (reference pixels); the tags themselves
/// are never shown.
/// </summary>
public static class RichText
{
    private const string Open = "<size=", Close = "</size>";

    /// <summary>
    /// The text without its size tags, and the size the first tag asks for. False, with the text as it
    /// is, when it has no well-formed tag.
    /// </summary>
    public static bool TrySize(string text, out string plain, out float size)
    {
        plain = text; size = 0f;
        int at = text.IndexOf(Open, StringComparison.Ordinal);
        if (at < 0) return false;
        int end = text.IndexOf('>', at + Open.Length);
        if (end < 0) return false;
        if (!float.TryParse(text.AsSpan(at + Open.Length, end - at - Open.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size > 0f) || !float.IsFinite(size))
        {
            size = 0f;
            return false;
        }
        var rest = text.Remove(at, end - at + 1).Replace(Close, "", StringComparison.Ordinal);
        // Later tags are taken out too; the first one sets the size.
        while (true)
        {
            int a = rest.IndexOf(Open, StringComparison.Ordinal);
            if (a < 0) break;
            int e = rest.IndexOf('>', a + Open.Length);
            if (e < 0) break;
            rest = rest.Remove(a, e - a + 1);
        }
        plain = rest;
        return true;
    }
}
