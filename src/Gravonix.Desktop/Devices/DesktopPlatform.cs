using System.Diagnostics;
using System.Net.NetworkInformation;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Platform;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>The machine's services for the game in a window: links open in the browser, quitting closes the window.</summary>
public sealed class DesktopPlatform : NullPlatformServices, IPlatformServices
{
    /// <summary>Whether the window is open (vertical sync is switched on it then).</summary>
    public bool WindowOpen { get; set; }

    public override bool OpenLink(string url)
    {
        if (!base.OpenLink(url)) return false;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            GameLog.Write($"could not open {url}: {e.Message}");
            return false;
        }
    }

    bool IPlatformServices.IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch { return false; }
        }
    }

    bool IPlatformServices.VerticalSync
    {
        get => VerticalSync;
        set
        {
            VerticalSync = value;
            if (!WindowOpen) return;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
