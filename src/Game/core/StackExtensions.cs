/*
 * Reads or removes a stack's top, giving the caller's default instead of throwing when it is
 * empty.
 */
namespace Riffmarch.Core;

public static class StackExtensions
{
    public static T PeekOrDefault<T>(this Stack<T> stack, T defaultValue = default!) => stack.TryPeek(out var top) ? top : defaultValue;

    public static T PopOrDefault<T>(this Stack<T> stack, T defaultValue = default!) => stack.TryPop(out var top) ? top : defaultValue;
}
