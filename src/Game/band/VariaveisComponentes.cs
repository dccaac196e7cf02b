using Riffmarch.Core;

namespace Riffmarch.Band;

/// <summary>The data of one band item: what is authored with it, and its level as saved.</summary>
public sealed class VariaveisComponentes
{
    public enum Tipo { Guitarrista = 0, Vocalista = 1, Baixista = 2, Baterista = 3, Pedal = 4, Amplificador = 5, Baixo = 6, Bateria = 7, Produtor = 8, Empresario = 9 }

    public enum Classificacao { Musico = 0, Instrumento = 1, Manager = 2 }

    public enum RecursoCompra { dinheiro = 0, ouro = 1 }

    public const float PedalTimeMultiplier = 4.0f;

    public Classificacao classificacao;
    public Tipo tipo;
    public bool contratado;
    public int id;
    public string nome = "";
    public int estilo;
    public int som;
    public int facilidade;
    public int precisao;
    public float tempoPedal;
    public float porcentagemLevel;
    public int levelMaximo;
    public int levelAtual = 1;
    public int playerLevel;
    public float porcentagemValor;
    public int valorUpgrade;
    public int valorUpgradeAtual;
    public int valorInicial;
    public RecursoCompra recursoCompra;
    public int liberadoNoStage;

    public float tempoPedalFinal => tempoPedal * PedalTimeMultiplier;

    /// <summary>The kind's member name: the stem of its tags, asset folder and text key.</summary>
    public string Kind => Kinds.Name(tipo);

    /// <summary>A copy for one card or calculation, with its level read from the save (1 when missing).</summary>
    public VariaveisComponentes Take()
    {
        var copy = (VariaveisComponentes)MemberwiseClone();
        copy.levelAtual = VariaveisDeJogo.ReadInt(SaveFiles.Band, BandTags.Level(Kind, id), 1);
        return copy;
    }

    public static class Kinds
    {
        private static readonly string[] Names = Enum.GetNames<Tipo>();

        public static IReadOnlyList<string> All => Names;

        public static string Name(Tipo tipo) => (uint)tipo < (uint)Names.Length ? Names[(int)tipo] : tipo.ToString();

        /// <summary>Producer and manager slots stay empty until the first hire.</summary>
        public static bool AlwaysFilled(Tipo tipo) => tipo < Tipo.Produtor;

        public static bool TryParse(string name, out Tipo tipo) =>
            Enum.TryParse(name, ignoreCase: false, out tipo) && Enum.IsDefined(tipo) && !int.TryParse(name, out _);
    }
}
