/*
 * Sets up a repeatable economy demo on top of the normal menu scene. Build writes the fixture
 * save, builds the menu, then adds a Script component whose Start runs the timed sequence. The
 * sequence drives the same money, gold and level controllers the menu uses, with waits between
 * steps so each animation can be seen.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Dev;

/// <summary>
/// A developer scene: the menu over a fixture profile of its own (1,000 money, 50 gold, level 3 at 20 of 25 XP)
/// running a fixed script of gains and costs and a level-up whose case it opens and collects, so the counters, trails
/// and the level-up screen can be looked at frame by frame.
/// </summary>
public static class DevEconomy
{
    public const string SceneName = "Dev-Economy";

    public static void Build(Scene scene)
    {
        // Comes before the menu is built, so the menu's counters find the fixture values in the
        // save.
        WriteProfile();
        MenuScene.Build(scene);
        new SceneObject("DevEconomyScript").AddComponent<Script>();
    }

    private static void WriteProfile()
    {
        var store = SaveStore.Current;
        try
        {
            // Stored money marks a profile as present, so a second visit keeps the balances left
            // by the last run instead of resetting them.
            if (store.Exists(SaveFiles.Main.Tag(MainTags.Dinheiro))) return;
            store.Save(1000, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
            store.Save(50, SaveFiles.Main.Encrypted(MainTags.Ouro));
            store.Save(3, SaveFiles.Main.Encrypted(MainTags.Level));
            store.Save(20, SaveFiles.Main.Encrypted(MainTags.LevelQuantidade));
            // Follows the writes so that the reload sees the new gold amount.
            ControlaOuro.Reload();
        }
        catch (SaveStoreException e) { Log.Error($"The economy fixture profile could not be written ({e.Message})"); }
    }

    private sealed class Script : Component
    {
        protected override void Start() => StartRoutine(Run());

        private static IEnumerator Run()
        {
            yield return new WaitForSeconds(0.5f);
            // Without a money controller the step is skipped, but the waits still run, so the
            // later steps keep their timing.
            if (ControlaDinheiro.Instance is { } money)
            {
                // The amount is handed over through this field, so it must be set before the
                // update call; a cost is the same call with a negative amount.
                money.dinheiroGanho = 250;
                money.AtualizaDinheiro();
                money.AtualizaDinheiroVisualComDelay(0.6f);
                Trail(RastroKind.SoftCurrency, new Vector3(0, -0.2f, 0));
            }
            yield return new WaitForSeconds(2.5f);
            if (ControlaDinheiro.Instance is { } pay)
            {
                pay.dinheiroGanho = -300;
                pay.AtualizaDinheiro();
                pay.AtualizaDinheiroVisualDireto();
            }
            yield return new WaitForSeconds(1.5f);
            ControlaOuro.Instance.AtualizaOuro(5);
            Trail(RastroKind.HardCurrency, new Vector3(0.1f, 0, 0));
            ControlaOuroVisual.Instance?.AtualizaOuroVisualComDelay(0.6f);
            yield return new WaitForSeconds(1.5f);
            // On a fresh profile 20 + 10 = 30 XP passes the 25 needed, which sets off the level-up
            // the following steps rely on.
            ControlaLevel.AddXP(10);
            Trail(RastroKind.Xp, new Vector3(-0.1f, 0, 0));
            ControlaLevelVisual.Instance?.AtualizaLevelVisual();
            yield return new WaitForSeconds(4f);
            ControlaTelaPosLevel.Instance?.AbreRecompensas();
            yield return new WaitForSeconds(3f);
            // Either object may be gone after the wait, for example when the screen was closed by
            // hand, so both are checked before closing.
            if (ControlaTelaPosLevel.Instance is { IsDestroyed: false } && FechaTelaPos.Instance is { IsDestroyed: false } closer) closer.Fechar();
        }

        private static void Trail(RastroKind kind, Vector3 at)
        {
            // Positions arrive in UI units and are converted by the trail object itself; with no
            // living one, no trail is drawn.
            if (Rastro.Instance is { IsDestroyed: false } r) r.ShowRastro(kind, r.FromUiUnits(at), 0);
        }
    }
}
