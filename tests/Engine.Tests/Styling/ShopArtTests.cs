/*
 * Runs one comparison over several art folders: the shipped file names must equal the list given
 * for the folder, the fresh output of the art tool must have the same names, and the pictures must
 * match in size and nearly in pixels.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class ShopArtTests
{
    /// <summary>
    /// Each row names a folder and its complete PNG list. Adding, renaming or removing a picture
    /// means changing the row as well, in sorted order: END-ESTRELA-APAGADA.png stands before
    /// END-ESTRELA.png.
    /// </summary>
    [Theory]
    [InlineData("shop", new[] { "SHOP-DINHEIRO-1.png", "SHOP-DINHEIRO-2.png", "SHOP-DINHEIRO-3.png" })]
    [InlineData("cases", new[] { "ACHIEVEMENT-COMPLETO.png", "ACHIEVEMENT-DISCO.png", "ACHIEVEMENT-FEITO.png", "BATTLE-CASE-FREE-ABERTO.png", "BATTLE-CASE-FREE.png", "BRILHO-CASE.png" })]
    [InlineData("endscreen", new[] { "END-BANNER.png", "END-BOTAO-CONTINUAR.png", "END-BOTAO-PREMIO.png", "END-BOTAO-VIDEO.png", "END-CHIP.png", "END-CONTAGEM.png", "END-DOMINGO.png", "END-ESTRELA-APAGADA.png", "END-ESTRELA.png", "END-PAINEL.png", "END-XP.png" })]
    [InlineData("offers", new[] { "OFERTA-BRILHO-CASE.png", "OFERTA-BRILHO-DINHEIRO.png", "OFERTA-BRILHO-OURO.png", "OFERTA-DINHEIRO.png", "OFERTA-OURO.png" })]
    [InlineData("events", new[] { "EVENTO-BANNER.png", "EVENTO-CALENDARIO.png", "EVENTO-CRONOMETRO.png", "EVENTO-DISCOS.png", "EVENTO-FAIXA.png", "EVENTO-FECHADO.png", "EVENTO-LINHA-JOGADOR.png", "EVENTO-LINHA.png", "EVENTO-MARCADOR-NOVO.png", "EVENTO-MARCADOR.png", "EVENTO-PAINEL-ATIVO.png", "EVENTO-PAINEL-FIM.png", "EVENTO-PAINEL-INSCRICAO.png", "EVENTO-PALHETA.png", "EVENTO-PREMIO.png", "EVENTO-PROXIMO.png", "EVENTO-RAIOS.png", "EVENTO-SEM-RELOGIO.png", "EVENTO-SHOWOFF.png", "EVENTO-TENTATIVA-USADA.png", "EVENTO-TENTATIVA.png", "EVENTO-TUTORIAL.png" })]
    [InlineData("podium", new[] { "PODIO-CHAO.png", "PODIO-LINHA-JOGADOR.png", "PODIO-LINHA.png", "PODIO-PICK-CHEIO.png", "PODIO-PICK-VAZIO.png", "PODIO-PLACAR.png", "PODIO-POSTE.png", "PODIO-PREMIO.png", "PODIO-TOPO-BRONZE.png", "PODIO-TOPO-OURO.png", "PODIO-TOPO-PRATA.png" })]
    public void TheShippedShopAndCaseArtIsWhatTheGeneratorDrawsFromItsSeed(string folder, string[] files)
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", folder));
        var freshFolder = GeneratedArt.File(folder);
        var shipped = Directory.GetFiles(shippedFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray();
        // Compares position by position, so a missing, extra or misplaced name fails. Pinning the
        // list catches a picture that vanished from both folders, which the next check would
        // accept.
        Assert.Equal(files, shipped);
        Assert.Equal(shipped, Directory.GetFiles(freshFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray());
        foreach (var file in shipped)
        {
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // The largest difference over all channel values, alpha included, so one stray pixel
            // is enough to fail the picture.
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"{folder}/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }
}
