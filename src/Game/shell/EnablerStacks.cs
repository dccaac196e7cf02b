using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>Nested on/off requests for the menu layer's input: the top flag wins, an empty stack means on.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The game's name for it.")]
public static class WidgetInputEnablerStack
{
    private static readonly Stack<bool> Flags = new();

    public static bool IsEnabled => Flags.Count == 0 || Flags.Peek();

    public static void Push(bool enabled)
    {
        Flags.Push(enabled);
        Apply();
    }

    public static void Pop()
    {
        Flags.TryPop(out _);
        Apply();
    }

    /// <summary>For tests and a new engine run: empty, input on.</summary>
    public static void Reset()
    {
        Flags.Clear();
        Apply();
    }

    private static void Apply() => MenuLayer.InputEnabled = IsEnabled;
}

/// <summary>Nested on/off requests for the menu layer's drawing: the top flag wins, an empty stack means on.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The game's name for it.")]
public static class WidgetRendererEnablerStack
{
    private static readonly Stack<bool> Flags = new();

    public static bool IsEnabled => Flags.Count == 0 || Flags.Peek();

    public static void Push(bool enabled)
    {
        Flags.Push(enabled);
        Apply();
    }

    public static void Pop()
    {
        Flags.TryPop(out _);
        Apply();
    }

    public static void Reset()
    {
        Flags.Clear();
        Apply();
    }

    private static void Apply() => MenuLayer.DrawingEnabled = IsEnabled;
}
