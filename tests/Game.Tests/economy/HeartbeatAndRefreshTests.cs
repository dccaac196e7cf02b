/*
 * Tests two pieces of the economy that report or refresh without changing the save or logging
 * errors. The heartbeat test edits a new player's save, logs the event and compares its parameters
 * as one ordered text, then checks that the save files are byte for byte the same. The refresh
 * test builds recording screens that share one CallLog and checks which of them
 * WalletRefreshFanOut calls and in what order.
 */
using Game.Tests.Shell;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;

namespace Game.Tests.Economy;

public sealed class HeartbeatAndRefreshTests
{
    private static readonly string[] Slots = ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria"];

    // Each case starts from the landed new-player save and changes what it names.
    public static TheoryData<string, string> Cases => new()
    {
        { "new player", "soft=700 hard=50 trophies=0 guitar_id=2 band_avg_lvl=1" },
        { "guitar 7 at 2 3 1 4", "soft=700 hard=50 trophies=0 guitar_id=7 guitar_avg_lvl=2.5 band_avg_lvl=1" },
        { "producer at 5", "soft=700 hard=50 trophies=0 guitar_id=2 band_avg_lvl=1.4444444" },
        { "a band level missing", "soft=700 hard=50 trophies=0 guitar_id=2" },
        { "no guitar", "soft=700 hard=50 trophies=0 band_avg_lvl=1" },
        { "guitar 0", "soft=700 hard=50 trophies=0 band_avg_lvl=1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheHeartbeatReportsTheBalancesAndTheAveragesItCanReadInOrderAndWritesNothing(string save, string expected)
    {
        using var m = new MenuFixture();
        m.State.CreateNewSaveFile();
        var store = m.S.Store;
        var guitars = SaveFiles.Guitars;
        switch (save)
        {
            case "guitar 7 at 2 3 1 4":
                store.Save(7, guitars.Encrypted(GuitarTags.EmUso));
                string[] stats = ["GuitarraEstiloLevel", "GuitarraSomLevel", "GuitarraFacilidadeLevel", "GuitarraPrecisaoLevel"];
                int[] levels = [2, 3, 1, 4];
                for (var i = 0; i < 4; i++) store.Save(levels[i], guitars.Encrypted(stats[i] + 7));
                break;
            case "producer at 5":
                // Both writes are needed: the level belongs to producer 3 and counts because that
                // producer is also the one in use.
                store.Save(3, SaveFiles.Band.Encrypted(BandTags.EmUso("Produtor")));
                store.Save(5, SaveFiles.Band.Encrypted(BandTags.Level("Produtor", 3)));
                break;
            case "a band level missing":
                // One missing level among the nine is enough to leave out band_avg_lvl altogether;
                // the average isn't taken over the remaining eight.
                store.Delete(SaveFiles.Band.Tag(BandTags.Level(Slots[5], 1)));
                break;
            case "no guitar":
                store.Delete(guitars.Tag(GuitarTags.EmUso));
                break;
            case "guitar 0":
                store.Save(0, guitars.Encrypted(GuitarTags.EmUso));
                break;
        }
        // The files are read after the case's own edits and before the heartbeat, so a difference
        // later on can come only from the heartbeat.
        var files = Directory.GetFiles(m.S.SavesFolder).ToDictionary(p => p, File.ReadAllBytes);

        EconomyHeartbeat.Log();
        var e = Assert.Single(m.Analytics.Events, x => x.Name == EconomyHeartbeat.EventName);
        Assert.Equal(expected, string.Join(' ', e.Parameters.Select(p => p.Key + "=" + Format(p.Value))));
        // The joined text can't tell a float 1 from an int 1, so the types are checked separately.
        if (e.Parameters.TryGetValue("band_avg_lvl", out var band)) Assert.IsType<float>(band);
        Assert.IsType<int>(e.Parameters["soft"]);
        Assert.Equal(files.Keys.Order(), Directory.GetFiles(m.S.SavesFolder).Order());
        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so the expected texts match on a
    /// machine with any language setting.
    /// </summary>
    private static string Format(object v) => v is float f ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!;

    [Fact]
    public void EveryMenuStartLogsOneHeartbeat()
    {
        using var f = new EconomyFixture();
        Assert.Single(f.Events(EconomyHeartbeat.EventName));
    }

    /// <summary>
    /// While the change list is open it is refreshed in place of the band page, so the two never
    /// appear in one run. With no screens at all the refresh must call nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, "change AtualizaDados(True),guitar LevelsGuitarra,stickers AtualizaValores")]
    [InlineData(true, false, "band AtualizaValores,guitar LevelsGuitarra,stickers AtualizaValores")]
    [InlineData(false, false, "")]
    public void TheRefreshRunsTheBandOrItsChangeListThenTheGuitarPanelThenTheStickersSkippingWhatIsNotThere(bool screens, bool changeList, string calls)
    {
        using var services = new ServicesFixture();
        var log = new CallLog();
        if (screens)
        {
            var band = new SceneObject("Banda").AddComponent<RecordingBand>();
            band.Log = log;
            band.estaNaTelaChange = changeList;
            new SceneObject("Change").AddComponent<RecordingChange>().Log = log;
            new SceneObject("Guitarra").AddComponent<RecordingGuitar>().Log = log;
            new SceneObject("Adesivos").AddComponent<RecordingStickers>().Log = log;
        }
        // Errors are compared with the number logged before the run, so that ones from setting up
        // the services don't count.
        var errors = services.Logs.Errors.Count();
        WalletRefreshFanOut.Run();
        Assert.Equal(calls, string.Join(',', log.Calls));
        Assert.Equal(errors, services.Logs.Errors.Count());
    }
}
