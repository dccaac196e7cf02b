/*
 * Checks text look-up, fallback, formatting, language choice and change events against small
 * tables written to a temporary folder. The constructor puts a memory preference store and that
 * folder in place of the real ones, and Dispose puts them back, because Localization and
 * PlayerPrefs are static and shared with other tests. Most of the tables are damaged on purpose,
 * and tests read the captured log to see that each problem is reported.
 */
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests.Localisation;

public sealed class LocalizationTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly TempFolder _tables = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store in use before
    /// it is replaced.
    /// </summary>
    private readonly IPreferenceStore _previousStore = PlayerPrefs.Store;

    public LocalizationTests()
    {
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Localization.Reset();
        Localization.TablesFolder = _tables.Path;
        File.WriteAllText(_tables.File("English.json"), """{ "titulo": "Title", "jogar": "Play", "ganhou": "{0} won {1:0.0}" }""");
        // The trailing comma must be tolerated, and the empty text counts as missing, so "ganhou"
        // comes from English.
        File.WriteAllText(_tables.File("Espanol.json"), """{ "titulo": "Título", "ganhou": "", }""");
        // Cut off in the middle, so the whole table is unreadable and each of its texts falls
        // back.
        File.WriteAllText(_tables.File("Francais.json"), """{ "titulo": "Titre", """);
        // One value is a number and one pattern lacks its closing brace; neither may spoil "jogar"
        // beside them.
        File.WriteAllText(_tables.File("Deutsch.json"), """{ "titulo": 12, "jogar": "Spielen", "quebrado": "{0" }""");
    }

    public void Dispose()
    {
        Localization.TablesFolder = null;
        Localization.Reset();
        PlayerPrefs.Store = _previousStore;
        _tables.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// Italiano has no file at all here, so it tests a missing table, while Francais tests an
    /// unreadable one.
    /// </summary>
    [Theory]
    [InlineData("English", "titulo", "Title")]
    [InlineData("Espanol", "titulo", "Título")]
    [InlineData("Espanol", "jogar", "Play")]
    [InlineData("Espanol", "ganhou", "{0} won {1:0.0}")]
    [InlineData("Francais", "titulo", "Title")]
    [InlineData("Deutsch", "titulo", "Title")]
    [InlineData("Deutsch", "jogar", "Spielen")]
    [InlineData("Italiano", "jogar", "Play")]
    public void MissingTextsFallBackToEnglishKeyByKey(string language, string key, string expected)
    {
        Localization.SetLanguage(language);
        Assert.Equal(expected, Localization.Get(key));
    }

    [Fact]
    public void DamagedAndOddTablesAreReportedAndLoseNothingElse()
    {
        Localization.SetLanguage("Francais");
        Assert.Equal("Play", Localization.Get("jogar"));
        Assert.Contains(_logs.Errors, e => e.Message.Contains("Francais.json") && e.Message.Contains("could not be read"));

        Localization.SetLanguage("Deutsch");
        Assert.Equal("Spielen", Localization.Get("jogar"));
        Assert.Contains(_logs.Warnings, w => w.Message.Contains("\"titulo\" is not a text"));

        Localization.SetLanguage("Italiano");
        Assert.Equal("Title", Localization.Get("titulo"));
        Assert.Contains(_logs.Warnings, w => w.Message.Contains("No localisation table for Italiano"));
    }

    [Fact]
    public void AKeyMissingEverywhereShowsTheKeyAndWarnsOnce()
    {
        Localization.SetLanguage("Espanol");
        Assert.Equal("naoExiste", Localization.Get("naoExiste"));
        Assert.Equal("naoExiste", Localization.Get("naoExiste"));
        // An empty key comes back as empty text.
        Assert.Equal("", Localization.Get(""));
        // Two look-ups of the same key above must leave a single warning, or a text drawn each
        // frame would flood the log.
        Assert.Single(_logs.Warnings, w => w.Message.Contains("\"naoExiste\""));
    }

    [Fact]
    public void FormatFillsThePatternAndShowsABrokenOneUnfilled()
    {
        Assert.Equal("Ana won 2.5", Localization.Format("ganhou", "Ana", 2.5));
        Localization.SetLanguage("Deutsch");
        // The pattern "{0" cannot be formatted, so the raw pattern is returned with a warning
        // instead of an exception.
        Assert.Equal("{0", Localization.Format("quebrado", 1));
        Assert.Contains(_logs.Warnings, w => w.Message.Contains("\"quebrado\""));
    }

    [Fact]
    public void TheLanguageSurvivesARestartThroughThePreferenceStore()
    {
        var store = PlayerPrefs.Store;
        Assert.Equal("English", Localization.CurrentLanguage);
        Localization.SetLanguage("Turkish");
        Assert.Equal("Turkish", store.GetString(Localization.PreferenceKey));

        // Reset stands in for the restart: it drops the language held in memory while the store
        // stays, so the next read has to come from the preference.
        Localization.Reset();
        Assert.False(store.HasKey("unrelated"));
        Assert.Equal("Turkish", Localization.CurrentLanguage);
        Assert.Equal(FontScript.Latin, Localization.CurrentScript);
    }

    [Fact]
    public void AnUnknownStoredLanguageGivesEnglish()
    {
        // Stored before CurrentLanguage is first read, since that read is what picks up the
        // preference.
        PlayerPrefs.SetString(Localization.PreferenceKey, "Klingon");
        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.Contains(_logs.Warnings, w => w.Message.Contains("Klingon"));
    }

    [Fact]
    public void ChangesAreAnnouncedOnceAndAFailingListenerDoesNotStopTheOthers()
    {
        var calls = 0;
        Action failing = () => throw new InvalidOperationException("listener");
        Action counting = () => calls++;
        // The failing listener goes first: a plain multicast call would stop at its exception and
        // never reach the counting one.
        Localization.LanguageChanged += failing;
        Localization.LanguageChanged += counting;
        try
        {
            Localization.SetLanguage("Russian");
            Localization.SetLanguage("Russian");
            Localization.SetLanguage("../English");
            // Of the three calls only the first counts: the second repeats the current language
            // and the third is refused as unknown.
            Assert.Equal(1, calls);
            Assert.Equal("Russian", Localization.CurrentLanguage);
            Assert.Equal(FontScript.Cyrillic, Localization.CurrentScript);
            Assert.Single(_logs.Exceptions);
            Assert.Contains(_logs.Warnings, w => w.Message.Contains("\"../English\" is not a language"));
        }
        finally
        {
            // The event is static, so a listener left behind would throw in later tests.
            Localization.LanguageChanged -= failing;
            Localization.LanguageChanged -= counting;
        }
    }
}
