/*
 * Turns command-line arguments into an options record and carries them into the game's static
 * state. Extract parses the options it knows and hands the others back for further parsing.
 * Install registers load hooks for the tutorial step, so it has to run before the BeforeFirstScene
 * load point is reached. CheckSong only reports an unknown song, while Apply sets the overrides
 * and fills GameplaySelection for the run.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>
/// Development options that start a run of one song (--song, --difficulty, --visual, --autoplay, --mode, --opponent,
/// --background, --stage) and set the saved tutorial step (--tutorial-step).
/// </summary>
public sealed record GameplayDevOptions
{
    public int? SongId { get; init; }
    public SongRealDifficulty Difficulty { get; init; } = SongRealDifficulty.Easy;
    public SongVisualDifficulty? Visual { get; init; }
    public bool Autoplay { get; init; }
    public int? TutorialStep { get; init; }
    public VariaveisDeJogo.GameMode Mode { get; init; } = VariaveisDeJogo.GameMode.Offline;
    public string? OpponentFile { get; init; }
    public int? Background { get; init; }
    public int? Stage { get; init; }

    /// <summary>The last step of the tutorial: from it on the save also marks the tutorial finished.</summary>
    public const int TutorialFinishedStep = 10;

    public static GameplayDevOptions? Current { get; set; }

    /// <summary>
    /// The ranges are plain text here, while Extract checks against BackgroundRules.Count,
    /// HighwaySkin.AuthoredStages and TutorialFinishedStep; a change to one of those has to be
    /// repeated here by hand.
    /// </summary>
    public const string Usage = """
          --song ID           play song ID (its short version) solo in the gameplay scene
          --difficulty D      easy|medium|hard, the chart played with --song (default easy)
          --visual V          novice|pro|legend, the note speed with --song (default the song's own)
          --autoplay          press every note's string at its time
          --tutorial-step N   write tutorial step N (0-10; 10 finishes the tutorial) into the save before it loads
          --mode M            battle|offline|dailymissions, the game mode of the --song run (default offline)
          --opponent FILE     a battle record (JSON) to play against in a battle
          --background N      play in front of stage background N (0-13) instead of the one the stage draws
          --stage N           play this run at stage N (0-9: its neck skin and backgrounds) instead of the saved stage
        """;

    /// <summary>
    /// Stops at the first bad option with error set; the record and rest then hold only what came
    /// before it, and no scene is added. When an option is repeated, the last one wins.
    /// </summary>
    public static GameplayDevOptions Extract(IReadOnlyList<string> args, out List<string> rest, out string? error)
    {
        error = null;
        rest = [];
        var o = new GameplayDevOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i past the value it returns, so the loop does not read it as an option.
            // Another option or the end of the list gives null and is not consumed: "--song
            // --autoplay" reports a missing song id. A single dash passes, so "-5" arrives as a
            // value and is left to the range checks.
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--song":
                    // Any integer passes here; whether the song exists is checked against the
                    // catalogue in CheckSong and Apply.
                    if (!int.TryParse(Next(), out int id)) { error = "--song needs a song id"; return o; }
                    o = o with { SongId = id };
                    break;
                case "--difficulty":
                    // TryParse ignores case but also accepts any number as text, so IsDefined is
                    // needed to turn away a value such as "99" that names no difficulty.
                    if (!Enum.TryParse<SongRealDifficulty>(Next(), true, out var d) || !Enum.IsDefined(d))
                    { error = "--difficulty needs easy, medium or hard"; return o; }
                    o = o with { Difficulty = d };
                    break;
                case "--tutorial-step":
                    if (!int.TryParse(Next(), out int step) || step < 0 || step > TutorialFinishedStep)
                    { error = $"--tutorial-step needs a step from 0 to {TutorialFinishedStep}"; return o; }
                    o = o with { TutorialStep = step };
                    break;
                case "--background":
                    if (!int.TryParse(Next(), out int background) || background < 0 || background >= Rules.Gameplay.BackgroundRules.Count)
                    { error = $"--background needs a background from 0 to {Rules.Gameplay.BackgroundRules.Count - 1}"; return o; }
                    o = o with { Background = background };
                    break;
                case "--stage":
                    if (!int.TryParse(Next(), out int stage) || stage < 0 || stage >= HighwaySkin.AuthoredStages)
                    { error = $"--stage needs a stage from 0 to {HighwaySkin.AuthoredStages - 1}"; return o; }
                    o = o with { Stage = stage };
                    break;
                case "--mode":
                    // Matched exactly, unlike the difficulty: "Battle" with a capital is an error.
                    // A missing value is null and falls to the same default arm.
                    var mode = Next() switch
                    {
                        "battle" => VariaveisDeJogo.GameMode.Battle,
                        "offline" => VariaveisDeJogo.GameMode.Offline,
                        "dailymissions" => VariaveisDeJogo.GameMode.DailyMissions,
                        _ => (VariaveisDeJogo.GameMode?)null,
                    };
                    if (mode is not { } m) { error = "--mode needs battle, offline or dailymissions"; return o; }
                    o = o with { Mode = m };
                    break;
                case "--opponent":
                    if (Next() is not { } file) { error = "--opponent needs a battle record file"; return o; }
                    o = o with { OpponentFile = file };
                    break;
                case "--visual":
                    if (!Enum.TryParse<SongVisualDifficulty>(Next(), true, out var v) || !Enum.IsDefined(v))
                    { error = "--visual needs novice, pro or legend"; return o; }
                    o = o with { Visual = v };
                    break;
                default:
                    // Unknown arguments keep their order, and the value after an unknown option
                    // lands here too, so the pair stays together.
                    rest.Add(a);
                    break;
            }
        }
        // A song run needs the gameplay scene, but a --scene given by the user is kept. The test
        // waits until the loop is done because --scene may come after --song.
        if (o.SongId is not null && !rest.Contains("--scene"))
        {
            rest.Add("--scene");
            rest.Add(GuitarGameplay.SceneName);
        }
        return o;
    }

    /// <summary>
    /// Hooks the options into the start-up: the tutorial step goes into the save around its load, and the game state
    /// loads the save as a boot does, whichever scene opens first.
    /// </summary>
    public void Install(EngineRuntime runtime)
    {
        // Without a step neither hook is registered, so the game state is then left to the normal
        // start-up.
        if (TutorialStep is not { } step) return;
        runtime.LoadHooks.Register(LoadPoint.BeforeFirstScene, "TutorialStep", () => WriteTutorialStepAroundLoad(step));
        // Runs after the first scene so that a game state created by that scene is found and not
        // doubled.
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, "LoadSave", EnsureGameState);
    }

    /// <summary>
    /// A usable save gets the step now, as the load leaves the step alone; without one the load writes the new-player
    /// save, step 0 included, so the step goes in once that save is written.
    /// </summary>
    public static void WriteTutorialStepAroundLoad(int step)
    {
        if (MainSaveIsUsable())
        {
            WriteTutorialStep(step);
            return;
        }
        void AfterLoad()
        {
            // The event is static, so the handler removes itself first; left in place, it would
            // write the step again each time the event is raised.
            VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= AfterLoad;
            WriteTutorialStep(step);
        }
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent += AfterLoad;
    }

    /// <summary>Saves the step as the tutorial does; the finished mark from the last step on, and none before it.</summary>
    public static void WriteTutorialStep(int step)
    {
        var store = SaveStore.Current;
        var main = SaveFiles.Main;
        try
        {
            store.Save(step, main.Encrypted(MainTags.Tutorial));
            // Going from step 10 back to 4 deletes the mark an earlier run left; otherwise the
            // save would hold step 4 and the finished mark together.
            if (step >= TutorialFinishedStep) store.Save(1, main.Encrypted(MainTags.TutorialTerminado));
            else if (store.Exists(main.Tag(MainTags.TutorialTerminado))) store.Delete(main.Tag(MainTags.TutorialTerminado));
            Log.Info($"--tutorial-step: the save holds tutorial step {step}");
        }
        catch (SaveStoreException e)
        {
            // A failed write is only logged and the start-up goes on. The step is saved before the
            // mark, so a failure at the mark can leave the new step beside the old mark.
            Log.Error($"--tutorial-step: the step could not be saved ({e.Message})");
        }
    }

    private static bool MainSaveIsUsable()
    {
        try
        {
            var versao = SaveFiles.Main.Tag(MainTags.Versao);
            // A stored version of 0 counts as no save, the same as a missing tag. Exists comes
            // first so that Load is not asked for an absent tag.
            return SaveStore.Current.Exists(versao) && SaveStore.Current.Load<int>(versao) != 0;
        }
        catch (SaveStoreException)
        {
            // The load finds the damage too, keeps the file aside and writes a new save.
            return false;
        }
    }

    private static void EnsureGameState()
    {
        // A destroyed instance counts as none, so a fresh one is created in its place.
        if (VariaveisDeJogo.Instance is { IsDestroyed: false }) return;
        new SceneObject(nameof(VariaveisDeJogo)).AddComponent<VariaveisDeJogo>();
    }

    /// <summary>The command-line error for a chosen song the catalogue does not hold; null when there is none.</summary>
    public string? CheckSong(SongCatalogue? catalogue) =>
        SongId is { } id && catalogue?.AllSongs.Exists(s => s.ID == id) != true ? $"--song {id}: no such song in the catalogue" : null;

    /// <summary>Sets the chosen song in the selection; false when the catalogue has no such song.</summary>
    public bool Apply(SongCatalogue? catalogue)
    {
        // These overrides are set before the song is looked up, so they hold without --song and
        // also when the lookup fails. Options not given reset theirs: a null Background or Stage
        // clears a value forced earlier.
        GuitarGameplay.Autoplay = Autoplay;
        GuitarGameplay.AutoplayPedal = Autoplay;
        GameplayBackground.Forced = Background;
        GuitarGameplay.ForcedStage = Stage;
        // Made absolute now, so a relative path refers to the working directory at this moment.
        Riffmarch.Battle.PreencheDados.OpponentFile = OpponentFile is null ? null : Path.GetFullPath(OpponentFile);
        // No chosen song counts as success and leaves the selection untouched.
        if (SongId is not { } id) return true;
        var song = catalogue?.AllSongs.Find(s => s.ID == id);
        if (song is null)
        {
            Log.Error($"--song {id}: no such song in the catalogue");
            return false;
        }
        // The short version is preferred and the full song stands in when there is none. The
        // difficulty and the clip below are taken from the version picked here.
        var version = song.ShortSongData ?? song;
        // A version without an entry for this difficulty still gets a parameter, built with the
        // asked difficulty and Novice speed, so the run can start.
        var parameter = version.TryGetUnlockParameter(Difficulty, out var p)
            ? p
            : new SongUnlockParameter(default, 0, 0, Difficulty, SongVisualDifficulty.Novice);
        // Comes last so that --visual wins over both the song's own speed and the Novice fallback.
        if (Visual is { } visual) parameter.VisualDifficulty = visual;
        GameplaySelection.CurrentSong = version;
        GameplaySelection.CurrentSongUnlockParameter = parameter;
        GameplaySelection.CurrentGameMode = Mode;
        GameplaySelection.SongClip = version.SongClip;
        return true;
    }
}
