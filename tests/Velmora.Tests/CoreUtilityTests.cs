/*
 * Checks the Velmora.Core value helpers: durations kept as text, inclusive date ranges, booleans
 * in the preference store, vector copies and the assembly's define symbols. The duration tests run
 * the same texts through Parse and the constructor, and the bad ones through the TimeSpanText
 * setter as well, so the ways in must agree. The preference test swaps the process-wide
 * PlayerPrefs.Store for one in memory and puts the old one back afterwards.
 */
using System.Numerics;
using System.Reflection;
using Riffmarch.Engine.Storage;
using Velmora.Core;

namespace Velmora.Tests;

public sealed class CoreUtilityTests
{
    /// <summary>
    /// Each row pairs a text with its exact ticks. A final d, h, m or s, in either case, scales the
    /// number before it, and other texts follow the platform's TimeSpan format, where a bare "5"
    /// means days. Suffixed values round to whole milliseconds with halves away from zero: 0.0005s
    /// is half a millisecond and becomes one, 0.0004s becomes zero. The invariant culture reads a
    /// comma as a group separator, so "1,5h" is 15 hours. Null and blank texts give zero.
    /// </summary>
    public static TheoryData<string?, long> Durations() => new()
    {
        { "1.5d", TimeSpan.FromHours(36).Ticks },
        { " 90M ", TimeSpan.FromMinutes(90).Ticks },
        { "-2h", TimeSpan.FromHours(-2).Ticks },
        { "5", TimeSpan.FromDays(5).Ticks },
        { "1:30", TimeSpan.FromMinutes(90).Ticks },
        { "90s", TimeSpan.FromSeconds(90).Ticks },
        { "0.0004s", 0 },
        { "0.0005s", TimeSpan.TicksPerMillisecond },
        { "-0.0005s", -TimeSpan.TicksPerMillisecond },
        { "1,5h", TimeSpan.FromHours(15).Ticks },
        { "1e1m", TimeSpan.FromMinutes(10).Ticks },
        { "1m", TimeSpan.FromMinutes(1).Ticks },
        { "28d", TimeSpan.FromDays(28).Ticks },
        { "0s", 0 },
        { "1.02:00:00", TimeSpan.FromHours(26).Ticks },
        { "00:00:01.5", TimeSpan.FromSeconds(1.5).Ticks },
        { "", 0 },
        { "   ", 0 },
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void DurationTextsParseBySuffixOrTheStandardFormat(string? text, long ticks)
    {
        Assert.Equal(ticks, SerializableTimeSpan.Parse(text).Ticks);
        Assert.Equal(ticks, new SerializableTimeSpan(text!).TimeSpan.Ticks);
    }

    /// <summary>
    /// The last letter is taken as the suffix, so "500ms" leaves "500m", which is no number, and
    /// "nand" leaves "nan", which must be refused although a double can hold it. Numbers too large
    /// for a double, such as 1e400, count as overflow, as does 20000000d, because a TimeSpan ends a
    /// little above 10.6 million days.
    /// </summary>
    [Theory]
    [InlineData("500ms", typeof(FormatException))]
    [InlineData("nand", typeof(FormatException))]
    [InlineData("nans", typeof(FormatException))]
    [InlineData("h", typeof(FormatException))]
    [InlineData("twelve hours", typeof(FormatException))]
    [InlineData("1e400s", typeof(OverflowException))]
    [InlineData("-1e400d", typeof(OverflowException))]
    [InlineData("infinityh", typeof(OverflowException))]
    [InlineData("20000000d", typeof(OverflowException))]
    [InlineData("99999999", typeof(OverflowException))]
    public void ABadOrHugeTextFailsWithFormatOrOverflow(string text, Type error)
    {
        Assert.Throws(error, () => SerializableTimeSpan.Parse(text));
        Assert.Throws(error, () => new SerializableTimeSpan(text));
        var value = new SerializableTimeSpan("1h");
        Assert.Throws(error, () => value.TimeSpanText = text);
    }

    [Theory]
    [InlineData(90 * 60.0, "01:30:00")]
    [InlineData(26 * 3600.0, "1.02:00:00")]
    [InlineData(1.5, "00:00:01.5000000")]
    public void ADurationIsWrittenInTheStandardFormAndReadsBackEqual(double seconds, string text)
    {
        var value = new SerializableTimeSpan("0s") { TimeSpan = TimeSpan.FromSeconds(seconds) };

        Assert.Equal(text, value.TimeSpanText);
        Assert.Equal(value.TimeSpan, SerializableTimeSpan.Parse(value.TimeSpanText));
        Assert.Equal(text, new SerializableTimeSpan(TimeSpan.FromSeconds(seconds)).TimeSpanText);
    }

    [Fact]
    public void LoadingRecomputesTheDurationFromTheText()
    {
        var value = new SerializableTimeSpan();
        // Writes the private text straight into this local variable, past the setter that would
        // also update the duration. A plain SetValue would box a value type and change just the
        // copy. TimeSpan can therefore become 12 hours only through OnAfterDeserialize.
        typeof(SerializableTimeSpan).GetField("_timeSpanText", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValueDirect(__makeref(value), "12h");

        value.OnAfterDeserialize();

        Assert.Equal(TimeSpan.FromHours(12), value.TimeSpan);
    }

    [Fact]
    public void ADateRangeIncludesBothEnds()
    {
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        var range = new DateTimeRange(start, start.AddDays(7));

        Assert.True(range.IsWithinRange(start));
        Assert.True(range.IsWithinRange(start.AddDays(7)));
        Assert.False(range.IsWithinRange(start.AddTicks(-1)));
        Assert.False(range.IsWithinRange(start.AddDays(7).AddTicks(1)));
    }

    [Fact]
    public void BooleansLiveInThePreferenceStoreAsIntegers()
    {
        var previous = PlayerPrefs.Store;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        try
        {
            Assert.False(PlayerPrefsUtils.GetBool("UseManualLatency"));
            Assert.True(PlayerPrefsUtils.GetBool("UseManualLatency", true));
            PlayerPrefsUtils.SetBool("UseManualLatency", true);
            Assert.Equal(1, PlayerPrefs.GetInt("UseManualLatency"));
            PlayerPrefsUtils.SetBool("UseManualLatency", false);
            // A stored 0 wins over the fallback of true; the fallback is for a missing key.
            Assert.False(PlayerPrefsUtils.GetBool("UseManualLatency", true));
            // 2 must read as true, so reading cannot be a comparison with 1.
            PlayerPrefs.SetInt("UseManualLatency", 2);
            Assert.True(PlayerPrefsUtils.GetBool("UseManualLatency"));
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }

    [Fact]
    public void VectorCopiesReplaceOneComponent()
    {
        Assert.Equal(new Vector2(9, 2), new Vector2(1, 2).WithX(9));
        Assert.Equal(new Vector2(1, 9), new Vector2(1, 2).WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).WithZ(9));
        Assert.Equal(new Vector3(9, 2, 3), new Vector3(1, 2, 3).WithX(9));
        Assert.True(new Vector2(0, 5).HasZeros());
        Assert.False(new Vector2(0.0001f, 5).HasZeros());
        // Negative zero equals zero in floating-point comparison and counts, while 0.0001 above
        // does not, so there is no tolerance.
        Assert.True(new Vector3(1, 2, -0f).HasZeros());
    }

    [Fact]
    public void TheAssemblyCarriesItsPrefixAndPackageSymbols()
    {
        var assembly = typeof(ListParser).Assembly;

        Assert.Equal("VELMORA_", assembly.GetCustomAttribute<AssemblyDefinePrefixAttribute>()!.Value);
        var symbols = assembly.GetCustomAttributes<AssemblyAddDefineAttribute>().Select(a => a.Value).ToList();
        Assert.Contains("VELMORA_ANALYTICS", symbols);
        Assert.Contains("VELMORA_REMOTECONFIG", symbols);
        Assert.All(symbols, s => Assert.StartsWith("VELMORA_", s));
    }
}
