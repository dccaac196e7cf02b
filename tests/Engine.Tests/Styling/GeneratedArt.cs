using Riffmarch.TestSupport;

namespace Engine.Tests.Styling;

/// <summary>
/// The art tool's whole output, drawn once for every test that compares it with the shipped art: the tool draws every
/// family on each run, so a run per test drew all of them for every test. The tests only read it.
/// </summary>
internal static class GeneratedArt
{
    private static readonly Lazy<TempFolder> Output = new(Draw, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A file or folder of the output, by its path under the output folder.</summary>
    public static string File(string relative) => Path.Combine(Output.Value.Path, relative);

    private static TempFolder Draw()
    {
        var temp = new TempFolder();
        using var console = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(console);
        try { Assert.Equal(0, Riffmarch.Tools.ArtGen.Program.Main(["--out", temp.Path])); }
        finally { Console.SetOut(previous); }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => temp.Dispose();
        return temp;
    }
}
