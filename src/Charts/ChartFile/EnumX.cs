/*
 * Caches an enum's members in numeric order with their names at the same index, so that
 * GenericTryParse can turn text into a member by position without asking the runtime again.
 */
using System.Globalization;

namespace TidewrightEngine;

public static class EnumX<T> where T : struct, Enum
{
    public static readonly T[] Values = Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).ToArray();
    public static readonly string[] StringValues = Values.Select(v => v.ToString()).ToArray();
    public static int Count => Values.Length;

    public static int ToInt(T value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static T FromInt(int number) => (T)Enum.ToObject(typeof(T), number);

    public static bool GenericTryParse(string text, out T value)
    {
        for (var i = 0; i < StringValues.Length; i++)
        {
            if (StringValues[i] == text)
            {
                value = Values[i];
                return true;
            }
        }
        // An unknown or differently cased name gives the lowest member along with false.
        value = Values[0];
        return false;
    }
}
