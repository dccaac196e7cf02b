using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Band;

/// <summary>What the two result screens do alike: pops, the picture pulse, bars, labels after bars, counts and sounds.</summary>
public static class BandResultLook
{
    public const float WidenSeconds = 0.5f, PulseScale = 1.2f, PulseSeconds = 0.8f;
    public const string TickSoundPath = WalletCounter.CountSoundPath, PopSoundPath = WalletCounter.RewardSoundPath;

    public static ValueTween<Vector3>? Pop(SceneObject? o, float to, float delay)
    {
        if (o is not { IsDestroyed: false }) return null;
        return o.Transform.ScaleTo(to, 0.3f).WithDelay(delay).WithEase(Ease.OutBack).BoundTo(o.Transform);
    }

    /// <summary>The picture breathes between its size and a little larger for as long as the screen shows.</summary>
    public static void Pulse(SceneObject? o)
    {
        if (o is not { IsDestroyed: false }) return;
        o.Transform.ScaleTo(PulseScale, PulseSeconds).WithLoops(-1, LoopType.PingPong).BoundTo(o.Transform);
    }

    public static void FitBackdrop(UIWidget? fundo)
    {
        if (fundo is null || TamanhoDaTela.Instance is not { IsDestroyed: false } screen || screen.largura <= 0) return;
        var rt = fundo.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screen.largura + 10, screen.altura + 10);
    }

    public static void SetWidth(UISprite? bar, int width)
    {
        if (bar is null) return;
        var rt = bar.RectTransform;
        rt.SizeDelta = new Vector2(Math.Max(0, width), rt.SizeDelta.Y);
    }

    public static float Width(UIWidget? w) => w?.RectTransform.SizeDelta.X ?? 0f;

    /// <summary>A label just after the end of its bar, at the bar's height.</summary>
    public static void PlaceAfter(UILabel? label, UIWidget? bar, float gap)
    {
        if (label is null) return;
        var rt = label.RectTransform;
        rt.AnchoredPosition = new Vector2(Width(bar) + gap, rt.AnchoredPosition.Y);
    }

    /// <summary>The experience icon left of its label's centre by half the text's measured width and a gap.</summary>
    public static void PlaceXpIcon(SceneObject? icon, UILabel? label, float gap)
    {
        if (icon?.Transform is not RectTransform rt || label is null) return;
        rt.AnchoredPosition = new Vector2(-(int)(label.PreferredWidth / 2) - gap, 0);
    }

    public static void Widen(UISprite? bar, int width)
    {
        if (bar is null) return;
        var rt = bar.RectTransform;
        Tweens.To(() => rt.SizeDelta.X, x => rt.SizeDelta = new Vector2(x, rt.SizeDelta.Y), Math.Max(0, width), WidenSeconds).BoundTo(bar);
    }

    public static void Slide(UILabel? label, float x)
    {
        if (label is null) return;
        var rt = label.RectTransform;
        Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y), x, 0.5f).WithEase(Ease.OutBack).BoundTo(label);
    }

    public static void Count(UILabel? label, int from, int to, float seconds)
    {
        if (label is null) return;
        var counter = label.GetComponent<ContadorBanda>() ?? label.SceneObject.AddComponent<ContadorBanda>();
        counter.label = label;
        counter.Run(from, to, seconds);
    }

    public static void Shake(SceneObject? o, float seconds) => WalletCounter.Shake(o, 0.02f, 0f, 0f, "BandResult.Shake", seconds);

    public static void Tick() => WalletCounter.PlaySound(nameof(BandResultLook) + ".tick", TickSoundPath, 0.6f);

    public static void PopSound() => WalletCounter.PlaySound(nameof(BandResultLook) + ".pop", PopSoundPath, 0.7f);
}

/// <summary>The menu music lowered while a result screen shows, and raised once when it goes.</summary>
public sealed class BandResultMusic
{
    private bool _ducked;

    public void Duck()
    {
        _ducked = true;
        if (MusicaPrincipal.Instance is { IsDestroyed: false } music) music.Abaixa();
    }

    public void Restore()
    {
        if (!_ducked) return;
        _ducked = false;
        if (MusicaPrincipal.Instance is { IsDestroyed: false } music) music.Sobe();
        Restored?.Invoke();
    }

    /// <summary>Raised each time the music is given back (tests count it).</summary>
    public static event Action? Restored;
}

/// <summary>
/// The upgrade screen's opening: parts popping in at set times and callbacks, on the screen's own clock, so that a
/// tap can finish all of it at once with its callbacks.
/// </summary>
public sealed class BandOpening(Component owner)
{
    private readonly List<(float At, SceneObject? Target, Action? Then, bool Done)> _entries = [];
    private float _time;

    public bool IsDone => _entries.TrueForAll(e => e.Done);

    public void Add(float at, SceneObject? target, Action? then = null) => _entries.Add((at, target, then, false));

    public void AddCallback(float at, Action callback) => _entries.Add((at, null, callback, false));

    public void Advance(float dt)
    {
        _time += dt;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done || _time < e.At) continue;
            _entries[i] = e with { Done = true };
            if (e.Target is null)
            {
                Run(e.Then);
                continue;
            }
            var then = e.Then;
            BandResultLook.Pop(e.Target, 1f, 0f)?.OnCompleted(() => Run(then));
        }
    }

    /// <summary>Everything not yet started shows at once and every callback still due runs.</summary>
    public void Complete()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target is { IsDestroyed: false } target)
            {
                Tweens.Stop(target.Transform);
                target.Transform.LocalScale = Vector3.One;
            }
            if (!e.Done || e.Target is not null) Run(e.Then);
            _entries[i] = e with { Done = true, Then = null };
        }
    }

    public void Discard() => _entries.Clear();

    private void Run(Action? a)
    {
        if (a is null || owner.IsDestroyed) return;
        ShellUi.Safe(a, "A result screen's opening step failed");
    }
}
