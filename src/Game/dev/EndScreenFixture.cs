/*
 * Registers one developer scene per end screen, so each can be viewed without playing a match.
 * Build lays out a camera and a backdrop and adds an Opener carrying the scene name. One frame
 * later the Opener puts stage, song, difficulty and mode into the game state and opens the
 * matching screen with the fixed numbers from Result. The scene name is the only switch: it
 * decides the outcome, the mode and the screen.
 */
using System.Collections;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Dev;

/// <summary>
/// Developer scenes: each end screen over a plain backdrop with a fixture result, at stage 3 on the first catalogue
/// song ("EndScreenWon", "EndScreenLost", "EndScreenSolo", "EndScreenEvent").
/// </summary>
public static class EndScreenFixture
{
    public static readonly IReadOnlyList<string> SceneNames = ["EndScreenWon", "EndScreenLost", "EndScreenSolo", "EndScreenEvent"];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // The loop variable is new for each pass, so each builder keeps its own scene name.
        foreach (var name in SceneNames) scenes.Register(name, _ => Build(name));
    }

    public static readonly PreencheDados.Dados Opponent = new() { nomeBanda = "Iron Lullaby", pontosTotais = 41_250, pontosDeBanda = 6_800, logo = 12 };

    /// <summary>
    /// The lost scene scores 39,870, below the opponent's pontosTotais of 41,250, and the others
    /// 58,420, above it, so the numbers agree with Won. Unknown names give a won result.
    /// </summary>
    public static EndScreenResult Result(string scene) => new()
    {
        Won = scene != "EndScreenLost",
        VisualScore = scene == "EndScreenLost" ? 39_870 : 58_420,
        SkillBonusScore = 7_150,
        PerfectHits = 214,
        GoodHits = 37,
        MissedNotes = 9,
        Mistakes = 4,
        NewBest = true,
        Opponent = Opponent,
        DiscsWon = 31,
        DiscsLost = 12,
    };

    private static void Build(string scene)
    {
        EngineRuntime.Current.ClearColor = StyleSheet.Palette.Stage;
        MenuScene.AddSceneCamera("FixtureCamera");
        var root = UiRoot.Create("FixtureRoot");
        var screen = ShellUi.Fill<UISprite>("Tela", root.SceneObject);
        screen.SpriteName = StyleSheet.Sprites.LoadingBackground;
        // The name is assigned after the component is added; Open reads it only after its first
        // yield, when it is in place.
        root.SceneObject.AddComponent<Opener>().Scene = scene;
    }

    private sealed class Opener : Component
    {
        public string Scene = "";

        protected override void Start() => StartRoutine(Open());

        private IEnumerator Open()
        {
            yield return null;
            // Without a game state only the backdrop stays on screen.
            if (VariaveisDeJogo.Instance is not { } state) yield break;
            // Overwrites the stage in the current save, which is also where the cash reward looks
            // up its stage.
            SaveStore.Current.Save(3, SaveFiles.Main.Encrypted(MainTags.Stage));
            // The pattern needs at least one song; with an empty or missing catalogue the current
            // song stays as it was.
            if (SongCatalogue.Current?.AllSongs is [var song, ..]) state.CurrentSong = song;
            state.CurrentSongUnlockParameter = new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Medium, SongVisualDifficulty.Pro);
            state.CurrentGameMode = Scene switch
            {
                "EndScreenSolo" => VariaveisDeJogo.GameMode.Offline,
                "EndScreenEvent" => VariaveisDeJogo.GameMode.DailyMissions,
                _ => VariaveisDeJogo.GameMode.Battle,
            };
            // The state above is filled before any screen opens, so a screen reading it finds this
            // match and not the last one.
            var result = Result(Scene);
            switch (Scene)
            {
                case "EndScreenSolo": EndScreens.OpenSolo(null, result); break;
                case "EndScreenEvent": EndScreens.OpenEvent(null, result); break;
                default: EndScreens.OpenBattle(null, result); break;
            }
        }
    }
}
