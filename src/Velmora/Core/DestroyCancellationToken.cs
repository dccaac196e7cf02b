using Riffmarch.Engine.Objects;

namespace Velmora.Core;

/// <summary>Cancels its token when its object is destroyed.</summary>
public sealed class DestroyCancellationToken : Component, IDisposable
{
    private readonly CancellationTokenSource _cancellationTokenSource = new();
    private readonly CancellationToken _token;
    private bool _disposed;

    public DestroyCancellationToken() => _token = _cancellationTokenSource.Token;

    public CancellationToken CancellationToken => _token;

    protected override void OnDestroy()
    {
        if (!_disposed) _cancellationTokenSource.Cancel();
        Dispose();
    }

    /// <summary>Frees the token source; destroying the object cancels the token first.</summary>
    public void Dispose()
    {
        _disposed = true;
        _cancellationTokenSource.Dispose();
    }
}

public static partial class ComponentExtensions
{
    /// <summary>A token cancelled when the object is destroyed (already cancelled for a destroyed object).</summary>
    public static CancellationToken GetDestroyCancellationToken(this SceneObject obj)
    {
        if (obj.IsDestroyed) return new CancellationToken(true);
        var holder = obj.GetComponent<DestroyCancellationToken>() ?? obj.AddComponent<DestroyCancellationToken>();
        return holder.CancellationToken;
    }

    public static CancellationToken GetDestroyCancellationToken(this Component component) =>
        component.SceneObject.GetDestroyCancellationToken();
}
