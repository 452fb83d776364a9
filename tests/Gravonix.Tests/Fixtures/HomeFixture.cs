using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;

namespace Gravonix.Tests.Fixtures;

/// <summary>Starts the game on a given day with a given store, straight into a scene, as a relaunch would.</summary>
internal static class HomeFixture
{
    public static GameHost Launch(IPreferenceStore store, DateTime day, string scene = SceneNames.Home, NullPlatformServices? platform = null)
    {
        var host = new GameHost(new HostOptions { Store = store, Date = day, Platform = platform });
        host.Load(scene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>A store that survives the hosts that use it (each host closes its store when it ends).</summary>
    public sealed class KeptStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();
        public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);
        public string GetString(string key, string fallback = "") => _inner.GetString(key, fallback);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public IReadOnlyList<KeyValuePair<string, string>> Snapshot() => _inner.Snapshot();
        public bool TryGetValue(string key, out PrefValue value) => _inner.TryGetValue(key, out value);
        public PreferenceChange BeginChange() => _inner.BeginChange();
        public string? SaveProblem => _inner.SaveProblem;
        public int PendingChanges => _inner.PendingChanges;
        public void RetryPending(bool force = false) => _inner.RetryPending(force);
        public void Dispose() { }
    }
}
