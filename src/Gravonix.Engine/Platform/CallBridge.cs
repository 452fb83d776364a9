namespace Gravonix.Engine.Platform;

/// <summary>
/// A way out of the game to the classes of the operating system (the phone builds reach Java classes this way):
/// make an object of a named class, read a class's constant strings, call a method on an object, and reach the
/// activity the game runs in. Every call that the other side cannot answer throws <see cref="CallBridgeException"/>.
/// </summary>
public interface ICallBridge
{
    /// <summary>Makes an object of the named class with the given constructor arguments.</summary>
    BridgeObject Create(string className, params object?[] args);
    /// <summary>Reads a static string field of the named class.</summary>
    string ReadStaticString(string className, string field);
    /// <summary>Calls a method on an object of the other side and returns what it returned (null for nothing).</summary>
    object? Invoke(BridgeObject target, string method, params object?[] args);
    /// <summary>The activity (window) the game runs in.</summary>
    BridgeObject CurrentActivity();
}

/// <summary>An object living on the other side of a <see cref="ICallBridge"/>.</summary>
public sealed class BridgeObject
{
    public BridgeObject(string className) { ClassName = className; }
    public string ClassName { get; }
    /// <summary>What the object holds, by name (an intent's action, type and extras).</summary>
    public Dictionary<string, object?> Values { get; } = new();
    public override string ToString() => ClassName;
}

/// <summary>The other side of a call bridge refused or failed a call.</summary>
public sealed class CallBridgeException : Exception
{
    public CallBridgeException(string message) : base(message) { }
}

/// <summary>A platform with no bridge: every call fails.</summary>
public sealed class NullCallBridge : ICallBridge
{
    private static CallBridgeException None() => new("there is no call bridge on this platform");
    public BridgeObject Create(string className, params object?[] args) => throw None();
    public string ReadStaticString(string className, string field) => throw None();
    public object? Invoke(BridgeObject target, string method, params object?[] args) => throw None();
    public BridgeObject CurrentActivity() => throw None();
}

/// <summary>
/// The bridge of a computer: it knows the one request the game makes of the system, a plain-text send intent
/// (<c>android.content.Intent</c> with its action, extra text and type, started from the current activity), and
/// answers it by handing the text to <see cref="Deliver"/> (the desktop puts it on the clipboard) and then
/// showing <see cref="Notice"/> for a moment. Any other class, field or method is refused.
/// </summary>
public sealed class PlainTextShareBridge : ICallBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND", ExtraText = "android.intent.extra.TEXT";
    public const string PlainText = "text/plain";
    private const string ActivityClass = "android.app.Activity";

    private readonly BridgeObject _activity = new(ActivityClass);

    /// <summary>Takes the shared text; returns false when it could not (the request then fails).</summary>
    public Func<string, bool>? Deliver { get; init; }
    /// <summary>Shown for a moment after a delivered share ("" = nothing).</summary>
    public string Notice { get; init; } = "Copied";
    /// <summary>Every text delivered, in order.</summary>
    public List<string> Shared { get; } = new();

    public BridgeObject Create(string className, params object?[] args)
    {
        if (className != IntentClass) throw new CallBridgeException($"class {className} is not known here");
        if (args.Length != 0) throw new CallBridgeException("an intent is made without arguments here");
        return new BridgeObject(className);
    }

    public string ReadStaticString(string className, string field)
    {
        if (className == IntentClass && field == "ACTION_SEND") return ActionSend;
        if (className == IntentClass && field == "EXTRA_TEXT") return ExtraText;
        throw new CallBridgeException($"{className}.{field} is not known here");
    }

    public BridgeObject CurrentActivity() => _activity;

    public object? Invoke(BridgeObject target, string method, params object?[] args)
    {
        if (target.ClassName == IntentClass)
        {
            switch (method)
            {
                case "setAction" when args is [string action]: target.Values["action"] = action; return target;
                case "setType" when args is [string type]: target.Values["type"] = type; return target;
                case "putExtra" when args is [string key, string value]: target.Values["extra:" + key] = value; return target;
            }
        }
        else if (ReferenceEquals(target, _activity) && method == "startActivity" && args is [BridgeObject intent])
        {
            Start(intent);
            return null;
        }
        throw new CallBridgeException($"{target.ClassName}.{method} with {args.Length} argument(s) is not known here");
    }

    private void Start(BridgeObject intent)
    {
        if (intent.ClassName != IntentClass || !Equals(intent.Values.GetValueOrDefault("action"), ActionSend))
            throw new CallBridgeException("only a send intent can be started here");
        if (!Equals(intent.Values.GetValueOrDefault("type"), PlainText) || intent.Values.GetValueOrDefault("extra:" + ExtraText) is not string text)
            throw new CallBridgeException("only plain text can be sent here");
        if (Deliver != null && !Deliver(text)) throw new CallBridgeException("the text could not be handed over");
        Shared.Add(text);
        if (Notice.Length > 0 && Core.Runtime.CurrentOrNull is { } runtime) UI.Toast.Show(runtime, Notice);
    }
}
