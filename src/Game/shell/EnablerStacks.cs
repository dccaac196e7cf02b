using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>Nested on/off requests for one switch: the top flag wins, an empty stack means on.</summary>
internal sealed class EnablerStack(Action<bool> apply)
{
    private readonly Stack<bool> _flags = new();

    public bool IsEnabled => _flags.Count == 0 || _flags.Peek();

    public void Push(bool enabled)
    {
        _flags.Push(enabled);
        apply(IsEnabled);
    }

    public void Pop()
    {
        _flags.TryPop(out _);
        apply(IsEnabled);
    }

    public void Reset()
    {
        _flags.Clear();
        apply(IsEnabled);
    }
}

/// <summary>Nested on/off requests for the menu layer's input.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The game's name for it.")]
public static class WidgetInputEnablerStack
{
    private static readonly EnablerStack Flags = new(static on => MenuLayer.InputEnabled = on);

    public static bool IsEnabled => Flags.IsEnabled;
    public static void Push(bool enabled) => Flags.Push(enabled);
    public static void Pop() => Flags.Pop();

    /// <summary>For tests and a new engine run: empty, input on.</summary>
    public static void Reset() => Flags.Reset();
}

/// <summary>Nested on/off requests for the menu layer's drawing.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The game's name for it.")]
public static class WidgetRendererEnablerStack
{
    private static readonly EnablerStack Flags = new(static on => MenuLayer.DrawingEnabled = on);

    public static bool IsEnabled => Flags.IsEnabled;
    public static void Push(bool enabled) => Flags.Push(enabled);
    public static void Pop() => Flags.Pop();
    public static void Reset() => Flags.Reset();
}
