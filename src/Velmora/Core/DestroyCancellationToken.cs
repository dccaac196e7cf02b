using Riffmarch.Engine.Objects;

namespace Velmora.Core;

/// <summary>Cancels its token when its object is destroyed.</summary>
public sealed class DestroyCancellationToken : Component
{
    private readonly CancellationTokenSource _cancellationTokenSource = new();
    private readonly CancellationToken _token;

    public DestroyCancellationToken() => _token = _cancellationTokenSource.Token;

    public CancellationToken CancellationToken => _token;

    protected override void OnDestroy()
    {
        _cancellationTokenSource.Cancel();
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
