namespace Gravonix.Game.Photo;

/// <summary>
/// The controls of photo mode. They are read only while photo mode is on, so they may share keys and pad buttons
/// with the monster's controls (which a pause leaves still). Photo mode itself opens and closes with the
/// "Photo" action, which the player can move like any other.
/// </summary>
public static class PhotoControls
{
    /// <summary>The action that opens and closes photo mode.</summary>
    public const string Toggle = "Photo";

    public const string Up = "PhotoUp", Down = "PhotoDown", Fast = "PhotoFast";
    public const string TiltLeft = "PhotoTiltLeft", TiltRight = "PhotoTiltRight";
    public const string ZoomIn = "PhotoZoomIn", ZoomOut = "PhotoZoomOut";
    public const string Time = "PhotoTime", Filter = "PhotoFilter", Blur = "PhotoBlur", Size = "PhotoSize";
    public const string Help = "PhotoHelp", Reset = "PhotoReset";
    /// <summary>The d-pad's buttons in photo mode; while one is held the d-pad does not also fly the camera.</summary>
    public const string PadButton = "PhotoPad";

    /// <summary>Keys and pad buttons of photo mode (a device name, the control it holds).</summary>
    public static readonly (string Device, string Button)[] Keys =
    {
        ("E", Up), ("Space", Up), ("FaceUp", Up),
        ("Q", Down), ("LeftControl", Down), ("FaceLeft", Down),
        ("LeftShift", Fast), ("RightShift", Fast), ("LeftStick", Fast),
        ("Z", TiltLeft), ("LeftShoulder", TiltLeft),
        ("X", TiltRight), ("RightShoulder", TiltRight),
        ("Equal", ZoomIn), ("RightTrigger", ZoomIn),
        ("Minus", ZoomOut), ("LeftTrigger", ZoomOut),
        ("T", Time), ("RightStick", Time),
        ("G", Filter), ("DpadUp", Filter),
        ("B", Blur), ("DpadDown", Blur),
        ("V", Size), ("DpadRight", Size),
        ("H", Help), ("DpadLeft", Help),
        ("Backspace", Reset),
        ("DpadUp", PadButton), ("DpadDown", PadButton), ("DpadLeft", PadButton), ("DpadRight", PadButton),
    };

    /// <summary>The help strip's lines.</summary>
    public static string HelpText(string toggleKey) =>
        "WASD fly   MOUSE look   E / Q up / down   SHIFT faster   Z / X tilt   WHEEL or - / = zoom   BACKSPACE reset\n" +
        $"T time of day   G filter   B blur   V picture size   ENTER save   H help   ESC or {toggleKey} back\n" +
        "pad: sticks fly and look   Y / X up / down   LB / RB tilt   LT / RT zoom\n" +
        "d-pad filter, blur, size, help   R3 time of day   A save   B back";
}
