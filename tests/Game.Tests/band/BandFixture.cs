using Game.Tests.State;
using Riffmarch.Band;
using Riffmarch.Core;

namespace Game.Tests.Band;

/// <summary>
/// A save store over fake services with a band catalogue of the test's own, and a calculator loaded from that save;
/// the catalogue and the calculator are put back on dispose.
/// </summary>
public sealed class BandFixture : IDisposable
{
    private readonly BandCatalogue? _catalogue = BandCatalogue.Loaded;

    public BandFixture(BandCatalogue? catalogue = null)
    {
        S = new StateFixture();
        BandCatalogue.Current = catalogue ?? BandCatalogue.Load();
        CalculaSkill.Reload();
    }

    public StateFixture S { get; }

    public void SaveBand(string tag, int value) => S.Store.Save(value, SaveFiles.Band.Encrypted(tag));

    public void SaveMain(string tag, int value) => S.Store.Save(value, SaveFiles.Main.Encrypted(tag));

    public int Main(string tag) => VariaveisDeJogo.ReadInt(SaveFiles.Main, tag, -999);

    public bool HasMain(string tag) => VariaveisDeJogo.Exists(SaveFiles.Main, tag);

    /// <summary>A calculator loaded from the save as it is now.</summary>
    public CalculaSkill Calculator()
    {
        CalculaSkill.Reload();
        return CalculaSkill.Instance;
    }

    /// <summary>One item per kind (a second guitarist too) with the given weights, for formula-sized fixtures.</summary>
    public static BandCatalogue Small(int stage = 1) => BandCatalogue.Parse($$"""
        { "items": [
          {{Item("Guitarrista", 1, stage, 1, 1, 1, 1)}}, {{Item("Guitarrista", 2, 2, 2, 1, 1, 0)}},
          {{Item("Vocalista", 1, stage, 1, 1, 1, 0)}}, {{Item("Pedal", 1, stage, 1, 1, 1, 1)}},
          {{Item("Produtor", 1, 2, 1, 1, 1, 1)}}
        ] }
        """, "fixture.json");

    public static string Item(string kind, int id, int stage, int e, int s, int f, int p, string extra = "") => $$"""
        { "tipo": "{{kind}}", "classificacao": "Musico", "id": {{id}}, "nome": "{{kind}} {{id}}", "estilo": {{e}}, "som": {{s}},
          "facilidade": {{f}}, "precisao": {{p}}, "tempoPedal": 1.75, "porcentagemLevel": 10, "levelMaximo": 15, "playerLevel": 2,
          "porcentagemValor": 10, "valorUpgrade": 100, "valorInicial": 500, "recursoCompra": "dinheiro", "liberadoNoStage": {{stage}}{{extra}} }
        """;

    public void Dispose()
    {
        CalculaSkill.Reload();
        BandCatalogue.Current = _catalogue!;
        if (_catalogue is null) BandCatalogue.Reset();
        S.Dispose();
    }
}

/// <summary>A bare component to run a routine on.</summary>
public sealed class RoutineHost : Riffmarch.Engine.Objects.Component;
