/*
 * Checks scene loading, prefab building and the release of cached assets, mostly through their
 * static entry points. The constructor registers three scenes, whose build index follows the order
 * of registration, and subscribes to scene changes before it boots, so the change into scene 0 is
 * recorded too. _built and _changes then hold each build and change in order for the tests to
 * compare.
 */
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _built = [];
    private readonly List<(string From, string To)> _changes = [];

    public SceneTests()
    {
        foreach (var name in new[] { "Boot", "Menu", "Gameplay" })
            _f.Runtime.Scenes.Register(name, s => _built.Add(s.Name + "#" + s.BuildIndex));
        _f.Runtime.Scenes.ActiveSceneChanged += (a, b) => _changes.Add((a.Name, b.Name));
        _f.Host.Boot();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void BootBuildsSceneZeroAtOnce()
    {
        Assert.Equal(["Boot#0"], _built);
        Assert.Equal(new Scene("Boot", 0), SceneManager.ActiveScene);
        Assert.Equal([("", "Boot")], _changes);
    }

    [Theory]
    [InlineData("Menu", -1, "Menu#1")]
    [InlineData(null, 2, "Gameplay#2")]
    public void LoadByNameOrIndexTakesEffectAtTheNextFrameBoundary(string? name, int index, string expected)
    {
        if (name is not null) SceneManager.LoadScene(name);
        else SceneManager.LoadScene(index);
        // The load is only queued by the call; the old scene stays active until the next step.
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        _f.Host.Step();
        Assert.Equal(expected, _built[^1]);
        Assert.Equal(("Boot", expected.Split('#')[0]), _changes[^1]);
    }

    [Fact]
    public void ReloadRebuildsTheActiveScene()
    {
        SceneManager.ReloadActiveScene();
        _f.Host.Step();
        // The second entry shows that a reload runs the scene's builder again, although the scene
        // is already the active one.
        Assert.Equal(["Boot#0", "Boot#0"], _built);
    }

    [Fact]
    public void UnknownSceneIsAnArgumentError()
    {
        // Assert.Throws matches the exact type, so an unknown name must give a plain
        // ArgumentException and a bad index the derived range exception; swapping them would fail.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }

    [Fact]
    public void HeldBackgroundLoadStaysBelowOneUntilAllowed()
    {
        var op = SceneManager.LoadSceneAsync("Menu");
        op.AllowSceneActivation = false;
        _f.Host.Step(3);
        Assert.False(op.IsDone);
        // A held load stops at about 0.9. Code that waits for 1 before allowing activation would
        // keep waiting, because 1 is reached only after activation.
        Assert.InRange(op.Progress, 0.89f, 0.91f);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);

        op.AllowSceneActivation = true;
        // Allowing activation does not complete the load by itself; the switch happens in the next
        // frame.
        Assert.False(op.IsDone);
        _f.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void UnknownPrefabPathLogsAndBuildsNothing()
    {
        var before = _f.Runtime.Roots.Count;
        Assert.Null(Prefabs.Instantiate("GUI/Prompts/Prompt-Nothing"));
        Assert.Equal(before, _f.Runtime.Roots.Count);
        Assert.Contains(_f.Logs.Errors, e => e.Message.Contains("GUI/Prompts/Prompt-Nothing"));
    }

    [Fact]
    public void PrefabBuilderIsCalledAgainForEachCopy()
    {
        _f.Runtime.Prefabs.Register("GUI/Card", parent => new SceneObject("Card", parent));
        var holder = new SceneObject("Holder");
        var a = Prefabs.Instantiate("GUI/Card", holder);
        var b = Prefabs.Instantiate("GUI/Card", holder);
        Assert.NotSame(a, b);
        // The holder given to Instantiate reaches the builder as its parent argument, which is how
        // both copies become its children.
        Assert.Equal(2, holder.Children.Count);
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void UnloadUnusedAssetsReleasesOnlyAssetsNoLiveObjectUses()
    {
        _f.Runtime.Resources.RegisterLoader(path => new Disposable());
        var user = new SceneObject("User");
        // Passing the object as user ties the asset to it; the asset below is loaded without one,
        // so nothing keeps it.
        var used = Resources.Load<Disposable>("a", user)!;
        var unused = Resources.Load<Disposable>("b")!;
        // The loader creates a new instance on each call, so getting the same one back proves that
        // it came from the cache.
        Assert.Same(used, Resources.Load<Disposable>("a"));

        Assert.Equal(1, Resources.UnloadUnusedAssets());
        Assert.True(unused.Disposed);
        Assert.False(used.Disposed);

        SceneObject.Destroy(user);
        // Destroying waits for the end of the frame, so without this step the asset would still
        // count as used.
        _f.Host.Step();
        Assert.Equal(1, Resources.UnloadUnusedAssets());
        Assert.True(used.Disposed);
    }
}
