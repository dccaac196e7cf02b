/*
 * Holds two player-facing texts to their rules: the help text must split at blank lines into three
 * sections of one-line options, and the README's song table must agree with
 * assets/data/songs.json. The second test reads both files from the repository, not from the test
 * output.
 */
using System.Text.Json;

namespace Game.Tests.Shell;

/// <summary>What a new player reads first: the help text and the README's table of built-in songs.</summary>
public sealed class CommandLineHelpTests
{
    [Fact]
    public void TheHelpPrintsThreeSectionsWithEveryOptionOnALineOfItsOwn()
    {
        var sections = Riffmarch.Desktop.Program.HelpText.Split("\n\n");
        Assert.Equal(3, sections.Length);
        Assert.StartsWith("Usage: riffmarch", sections[0], StringComparison.Ordinal);
        Assert.StartsWith("Services and saves:", sections[1], StringComparison.Ordinal);
        Assert.StartsWith("Playing a song:", sections[2], StringComparison.Ordinal);
        foreach (var section in sections)
        {
            // Skips the section's heading; each remaining line must be an option, so a description
            // wrapped onto a second line fails.
            var options = section.Split('\n').Skip(1).ToList();
            // Assert.All passes on an empty list, so a section without options has to be caught
            // here.
            Assert.NotEmpty(options);
            // One option a line: a second "--" after the text would be two options run together.
            Assert.All(options, line => Assert.Matches(@"^  --[a-z-]+ [^\n]*$", line));
            Assert.All(options, line => Assert.DoesNotMatch(@"\S  --[a-z]", line));
        }
    }

    [Fact]
    public void TheReadmeSongTableNamesEverySongOfTheCatalogue()
    {
        // Climbs from the test binaries to the folder with the solution file; root becomes null if
        // no parent has it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Riffmarch.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var readme = File.ReadAllLines(Path.Combine(root.FullName, "README.md"));
        // Splitting "| 1 | 2 | Title |" gives an empty cell 0, then the short id, full id and
        // title. The digit test drops the table's header row.
        var rows = readme.SkipWhile(l => l != "## Songs").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .Where(c => c[1].All(char.IsAsciiDigit)).ToList();

        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(root.FullName, "assets/data/songs.json")));
        var songs = json.RootElement.GetProperty("songs");
        var generic = json.RootElement.GetProperty("generic");
        var expected = songs.EnumerateObject().Where(s => s.Value.GetProperty("SongType").GetString() == "Short")
            .Select(s => (Short: s.Name, Full: s.Value.GetProperty("FullSongData").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
                Title: generic.GetProperty(s.Value.GetProperty("GenericData").GetString()!).GetProperty("Name").GetString()))
            .Order().ToList();
        // Both sides are sorted, so the row order in the README is free.
        Assert.Equal(expected, rows.Select(c => (Short: c[1], Full: c[2], Title: (string?)c[3])).Order().ToList());
        // Each row stands for two entries, a short song and its full one, so 10 rows need 20
        // entries.
        Assert.Equal(songs.EnumerateObject().Count(), 2 * rows.Count);
    }
}
