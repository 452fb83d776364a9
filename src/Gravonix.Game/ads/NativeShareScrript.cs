using System.Collections;
using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.Time;
using Gravonix.Game.FrontEnd;

namespace Gravonix.Game.Ads;

/// <summary>
/// The share button: hands the game's title and an invitation with the store page link to the system's share
/// sheet, as a plain-text send request through the call bridge (on a computer the bridge puts the text on the
/// clipboard and says "Copied"). A share is built at the end of the frame of the tap, so taps in the same frame
/// share once; a bridge that fails leaves the button busy until the scene loads again.
/// </summary>
public class NativeShareScrript : Behaviour
{
    private const string IntentClass = "android.content.Intent";

    public bool isProcessing;
    /// <summary>A link other code may set; the share does not use it.</summary>
    public string AppLinkURL { get; set; } = "";
    public string shareText = "Gravonix";
    public string gameLink = "Download the game on play store at \n " + BuildSettings.Current.StorePage;

    /// <summary>The text handed over: the title straight followed by the invitation.</summary>
    public string SharedText => shareText + gameLink;

    /// <summary>Where a picture of the screen would go with the share (nothing is written there).</summary>
    public string ScreenshotPath { get; private set; } = "";

    public void shareImage()
    {
        if (isProcessing) return;
        StartRoutine(ShareText());
    }

    private IEnumerator ShareText()
    {
        isProcessing = true;
        yield return Wait.EndOfFrame;
        string name = Device.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        ScreenshotPath = Path.Combine(DataFolder.Locate(null), name);
        var bridge = Device.Bridge;
        try
        {
            var intent = bridge.Create(IntentClass);
            bridge.Invoke(intent, "setAction", bridge.ReadStaticString(IntentClass, "ACTION_SEND"));
            bridge.Invoke(intent, "putExtra", bridge.ReadStaticString(IntentClass, "EXTRA_TEXT"), SharedText);
            bridge.Invoke(intent, "setType", "text/plain");
            bridge.Invoke(bridge.CurrentActivity(), "startActivity", intent);
        }
        catch (CallBridgeException e)
        {
            GameLog.Write("share: " + e.Message);
            yield break;
        }
        isProcessing = false;
    }
}
