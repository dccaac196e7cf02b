using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;

namespace Riffmarch.Band;

/// <summary>
/// The result screens' count on a label: each frame the truncated share of the way from start to end, the start
/// value on its first frame and the end value once its time is up. It writes through the label's own buffer, so a
/// running count allocates nothing.
/// </summary>
public sealed class ContadorBanda : Component
{
    public UILabel? label;

    private int _start, _end, _shown = int.MinValue;
    private float _duration, _elapsed;
    private bool _first;

    public bool IsCounting { get; private set; }

    public void Run(int start, int end, float duration)
    {
        (_start, _end, _duration, _elapsed) = (start, end, duration, 0f);
        _first = true;
        IsCounting = true;
        Show(start);
    }

    protected override void Update()
    {
        if (!IsCounting) return;
        // The frame that starts the count shows the start value; time counts from the next one.
        if (_first) _first = false;
        else _elapsed += Time.DeltaTime;
        Show(BandDealRules.Count(_start, _end, _elapsed, _duration));
        if (_elapsed >= _duration) IsCounting = false;
    }

    private void Show(int value)
    {
        if (value == _shown || label is null) return;
        _shown = value;
        label.SetNumberText(value);
    }
}
