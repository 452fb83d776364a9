using Gravonix.Engine.Core;

namespace Gravonix.Game;

/// <summary>Registers the engine services the game's scenes use with a runtime.</summary>
public static class EngineServices
{
    public static void Register(Runtime runtime)
    {
        _ = runtime; // services register here as they are added
    }
}
