using Riffmarch.Engine.Runtime;

namespace Riffmarch.Gameplay;

/// <summary>The auto-press driver's keys in the running game.</summary>
public static class AutoPressKeys
{
    /// <summary>Feeds the keys of strings 0–3 into the engine's key events, stamped now.</summary>
    public static Action<int, bool> EngineKeys() => static (s, down) =>
        EngineRuntime.Current.Input.FeedKey(KeyboardControl.StringKeys[s], down, Time.RealtimeSinceStartupAsDouble);
}
