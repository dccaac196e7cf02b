/*
 * Saves four tags of different types and checks that SaveStore.Describe lists them with their tag,
 * encryption flag and typed value. The list follows the order in which the tags were saved.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

public sealed class SaveDescribeTests
{
    [Fact]
    public void AFileIsDescribedTagByTagWithTypesAndValuesAndAMissingOneIsEmpty()
    {
        using var logs = new LogCapture();
        using var temp = new TempFolder();
        var store = new SaveStore(temp.Path, new byte[32]);
        store.Save(700, SaveFiles.Main.Encrypted("dinheiro"));
        // Saved through Tag instead of Encrypted, which is why the second flag expected below is
        // false.
        store.Save("Tu", SaveFiles.Main.Tag("lingua"));
        store.Save(new Color(0.85f, 0.16f, 0.16f, 1f), SaveFiles.Main.Encrypted("cor"));
        store.SaveList(new List<int> { 3, 4 }, SaveFiles.Main.Encrypted("unlockedSongs"));

        var tags = store.Describe("Quarnel.txt");

        Assert.Equal(["dinheiro", "lingua", "cor", "unlockedSongs"], tags.Select(t => t.Tag));
        Assert.Equal([true, false, true, true], tags.Select(t => t.Encrypted));
        Assert.Equal(700, tags[0].Value);
        Assert.Equal("Tu", tags[1].Value);
        Assert.Equal(new Color(0.85f, 0.16f, 0.16f, 1f), tags[2].Value);
        Assert.Equal([3, 4], (List<int>)tags[3].Value!);
        // A file that does not exist gives an empty list instead of an exception.
        Assert.Empty(store.Describe("QuarnelChat.txt"));
    }
}
