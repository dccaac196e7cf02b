/*
 * Runs the start-up version check against a scripted HTTP listener and looks at what follows: the
 * stored version, the season passed on, or an update prompt that cannot be closed. The constructor
 * points the game's endpoints at the listener, then Run sets the reply, creates the check and
 * waits for its request to end before a test reads any state. The last test is separate and covers
 * which addresses the update button will open.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.WebPages;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

public sealed class VersionCheckTests : IDisposable
{
    private const string AccessWord = "Qw3rty9Zx1Lm4";
    private ScriptedReply _reply = ScriptedReply.Text(200, "");
    private readonly ScriptedHttpListener _server;
    private readonly PromptScene _s;

    public VersionCheckTests()
    {
        // The lambda reads the field when a request comes in, so Run can still set the reply after
        // the listener has started.
        _server = new ScriptedHttpListener(_ => _reply);
        ServerRequests.ResetForNewRun();
        // The doubled braces are filled in here, while {0} stays in the text for the endpoint's
        // name: versaoSeason is then requested at the listener's /versaoSeason.
        var map = $$"""{"*": "{{_server.BaseUrl}}/{0}"}""";
        _s = new PromptScene((svc, _) => svc.Set("endpoint_url_format_map", map));
    }

    public void Dispose()
    {
        // The scene goes first, while the listener it talks to is still up; the static request
        // state is reset last for the next test.
        _s.Dispose();
        _server.Dispose();
        ServerRequests.ResetForNewRun();
    }

    /// <summary>
    /// Records the hand-over and does not call the base method, so no real season change starts.
    /// </summary>
    private sealed class FakeSeasons : Seasons
    {
        public List<(int Season, int Frame)> Calls { get; } = [];
        public override void NovaSeason(int season) => Calls.Add((season, Riffmarch.Engine.Runtime.EngineRuntime.Current.Time.FrameCount));
    }

    /// <summary>
    /// Sets the reply, optionally saves the word that the check sends as pw, and runs the check to
    /// its end. Without that save the request still goes out, since the wait below needs one.
    /// </summary>
    private (VerificaVersaoSeason Check, FakeSeasons Seasons) Run(int status, string body, bool mainFile = true)
    {
        _reply = ScriptedReply.Text(status, body);
        if (mainFile) _s.F.Store.Save(AccessWord, SaveFiles.Main.Tag("sw6"));
        var seasons = new SceneObject("Seasons").AddComponent<FakeSeasons>();
        var check = new SceneObject("Check").AddComponent<VerificaVersaoSeason>();
        // conexao may also be null before the request starts, so the request count is needed to
        // tell finished from not yet begun.
        Assert.True(_s.F.SettleUntil(() => _server.Requests.Count == 1 && check.conexao is null, 10_000));
        // NovaSeason is called after a short delay. Waiting past it makes an empty call list mean
        // that no call was made.
        _s.Seconds(0.2);
        return (check, seasons);
    }

    private bool VersionWritten => _s.F.Store.Exists(SaveFiles.Main.Tag(MainTags.Versao));

    [Fact]
    public void AnUpToDateClientWritesItsVersionAndHandsTheSeasonOnAfterATenthOfASecond()
    {
        var (check, seasons) = Run(200, "180-0-3");
        Assert.False(_s.Legacy.aberto);
        Assert.False(_s.Lock.IsShown);
        Assert.Equal(180, _s.F.Store.Load<int>(SaveFiles.Main.Tag(MainTags.Versao)));
        var call = Assert.Single(seasons.Calls);
        Assert.Equal(3, call.Season);
        // In 180-0-3 the first part becomes versaoAndroid and the last one the season.
        Assert.Equal((180, 3, false), (check.versaoAndroid, check.season, check.temAtualizacao));

        var form = _server.Requests.First();
        Assert.Equal("/versaoSeason", form.Path);
        Assert.Contains("action=send", form.BodyText, StringComparison.Ordinal);
        Assert.Contains("pw=" + AccessWord, form.BodyText, StringComparison.Ordinal);
        Assert.Empty(_s.F.Logs.Errors);
    }

    /// <summary>
    /// The second reply has no season part: the client is locked just the same and season stays 0.
    /// </summary>
    [Theory]
    [InlineData("181-181-3", 3)]
    [InlineData("181-181", 0)]
    public void AnOlderClientIsLockedBehindTheUpdatePrompt(string reply, int season)
    {
        var (check, seasons) = Run(200, reply);
        Assert.True(check.temAtualizacao);
        Assert.Equal(season, check.season);
        Assert.Empty(seasons.Calls);
        var p = _s.Legacy;
        Assert.True(p.aberto);
        Assert.Equal(VerificaVersaoSeason.UpdatePromptName, Assert.Single(p.conteudo!.Children).Name);
        Assert.Equal(0f, p.botaoSair!.LocalScale.X);
        Assert.True(p.lente!.RaycastTarget);
        Assert.False(p.funcionaBotaoBack);
        Assert.False(p.podeFechar);
        Assert.True(_s.Lock.IsShown);

        // The back button takes effect after its arm delay, so pressing earlier would prove
        // nothing. Both the press and a direct Fechar must leave the prompt and the lock up.
        _s.Seconds(BackAndroid.ArmDelay);
        _s.PressBack();
        p.Fechar();
        _s.Seconds(0.5);
        Assert.True(p.aberto);
        Assert.True(_s.Lock.IsShown);
    }

    /// <summary>
    /// The second and third cases carry a body that would lock the client if it were acted on, so
    /// the status and the missing save are what hold it back.
    /// </summary>
    [Theory]
    [InlineData(200, "", true)]
    [InlineData(500, "181-181-3", true)]
    [InlineData(200, "181-181-3", false)]
    public void AnEmptyOrFailedReplyOrAMissingSaveChangesNothing(int status, string body, bool mainFile)
    {
        var (check, seasons) = Run(status, body, mainFile);
        Assert.False(VersionWritten);
        Assert.False(_s.Legacy.aberto);
        Assert.False(check.temAtualizacao);
        Assert.Empty(seasons.Calls);
    }

    /// <summary>
    /// The version is stored although the reply cannot be read, so storing it does not depend on
    /// the number in the reply. The logged error quotes the reply.
    /// </summary>
    [Fact]
    public void AReplyWithoutAVersionNumberEndsAfterTheVersionIsWritten()
    {
        var (check, seasons) = Run(200, "abc-1-2");
        Assert.True(VersionWritten);
        Assert.False(_s.Legacy.aberto);
        Assert.Equal(0, check.season);
        Assert.Empty(seasons.Calls);
        Assert.Contains(_s.F.Logs.Errors, e => e.Message.Contains("abc-1-2", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpenLegacyPromptMakesWayForTheUpdatePrompt()
    {
        _s.OpenLegacy(PromptScene.LegacyA);
        _s.Seconds(0.4);
        Run(200, "181-181-3");
        _s.Seconds(0.4);
        // The old prompt's content may still be listed as a destroyed child, so just the living
        // ones are counted.
        Assert.Equal(VerificaVersaoSeason.UpdatePromptName, Assert.Single(_s.Legacy.conteudo!.Children, c => !c.IsDestroyed).Name);
        Assert.False(_s.Legacy.podeFechar);
    }

    [Theory]
    [InlineData("https://store.example/apps/details?id=game", true)]
    [InlineData("http://store.example/apps", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void TheUpdateButtonOpensOnlyAnHttpsStorePage(string setting, bool opened)
    {
        // The opener is static, so the finally block puts the previous one back even when an
        // assertion fails.
        var previous = WebPagePlatform.Current;
        var fake = new FakeWebPageOpener();
        WebPagePlatform.Current = fake;
        try
        {
            Settings.Current.Set(Atualizar.PageUrlSetting, setting);
            new SceneObject("Button").AddComponent<Atualizar>().Atualiza();
            Assert.Equal(opened, fake.Opened.Count == 1);
            // Comparing OriginalString checks that the address is handed on as it was set, without
            // normalising.
            if (opened) Assert.Equal(setting, fake.Opened[0].OriginalString);
            else Assert.Contains(_s.F.Logs.Errors, e => e.Message.Contains(Atualizar.PageUrlSetting, StringComparison.Ordinal));
        }
        finally
        {
            WebPagePlatform.Current = previous;
        }
    }
}
