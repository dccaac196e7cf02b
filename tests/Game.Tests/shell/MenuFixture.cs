/*
 * Builds the world the menu tests run in: a StateFixture with fake services, registered scenes,
 * recorded analytics and the save of a returning player. Much of the menu is steered by static
 * fields and lists, so the constructor saves or resets them and Dispose puts them back; without
 * that one test would change the next. RecordingPrompts can be assigned to MenuEntryLinks.Prompts
 * to log what is opened. Tests change saves and links after construction and then call OpenMenu.
 */
using System.Collections;
using Game.Tests.State;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Services;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

/// <summary>A prompt service that records what the entry sequence opens; each prompt stays open until the test closes it.</summary>
public sealed class RecordingPrompts : IMenuEntryPrompts
{
    public bool LegacyExists { get; set; } = true;
    public bool StackExists { get; set; } = true;
    public List<LegacyPromptRequest> Legacy { get; } = [];
    public List<string> Stack { get; } = [];
    /// <summary>
    /// Both kinds of prompt share this one flag, so Close releases whichever loop is waiting.
    /// </summary>
    public bool Open { get; private set; }

    /// <summary>Closes the prompt the sequence waits for.</summary>
    public void Close() => Open = false;

    /// <summary>
    /// As an iterator it does nothing when called; the request is recorded when the caller first
    /// advances it. It then yields once per step until Close clears the flag, which is how a caller
    /// that waits is told apart from one that does not.
    /// </summary>
    public IEnumerator OpenLegacy(LegacyPromptRequest request)
    {
        Legacy.Add(request);
        Open = true;
        while (Open) yield return null;
    }

    public IEnumerator OpenStack(string name, string origin)
    {
        Stack.Add(name);
        Open = true;
        while (Open) yield return null;
    }
}

/// <summary>
/// The game state over fake services with a returning player's tags, the scenes "Menu" (the game's builders),
/// "Offline", "Loading" and "Gameplay", recorded analytics, and the menu's statics put back afterwards.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// The defaults describe a player at step 10 with the tutorial finished. Passing finished:
    /// false leaves the TutorialTerminado tag out altogether instead of saving a zero.
    /// </summary>
    public MenuFixture(int tutorialStep = 10, bool finished = true, Action<Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService>? remote = null)
    {
        S = new StateFixture(remote: remote);
        AnalyticsSdkPlatform.Current = Analytics;
        var scenes = S.Services.Runtime.Scenes;
        scenes.Register(MenuScene.SceneName, MenuScene.Build);
        scenes.Register(AbreOffline.SceneName, OfflineScene.Build);
        scenes.Register("Gameplay", _ => { });
        ShellPrompts.Register(S.Services.Runtime.Prefabs);
        SettingsPrompts.Register(S.Services.Runtime.Prefabs);
        // Exactly these builders, whatever an earlier test's game set-up left in the static list.
        _builders = [.. MenuScene.Builders];
        // The copy above has to come first, because this empties the very list that Dispose must
        // later refill.
        MenuScene.Builders.Clear();
        MenuScene.Builders.AddRange([MenuHome.Build, MenuSettings.Build, MenuHome.BuildEntry, ShellPrompts.AddToMenu]);
        // The solo scene as its own frame, whatever builders an earlier test's game set-up left.
        _offlineBuilders = [.. OfflineScene.Builders];
        OfflineScene.Builders.Clear();
        // Delivers no clip, so the menu runs without fetching real music.
        MusicaPrincipal.ClipSource = (_, deliver) => Deliver(deliver);
        Reset();
        var o = new SceneObject(nameof(VariaveisDeJogo));
        // Inactive until _loadSaveOnAwake is off, so that the state does not wake and load a save
        // before the tags below are written.
        o.SetActive(false);
        State = o.AddComponent<VariaveisDeJogo>();
        State._loadSaveOnAwake = false;
        o.SetActive(true);
        SaveMain(MainTags.Tutorial, tutorialStep);
        SaveMain(MainTags.Stage, 1);
        if (finished) SaveMain(MainTags.TutorialTerminado, 1);
        S.Store.Save("Rockers", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        S.Store.Save("En", SaveFiles.Main.Encrypted(MainTags.Lingua));
    }

    private readonly List<Action<MenuSceneParts>> _builders;
    private readonly List<Action<OfflineSceneParts>> _offlineBuilders;

    public StateFixture S { get; }
    public VariaveisDeJogo State { get; }
    public FakeAnalyticsSdk Analytics { get; } = new();
    public string Active => SceneManager.ActiveScene.Name;
    /// <summary>
    /// Counts changes of the active scene, to whichever scene, and stays at 0 until CountLoads is
    /// called.
    /// </summary>
    public int Loads { get; private set; }

    public void SaveMain(string tag, int value) => S.Store.Save(value, SaveFiles.Main.Encrypted(tag));

    public void SaveMain(string tag, string value) => S.Store.Save(value, SaveFiles.Main.Encrypted(tag));

    /// <summary>
    /// The fallback of -999 makes a missing tag look different from a saved 0.
    /// </summary>
    public int ReadMain(string tag) => VariaveisDeJogo.ReadInt(SaveFiles.Main, tag, -999);

    /// <summary>Opens the menu and lets its set-up frames pass.</summary>
    public void OpenMenu(int frames = 4)
    {
        SceneManager.LoadScene(MenuScene.SceneName);
        S.Services.Host.Step(frames);
    }

    /// <summary>
    /// Each call adds another handler, so a test calls it once. Calling it before OpenMenu includes
    /// the opening; calling it afterwards counts just later loads.
    /// </summary>
    public void CountLoads() => S.Services.Runtime.Scenes.ActiveSceneChanged += (_, _) => Loads++;

    /// <summary>
    /// The menu must be open. Single throws when no tab has the number or when two share it.
    /// </summary>
    public BotoesMenu Tab(int number) => BotoesDrag.Instance!._buttons.Single(b => b.qualBotao == number);

    /// <summary>
    /// Goes from the centred page to the tab linked to it and returns that tab's number, so a
    /// missing centre fails the test at once.
    /// </summary>
    public int CentredTab => BotoesDrag.Instance!.centralizado!.GetComponent<QualBotaoDaTela>()!.qualBotao!.qualBotao;

    private static IEnumerator Deliver(Action<AudioClip?> deliver)
    {
        deliver(null);
        yield break;
    }

    /// <summary>
    /// Runs in the constructor and again in Dispose, so a test neither inherits links nor leaves
    /// its own behind. The fixed draw of 0.5 and the review decision of false keep chance out of
    /// tests that do not set them.
    /// </summary>
    private static void Reset()
    {
        BotoesMenu.LastOpenedMenu = null;
        BotoesMenu.acessouTelaGuitarra = false;
        MenuLinks.BandAtualizaDadosUpgrade = null;
        MenuLinks.GuitarCarregaStage = null;
        MenuEntryLinks.Prompts = null;
        MenuEntryLinks.HintBalloons = null;
        MenuEntryLinks.LevelVisualWithDelay = null;
        MenuEntryLinks.ShowTrail = null;
        MenuEntryLinks.Draw = static () => 0.5;
        LevelEndRewards.StarsReward = 0;
        ControlaAds.Reset();
        ControlaOuro.Reload();
        InAppReviewManager.Decide = static () => false;
        TrocaLingua.Restart = IniciaJogo.RestartGame;
    }

    public void Dispose()
    {
        Reset();
        MenuScene.Builders.Clear();
        MenuScene.Builders.AddRange(_builders);
        OfflineScene.Builders.Clear();
        OfflineScene.Builders.AddRange(_offlineBuilders);
        // Must follow Reset, which sets this link to null; the shared prompt service is put back
        // for tests that do not use this fixture.
        MenuEntryLinks.Prompts = MenuEntryPromptServices.Shared;
        S.Dispose();
        AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();
    }
}
