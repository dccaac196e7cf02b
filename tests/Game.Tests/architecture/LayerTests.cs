using System.Reflection;
using System.Runtime.InteropServices;
using System.Xml.Linq;

namespace Game.Tests.Architecture;

/// <summary>
/// Pins the layers: what each project may reference, both as written in its project file and as compiled, so an
/// engine type used in the rules or a window call in the game fails here rather than in a review.
/// </summary>
public class LayerTests
{
    // Project file → assembly name, and every project or package it may reference beside the .NET base library.
    public static TheoryData<string, string, string[]> Layers => new()
    {
        { "src/Charts/Riffmarch.Charts.csproj", "Riffmarch.Charts", [] },
        { "src/Rules/Riffmarch.Rules.csproj", "Riffmarch.Rules", ["Riffmarch.Charts"] },
        { "src/Engine/Riffmarch.Engine.csproj", "Riffmarch.Engine", ["NVorbis", "StbImageSharp"] },
        { "src/Engine.Raylib/Riffmarch.Engine.Raylib.csproj", "Riffmarch.Engine.Raylib", ["Riffmarch.Engine", "Raylib-cs"] },
        { "src/Platform/Riffmarch.Platform.csproj", "Riffmarch.Platform", ["Riffmarch.Engine"] },
        { "src/Velmora/Velmora.csproj", "Velmora", ["Riffmarch.Engine", "Riffmarch.Platform"] },
        { "src/GameServer/Riffmarch.GameServer.csproj", "Riffmarch.GameServer", ["Microsoft.Data.Sqlite", "Microsoft.AspNetCore.Http.Abstractions", "Microsoft.AspNetCore", "Microsoft.AspNetCore.Hosting.Abstractions", "Microsoft.AspNetCore.Http.Features", "Microsoft.AspNetCore.Server.Kestrel.Core", "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Http", "Microsoft.AspNetCore.Http.Results", "Microsoft.Extensions.DependencyInjection.Abstractions", "Microsoft.Extensions.Logging", "Microsoft.Extensions.Logging.Abstractions", "Microsoft.Extensions.Options", "Microsoft.Extensions.Hosting.Abstractions", "Microsoft.Extensions.Primitives", "Microsoft.AspNetCore.Hosting.Server.Abstractions", "Microsoft.Extensions.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.Extensions.Features"] },
        { "src/Game/Riffmarch.csproj", "Riffmarch", ["Riffmarch.Engine", "Riffmarch.Platform", "Velmora", "Riffmarch.Rules", "Riffmarch.Charts", "Riffmarch.GameServer"] },
        { "src/Desktop/Riffmarch.Desktop.csproj", "Riffmarch.Desktop", ["Riffmarch", "Riffmarch.Engine.Raylib", "Riffmarch.Engine", "Riffmarch.Platform", "Velmora", "Riffmarch.Rules", "Riffmarch.Charts", "Riffmarch.GameServer", "Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void EachLayerReferencesOnlyTheLayersBelowIt(string projectFile, string assembly, string[] allowed)
    {
        // As written: a reference nobody uses yet is still a door left open.
        var path = Path.Combine(RepoRoot(), projectFile);
        var named = XDocument.Load(path).Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference")
            .Select(e => e.Name.LocalName == "PackageReference"
                ? (string)e.Attribute("Include")!
                : AssemblyNameOf(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, (string)e.Attribute("Include")!))))
            .ToList();
        Assert.All(named, n => Assert.True(allowed.Contains(n), $"{assembly} names {n} in {projectFile}"));

        // As compiled: what the assembly really uses.
        var outside = Assembly.Load(assembly).GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(r => !IsBaseLibrary(r) && !allowed.Contains(r))
            .ToList();
        Assert.True(outside.Count == 0, $"{assembly} uses {string.Join(", ", outside)}");
    }

    [Fact]
    public void TheBaseLibraryCheckTellsAFrameworkAssemblyFromAProjectOne()
    {
        Assert.True(IsBaseLibrary(typeof(object).Assembly.GetName().Name!));
        Assert.True(IsBaseLibrary(typeof(XDocument).Assembly.GetName().Name!));
        Assert.False(IsBaseLibrary("Riffmarch.Engine"));
        Assert.False(IsBaseLibrary("Raylib-cs"));
    }

    /// <summary>An assembly of the shared framework the tests run on.</summary>
    private static bool IsBaseLibrary(string name) =>
        File.Exists(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));

    private static string AssemblyNameOf(string projectPath)
    {
        var name = XDocument.Load(projectPath).Descendants().FirstOrDefault(e => e.Name.LocalName == "AssemblyName")?.Value;
        return name ?? Path.GetFileNameWithoutExtension(projectPath);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Riffmarch.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Riffmarch.sln not found above " + AppContext.BaseDirectory);
    }
}
