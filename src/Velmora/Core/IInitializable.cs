namespace Velmora.Core;

/// <summary>A service that announces when it is ready.</summary>
public interface IInitializable
{
    bool IsInitialized { get; }

    /// <summary>One-shot: subscribers are called at the next notification, then forgotten.</summary>
    event Action OnInitialized;
}
