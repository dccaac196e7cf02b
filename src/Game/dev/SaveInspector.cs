/*
 * Boots a windowless host, drives the load routine of VariaveisDeJogo until it proceeds or stops,
 * then lists the save folder through SaveStore. Run sets the read-only reason and the dry run
 * first, since Inspect's boot and load already go through the code they hold back. The listing is
 * printed whether or not the load succeeded; the exit code is 0 if it proceeded and 1 otherwise.
 * Format turns each value into text that does not depend on the machine's culture.
 */
using System.Collections;
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Dev;

/// <summary>
/// Runs the save load without a window and without writing anything (what a start would restore, keep aside or
/// rewrite is logged as a warning instead), then prints every save file with its tags, types and values.
/// </summary>
public static class SaveInspector
{
    private const int MaxLoads = 3;

    public const string ReadOnlyReason = "--inspect-save writes nothing";

    public static int Run(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        SaveStore.Current.ReadOnlyReason = ReadOnlyReason;
        // The earlier value is kept and put back in the finally block, so a caller that already
        // had a dry run on keeps it.
        var dryRun = SaveRescue.DryRun;
        SaveRescue.DryRun = true;
        try { return Inspect(output, error); }
        finally { SaveRescue.DryRun = dryRun; }
    }

    private static int Inspect(TextWriter output, TextWriter error)
    {
        using var host = new HeadlessHost(new ConfigPrinter.NoGlyphs());
        GameSetup.InstallServiceHooks(host.Runtime);
        SaveUserTypes.RegisterAll();
        host.Runtime.Scenes.Register("Inspect", _ => { });
        host.Runtime.Scenes.Register("Loading", _ => { });
        host.Boot();

        var proceeded = false;
        void OnProceed() => proceeded = true;
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent += OnProceed;
        try
        {
            var state = new SceneObject(nameof(VariaveisDeJogo)).AddComponent<VariaveisDeJogo>();
            var routine = state.LoadRoutine;
            // A restore from backups reloads the scene; the boot sequence would then load again, as here.
            for (var i = 0; i < MaxLoads && !proceeded && VariaveisDeJogo.SaveLoadStoppedReason is null; i++)
            {
                // The first pass waits for the routine the component started itself, if there is
                // one; later passes start a new one. Three passes of at most 120 + 2 frames bound
                // the wait at 366 frames.
                if (i > 0 || routine is null) routine = state.StartRoutine(state.LoadSaveFileRoutine());
                host.StepUntil(() => proceeded || routine.IsDone, maxFrames: 120);
                host.Step(2);
            }
            if (VariaveisDeJogo.SaveLoadStoppedReason is { } stopped) error.WriteLine($"riffmarch: {stopped}");
            else if (!proceeded) output.WriteLine("# the save load did not finish");
        }
        finally
        {
            VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= OnProceed;
        }

        var store = SaveStore.Current;
        // A missing folder gives an empty list, and the ordinal sort keeps the file order the same
        // between runs.
        foreach (var path in Directory.Exists(store.Folder) ? Directory.GetFiles(store.Folder).Order(StringComparer.Ordinal).ToArray() : [])
        {
            var name = Path.GetFileName(path);
            output.WriteLine($"[{name}]");
            IReadOnlyList<SaveTagInfo> tags;
            // One unreadable file is noted under its heading and the loop goes on with the next.
            try { tags = store.Describe(name); }
            catch (SaveStoreException e)
            {
                output.WriteLine($"  # not readable: {e.Message}");
                continue;
            }
            foreach (var tag in tags)
            {
                // Values under the access word tags are masked, while their tag and type are still
                // shown.
                var value = PlayerIdRequest.AccessWordTags.Contains(tag.Tag) ? "***" : Format(tag.Value);
                output.WriteLine($"  {tag.Tag} ({tag.Type}{(tag.Encrypted ? ", encrypted" : "")}) = {value}");
            }
        }
        return proceeded ? 0 : 1;
    }

    /// <summary>
    /// The order of the arms matters: a string is also an IEnumerable and would print as a list of
    /// characters, and float and DateTime are also IFormattable and would lose their round-trip
    /// formats. Lists recurse, so 1, null and "a" print as [1, null, "a"].
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        Color c => string.Create(CultureInfo.InvariantCulture, $"({c.R}, {c.G}, {c.B}, {c.A})"),
        DateTime d => d.ToString("O", CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Format)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
