/*
 * Plays a generated song in a real window, takes a screenshot and looks for breaks in the far half
 * of each string. While the window runs, StringProjector waits for the screenshot's frame and
 * projects points along each string into image pixels. After the host returns, the test reads the
 * picture and compares the brightness at those points with the wood beside them. The points and
 * the picture must come from the same frame, which is why both use ShotFrame.
 */
using System.Numerics;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>
/// Tests that share a collection do not run in parallel with each other, and the trait lets a run
/// select or leave out the tests that open a window.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class HighwaySamplingWindowTests
{
    private const int ShotFrame = 90;

    [Fact]
    public void TheFarEndOfEveryStringIsDrawnWithoutGaps()
    {
        using var temp = new TempFolder();
        using var saves = new TempFolder();
        // Using locals are disposed in reverse order, so the song selection and the settings are
        // put back before the two folders are disposed.
        using var run = GeneratedSongs.ForWindow(TestCharts.GeneratedSong(), SongVisualDifficulty.Legend, 40);
        var strings = new StringProjector();
        var png = temp.File("strings.png");
        var options = new EngineOptions
        {
            ManualFrameClock = true,
            ManualAudio = true,
            Scene = GuitarGameplay.SceneName,
            Screenshot = png,
            ScreenshotFrame = ShotFrame,
            Frames = ShotFrame + 1,
        };
        int code = RaylibHost.Run(options, "Riffmarch highway sampling window test", runtime =>
        {
            GeneratedSongs.RegisterGameplay(runtime, saves);
            runtime.AddSystem(FramePhase.EndOfFrame, strings);
        });
        Assert.Equal(0, code);
        // The projector skips a string it cannot find, so this count is what catches a missing
        // camera, object or mesh.
        Assert.Equal(4, strings.FarHalves.Count);

        var image = ImageLoader.Read(png);
        // The sum of the three channels, 0 to 765; coordinates outside the image are clamped to
        // its border.
        static int Light(RgbaImage image, int x, int y)
        {
            var p = image[Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1)];
            return p.R + p.G + p.B;
        }
        var gaps = new List<string>();
        foreach (var (s, points) in strings.FarHalves)
        {
            // Row by row along the far half: the string's pixel must stand out from the wood a few pixels beside it.
            var rows = points.Select(p => (X: (int)MathF.Round(p.X), Y: (int)MathF.Round(p.Y))).DistinctBy(p => p.Y).ToList();
            // With only a few rows the gap check could pass without having tested much.
            Assert.True(rows.Count > 40, $"string {s} covers only {rows.Count} rows");
            foreach (var (x, y) in rows)
            {
                // The brightest of three neighbouring pixels absorbs a rounding error of one
                // column.
                var line = Enumerable.Range(x - 1, 3).Max(cx => Light(image, cx, y));
                int[] beside = [Light(image, x - 6, y), Light(image, x - 5, y), Light(image, x + 5, y), Light(image, x + 6, y)];
                // The second darkest of the four, so one or two bright neighbours do not count as
                // wood: 90, 100, 110 and 400 give 100. The string must then reach at least 108.
                var wood = beside.Order().ElementAt(1);
                // A fret line crossing lights the row as much as the string; that row hides no gap.
                if (wood > 240) continue;
                if (line - wood < 8) gaps.Add($"string {s} at ({x}, {y}): {line} against {string.Join("/", beside)}");
            }
        }
        Assert.True(gaps.Count == 0, $"{gaps.Count} gaps: {string.Join("; ", gaps.Take(12))}");
    }

    /// <summary>On the screenshot's frame, projects points along the far half of each string into image pixels.</summary>
    private sealed class StringProjector : IFrameSystem
    {
        private int _frame;

        public Dictionary<int, List<Vector2>> FarHalves { get; } = [];

        public void Run(EngineRuntime runtime)
        {
            // Counts its own calls from 1, so the points are taken on the 90th.
            if (++_frame != ShotFrame) return;
            var camera = SceneObject.Find("HighwayCamera")?.GetComponent<Camera>();
            if (camera is null) return;
            for (int s = 0; s < 4; s++)
            {
                var o = SceneObject.Find("corda" + s);
                if (o?.GetComponent<MeshRenderer>()?.Mesh is not { } mesh) continue;
                var m = o.Transform.LocalToWorld;
                var world = mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToList();
                // The averages of x and y put the sampled line in the middle of the string, which
                // holds for a string running straight along z.
                float near = world.Min(v => v.Z), far = world.Max(v => v.Z), x = world.Average(v => v.X), y = world.Average(v => v.Y);
                var points = new List<Vector2>();
                for (int i = 0; i <= 400; i++)
                {
                    // Runs from 50% to 99% of the length: for z from 0 to 30, that is 15 to 29.7.
                    var z = near + (far - near) * (0.5f + 0.49f * i / 400f);
                    var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
                    // Screen points count y upwards and image rows count downwards, so y 900 in a
                    // window 960 high is row 60.
                    points.Add(new Vector2(p.X, runtime.Screen.Height - p.Y));
                }
                FarHalves[s] = points;
            }
        }
    }
}
