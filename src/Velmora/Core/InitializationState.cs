using Riffmarch.Engine.Core;

namespace Velmora.Core;

/// <summary>The flag and one-shot subscriber list shared by both initialisable singleton bases.</summary>
internal sealed class InitializationState(object owner)
{
    private readonly List<Action> _subscribers = [];

    public bool IsInitialized { get; private set; }

    public void Set(bool value)
    {
        IsInitialized = value;
        if (value) Invoke();
    }

    public void Subscribe(Action? action)
    {
        if (action is not null) _subscribers.Add(action);
    }

    public void Unsubscribe(Action? action)
    {
        if (action is not null) _subscribers.Remove(action);
    }

    /// <summary>
    /// Calls every current subscriber once. The list is emptied first, so a failing subscriber can neither stop the
    /// others nor make them run again at the next notification.
    /// </summary>
    public void Invoke()
    {
        if (_subscribers.Count == 0) return;
        var current = _subscribers.ToArray();
        _subscribers.Clear();
        foreach (var s in current)
        {
            try { s(); }
            catch (Exception e) { Log.Exception(e, $"An OnInitialized subscriber of {owner.GetType().Name} failed"); }
        }
    }

    public async Task SetAfterDependenciesAsync(IEnumerable<IInitializable> dependencies, CancellationToken cancellationToken)
    {
        var waits = dependencies.Select(d => d.WaitUntilInitialized(cancellationToken)).ToArray();
        if (waits.Length > 0) await Task.WhenAll(waits);
        Set(true);
    }
}
