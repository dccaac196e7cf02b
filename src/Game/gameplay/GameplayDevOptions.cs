using Riffmarch.Engine;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>Development options that start a solo run of one song: --song, --difficulty, --visual, --autoplay.</summary>
public sealed record GameplayDevOptions
{
    public int? SongId { get; init; }
    public SongRealDifficulty Difficulty { get; init; } = SongRealDifficulty.Easy;
    public SongVisualDifficulty? Visual { get; init; }
    public bool Autoplay { get; init; }

    public static GameplayDevOptions? Current { get; set; }

    public const string Usage = """
          --song ID           play song ID (its short version) solo in the gameplay scene
          --difficulty D      easy|medium|hard, the chart played with --song (default easy)
          --visual V          novice|pro|legend, the note speed with --song (default the song's own)
          --autoplay          press every note's string at its time
        """;

    public static GameplayDevOptions Extract(IReadOnlyList<string> args, out List<string> rest, out string? error)
    {
        error = null;
        rest = [];
        var o = new GameplayDevOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--song":
                    if (!int.TryParse(Next(), out int id)) { error = "--song needs a song id"; return o; }
                    o = o with { SongId = id };
                    break;
                case "--difficulty":
                    if (!Enum.TryParse<SongRealDifficulty>(Next(), true, out var d) || !Enum.IsDefined(d))
                    { error = "--difficulty needs easy, medium or hard"; return o; }
                    o = o with { Difficulty = d };
                    break;
                case "--visual":
                    if (!Enum.TryParse<SongVisualDifficulty>(Next(), true, out var v) || !Enum.IsDefined(v))
                    { error = "--visual needs novice, pro or legend"; return o; }
                    o = o with { Visual = v };
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        if (o.SongId is not null && !rest.Contains("--scene"))
        {
            rest.Add("--scene");
            rest.Add(GuitarGameplay.SceneName);
        }
        return o;
    }

    /// <summary>Sets the chosen song in the selection; false when the catalogue has no such song.</summary>
    public bool Apply(SongCatalogue? catalogue)
    {
        GuitarGameplay.Autoplay = Autoplay;
        if (SongId is not { } id) return true;
        var song = catalogue?.AllSongs.Find(s => s.ID == id);
        if (song is null)
        {
            Log.Error($"--song {id}: no such song in the catalogue");
            return false;
        }
        var version = song.ShortSongData ?? song;
        var parameter = version.TryGetUnlockParameter(Difficulty, out var p)
            ? p
            : new SongUnlockParameter(default, 0, 0, Difficulty, SongVisualDifficulty.Novice);
        if (Visual is { } visual) parameter.VisualDifficulty = visual;
        GameplaySelection.CurrentSong = version;
        GameplaySelection.CurrentSongUnlockParameter = parameter;
        GameplaySelection.CurrentGameMode = Riffmarch.Core.VariaveisDeJogo.GameMode.Offline;
        GameplaySelection.SongClip = version.SongClip;
        return true;
    }
}
