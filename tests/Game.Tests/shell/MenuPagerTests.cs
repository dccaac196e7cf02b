/*
 * Tests the menu's row of pages and the parts around it: tab selection, the last tab remembered
 * between visits, shop and guitar page actions, nested dragging, the segmented bar and the page
 * sound. Tests reach a tab through MenuFixture.Tab and either click it, which scrolls to its page,
 * or call Movido to run what happens on arrival. MenuLinks callbacks record what the pages ask of
 * other screens. BotoesMenu.LastOpenedMenu is static and carries the last tab from one opening to
 * the next, so several tests set it themselves.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class MenuPagerTests
{
    /// <summary>
    /// The menu first opens on tab 3. With the tutorial finished, moving to tab 2 is remembered and
    /// restored; before that LastOpenedMenu stays null and the menu opens on 3 again.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void ReenteringTheMenuRestoresTheLastTabOnlyOnceTheTutorialIsFinished(bool finished, int reopenedOn)
    {
        using var f = new MenuFixture(tutorialStep: finished ? 10 : 3, finished: finished);
        f.OpenMenu();
        Assert.Equal(3, f.CentredTab);
        Assert.Equal(BotoesMenu.SelectedIconColor, f.Tab(3).iconeBotao!.Color);

        f.Tab(2).Clique();
        f.S.Services.Host.StepSeconds(1);
        Assert.Equal(2, f.CentredTab);
        Assert.Equal(BotoesMenu.SelectedIconColor, f.Tab(2).iconeBotao!.Color);
        Assert.Equal(Color.White, f.Tab(3).iconeBotao!.Color);
        Assert.Equal(finished ? 2 : null, BotoesMenu.LastOpenedMenu);

        f.OpenMenu();
        Assert.Equal(reopenedOn, f.CentredTab);
    }

    /// <summary>
    /// The callback runs when tab 2 becomes current, so two centrings with one refresh show that
    /// the second is recognised as no change.
    /// </summary>
    [Fact]
    public void TheSamePageCentredTwiceMakesItsTabCurrentOnce()
    {
        using var f = new MenuFixture();
        var refreshes = 0;
        MenuLinks.BandAtualizaDadosUpgrade = () => refreshes++;
        f.OpenMenu();
        var band = f.Tab(2).botaoCenter!;
        BotoesDrag.Instance!.Centraliza(band);
        BotoesDrag.Instance.Centraliza(band);
        Assert.Equal(1, refreshes);
    }

    /// <summary>
    /// A null or different last tab counts as a new visit to the shop and is logged. With 5 stored
    /// the player was there already, so nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void TheShopViewIsLoggedOnlyWhenTheShopWasNotTheLastTab(int? last, bool logged)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // Clears what opening the menu logged, so that just the events of the call below are
        // examined.
        f.Analytics.Events.Clear();
        BotoesMenu.LastOpenedMenu = last;
        f.Tab(5).Movido();
        Assert.Equal(logged, f.Analytics.Events.Any(e => e.Name == "view_store"));
        Assert.Equal(5, BotoesMenu.LastOpenedMenu);
        // The shop shortcut is scaled to nothing on the shop's own page; the guitar page shows it
        // at LojaShown.
        Assert.Equal(Vector3.Zero, f.Tab(5).loja!.Transform.LocalScale);
    }

    [Fact]
    public void AFirstGuitarVisitWithoutAStageWarnsAndRebuildsTheSaveInsteadOfShowingTheGuitars()
    {
        using var f = new MenuFixture();
        var tiers = new List<int>();
        MenuLinks.GuitarCarregaStage = (tier, _) => tiers.Add(tier);
        f.OpenMenu();
        // The tag is removed after the menu has opened, so it is the visit to the guitar page that
        // first misses it. Loads are counted from here too, which makes the expected 1 the reload
        // alone.
        f.S.Store.Delete(SaveFiles.Main.Tag(MainTags.Stage));
        f.CountLoads();
        f.Tab(1).Movido();
        f.S.Services.Host.Step(2);
        Assert.Contains(f.S.Logs.Warnings, w => w.Message == BotoesMenu.MissingStageWarning);
        Assert.Empty(tiers);
        Assert.Equal(1, f.Loads);
        Assert.Equal("Menu", f.Active);
    }

    [Fact]
    public void TheGuitarPageShowsTheInUseGuitarsTierOnItsFirstVisitAndTheShopShortcut()
    {
        using var f = new MenuFixture();
        f.S.Store.Save(4, SaveFiles.Guitars.Encrypted(GuitarTags.EmUsoStage));
        var tiers = new List<(int, bool)>();
        MenuLinks.GuitarCarregaStage = (tier, force) => tiers.Add((tier, force));
        f.OpenMenu();
        f.Tab(1).Movido();
        // The second visit must not call the link again, so the list below holds a single entry:
        // the tier 4 saved as in use, with the force flag set.
        f.Tab(1).Movido();
        Assert.Equal([(4, true)], tiers);
        Assert.True(BotoesMenu.acessouTelaGuitarra);
        Assert.Equal(new Vector3(BotoesMenu.LojaShown), f.Tab(1).loja!.Transform.LocalScale);
    }

    /// <summary>A pager and a list inside it, with one forwarding item: the drags are fed as the pointer router would.</summary>
    private sealed class Nested
    {
        /// <summary>
        /// Both views are 720 by 1000. The pager scrolls sideways over content 3600 wide, which is
        /// five views, and the list scrolls up and down over content 3000 high. The list sits
        /// inside the pager's content, and the item in the list knows both, so it can pass a drag
        /// to either.
        /// </summary>
        public Nested()
        {
            var pager = UIWidget.Create<BoxHitArea>("Pager", null);
            pager.RectTransform.SizeDelta = new Vector2(720, 1000);
            Pager = pager.SceneObject.AddComponent<ScrollRect>();
            Pager.Vertical = false;
            Pager.Content = Content(pager.SceneObject, new Vector2(3600, 1000));
            var list = UIWidget.Create<BoxHitArea>("List", Pager.Content.SceneObject);
            list.RectTransform.SizeDelta = new Vector2(720, 1000);
            List = list.SceneObject.AddComponent<ScrollRect>();
            List.Horizontal = false;
            List.Content = Content(list.SceneObject, new Vector2(720, 3000));
            var item = UIWidget.Create<BoxHitArea>("Item", List.Content.SceneObject);
            Item = item.SceneObject.AddComponent<UIDragScrollViewOndrel>();
            Item.scrollView = List;
            Item.scrollViewPrincipal = Pager;
        }

        public ScrollRect Pager { get; }
        public ScrollRect List { get; }
        public UIDragScrollViewOndrel Item { get; }
        /// <summary>
        /// The pointer keeps its place between drags, so a second Press starts where the last Move
        /// ended.
        /// </summary>
        private Vector2 _pointer = new(360, 500);
        private readonly PointerEventData _e = new();

        private static RectTransform Content(SceneObject parent, Vector2 size)
        {
            var c = new SceneObject("Content", parent, new RectTransform());
            var rt = (RectTransform)c.Transform;
            // With both anchors in the same corner SizeDelta is the real size of the content, and
            // positions are measured from the top left.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = size;
            return rt;
        }

        /// <summary>
        /// The press comes before the start of the drag, and both carry the same position, so the
        /// drag starts with no movement and its direction is left to the first Move.
        /// </summary>
        public void Press()
        {
            _e.Position = _e.PressPosition = _pointer;
            Item.OnPointerDown(_e);
            Item.OnBeginDrag(_e);
        }

        /// <summary>
        /// The pointer, the delta and the position change together, so the item sees the same data
        /// whether it reads the step or the place.
        /// </summary>
        public void Move(float dx, float dy)
        {
            _pointer += new Vector2(dx, dy);
            _e.Delta = new Vector2(dx, dy);
            _e.Position = _pointer;
            Item.OnDrag(_e);
        }

        public void Release()
        {
            Item.OnPointerUp(_e);
            Item.OnEndDrag(_e);
        }
    }

    /// <summary>
    /// The first move decides the direction for the whole drag: (2, 30) is higher than wide, so the
    /// list takes it and keeps the later sideways moves. The second drag starts with (-40, 2), so
    /// the pager takes it and the list stays still even during (-3, 40).
    /// </summary>
    [Fact]
    public void ADragThatStartsVerticalKeepsScrollingTheListAfterItTurnsHorizontal()
    {
        using var f = new MenuFixture();
        var n = new Nested();
        // One frame passes before the start positions are read, so that the newly built views have
        // settled.
        f.S.Services.Host.Step();
        var pagerStart = n.Pager.Content!.AnchoredPosition;
        var listStart = n.List.Content!.AnchoredPosition;
        n.Press();
        n.Move(2, 30);
        n.Move(40, 5);
        n.Move(40, 5);
        Assert.Equal(pagerStart, n.Pager.Content.AnchoredPosition);
        Assert.NotEqual(listStart, n.List.Content.AnchoredPosition);
        Assert.True(n.Item.pressionadoVertical);
        n.Release();
        // The direction is cleared on release; otherwise the next drag would inherit it.
        Assert.False(n.Item.pressionadoVertical);

        var listAfter = n.List.Content.AnchoredPosition;
        n.Press();
        n.Move(-40, 2);
        n.Move(-3, 40);
        Assert.Equal(listAfter, n.List.Content.AnchoredPosition);
        Assert.NotEqual(pagerStart, n.Pager.Content.AnchoredPosition);
        n.Release();
    }

    [Fact]
    public void ADiagonalDragAsHighAsItIsWideMovesNeitherThePagerNorTheList()
    {
        using var f = new MenuFixture();
        var n = new Nested();
        f.S.Services.Host.Step();
        var pager = n.Pager.Content!.AnchoredPosition;
        var list = n.List.Content!.AnchoredPosition;
        n.Press();
        // Width and height are equal in both moves, 25 by 25 and then 30 by 30, so neither
        // direction wins and no flag is set.
        n.Move(25, 25);
        n.Move(-30, 30);
        Assert.Equal(pager, n.Pager.Content.AnchoredPosition);
        Assert.Equal(list, n.List.Content.AnchoredPosition);
        Assert.False(n.Item.pressionadoHorizontal || n.Item.pressionadoVertical);
    }

    [Fact]
    public void ASegmentedBarOfFourLaysOutEqualSegmentsAndLightsTheCountedOnes()
    {
        using var f = new MenuFixture();
        var bar = UIWidget.Create<BoxHitArea>("Bar", null);
        bar.RectTransform.SizeDelta = new Vector2(100, 20);
        var filling = bar.SceneObject.AddComponent<BarFilling>();
        filling.FillingPrefab = parent => UIWidget.Create<UISprite>("Segment", parent);
        filling.FillingColor = Color.FromHex("40e5fd");
        filling.NoFillColor = Color.FromHex("2a2140");
        filling.HorizontalSpacing = 2;
        filling.VerticalSpacing = 1;
        filling.SetMaximum(4);
        f.S.Services.Host.Step();
        filling.SetCount(3, animated: false);

        for (var i = 0; i < 4; i++)
        {
            var segment = filling.GetBar(i)!;
            // Four segments need five gaps of 2, so (100 - 10) / 4 = 22.5 wide, and 20 - 2 * 1 =
            // 18 high. The left edges are 2, 26.5, 51 and 75.5, and the last segment ends at 98,
            // leaving the same gap of 2 at the right.
            Assert.Equal(new Vector2(22.5f, 18), segment.SizeDelta);
            Assert.Equal(new Vector2(2 + 24.5f * i, 1), segment.AnchoredPosition);
            Assert.Equal(i < 3 ? filling.FillingColor : filling.NoFillColor, segment.SceneObject.GetComponent<UISprite>()!.Color);
        }
        Assert.Null(filling.GetBar(4));

        // A count above the maximum is cut to 4. The count is right at once, while the colour of
        // the fourth segment is checked after the animation has had 0.6 seconds.
        filling.SetCount(9, animated: true);
        Assert.Equal(4, filling.Count);
        f.S.Services.Host.StepSeconds(0.6);
        Assert.Equal(filling.FillingColor, filling.GetBar(3)!.SceneObject.GetComponent<UISprite>()!.Color);
    }
}

public sealed class MenuPagerSoundTests
{
    [Fact]
    public void ThePageSoundPlaysThroughTheInterfaceSourceOnlyAfterTheSetUpFrames()
    {
        using var f = new MenuFixture();
        using var device = new Riffmarch.Engine.Audio.ManualAudioDevice(512);
        using var audio = Riffmarch.Engine.Audio.AudioSystem.Open(device, f.S.Services.Host.Clock);
        var mix = new float[1024];
        // A remembered tab other than 3 forces a page change while the menu is set up, which is
        // the change that must stay silent.
        BotoesMenu.LastOpenedMenu = 2;
        f.OpenMenu(1);
        // The clip can be set once the first frame has created the pager. It lasts one second, so
        // a sound started below is still active when it is counted.
        BotoesDrag.Instance!.botao!.Clip = Riffmarch.Engine.Audio.AudioClip.Create("page", new float[48000], 1, 48000);
        f.S.Services.Host.Step(3);
        Assert.Equal(2, f.CentredTab);
        device.Pull(mix);
        Assert.Equal(0, audio.Engine.ActiveOneShots);

        f.Tab(4).Clique();
        f.S.Services.Host.Step();
        Assert.Equal(4, f.CentredTab);
        // One-shots are counted after the device has pulled a block, so that a sound waiting to be
        // mixed has been taken in.
        device.Pull(mix);
        Assert.Equal(1, audio.Engine.ActiveOneShots);
        Assert.Same(UIAudioSource.Instance.SceneObject, Riffmarch.Engine.Objects.SceneObject.Find(UIAudioSource.ObjectName));
    }

    [Fact]
    public void TheShopShortcutClosesTheOpenPromptAndCentresTheShop()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        var closed = 0;
        // The link is replaced by a counter, and the finally block gives it back its usual action,
        // since MenuFixture does not reset this link.
        MenuLinks.FechaPrompt = () => closed++;
        try
        {
            Riffmarch.Engine.Objects.SceneObject.Find("AbreLoja")!.GetComponent<AbreLoja>()!.Abrir();
            f.S.Services.Host.StepSeconds(1);
            Assert.Equal(1, closed);
            Assert.Equal(5, f.CentredTab);
        }
        finally { MenuLinks.FechaPrompt = static () => Prompt.Instance?.Fechar(); }
    }
}

public sealed class MenuPagerFirstPageTests
{
    /// <summary>
    /// The first page is the edge case: its tab must be lit and its guitar link called once, even
    /// though it is the page a row of pages begins with.
    /// </summary>
    [Fact]
    public void ReturningToTheFirstPageStillMakesItsTabCurrent()
    {
        using var f = new MenuFixture();
        var tiers = new List<int>();
        MenuLinks.GuitarCarregaStage = (tier, _) => tiers.Add(tier);
        BotoesMenu.LastOpenedMenu = 1;
        f.OpenMenu();
        Assert.Equal(1, f.CentredTab);
        Assert.Equal(BotoesMenu.SelectedIconColor, f.Tab(1).iconeBotao!.Color);
        Assert.Equal([1], tiers);
    }
}
