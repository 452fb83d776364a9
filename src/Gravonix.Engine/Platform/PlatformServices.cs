namespace Gravonix.Engine.Platform;

/// <summary>Services of the machine the game runs on. The desktop fills them in; headless runs use the null ones.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https link in the browser; anything else is refused. Returns whether it was handed over.</summary>
    bool OpenLink(string url);
    /// <summary>Whether the network can be reached.</summary>
    bool IsNetworkReachable { get; }
    bool KeepScreenAwake { get; set; }
    int GraphicsQuality { get; set; }
    bool VerticalSync { get; set; }
    /// <summary>Quits the application at the end of the frame.</summary>
    void Quit();
    bool QuitRequested { get; }
}

public class NullPlatformServices : IPlatformServices
{
    public List<string> OpenedLinks { get; } = new();
    public virtual bool OpenLink(string url)
    {
        if (!LinkRules.IsWebLink(url)) return false;
        OpenedLinks.Add(url);
        return true;
    }
    public bool IsNetworkReachable { get; set; }
    public bool KeepScreenAwake { get; set; }
    public int GraphicsQuality { get; set; } = 2;
    public bool VerticalSync { get; set; } = true;
    public void Quit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }
}

public static class LinkRules
{
    /// <summary>Only absolute http and https links are opened.</summary>
    public static bool IsWebLink(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
