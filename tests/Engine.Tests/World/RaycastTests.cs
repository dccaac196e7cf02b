/*
 * Checks ray casts against BoxCollider, from plain rays and from rays that a Camera makes out of
 * screen points, together with the collider's world bounds. Each test starts an EngineFixture with
 * a scene before creating objects, and sets the transform and the collider size before asking for
 * a result. Distances are in world units from the ray's origin.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.World;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public class RaycastTests
{
    /// <summary>
    /// The box is centred at z = 5 with half size 1, so its near face is at z = 4. Turned by 45
    /// degrees it shows an edge at 5 - sqrt(2), about 3.59, and at scale 2 its face moves to z = 3.
    /// The diagonal ray meets the edge x = -1, z = 4 after three units on each axis. A ray starting
    /// inside counts as a hit at distance 0, and the maximum distance itself is still in range.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, float, bool, float> Rays => new()
    {
        // name, origin, direction, max distance, object yaw, object scale, hit, distance
        { "straight hit", new(0, 0, 0), new(0, 0, 1), 100, 0, 1, true, 4 },
        { "diagonal hit", new(-4, 0, 1), new(1, 0, 1), 100, 0, 1, true, 3 * MathF.Sqrt(2) },
        { "miss above", new(0, 3, 0), new(0, 0, 1), 100, 0, 1, false, 0 },
        { "parallel outside a slab", new(0, 1.5f, 0), new(1, 0, 0), 100, 0, 1, false, 0 },
        { "parallel inside a slab", new(-5, 0, 5), new(1, 0, 0), 100, 0, 1, true, 4 },
        { "box behind the origin", new(0, 0, 10), new(0, 0, 1), 100, 0, 1, false, 0 },
        { "beyond max distance", new(0, 0, 0), new(0, 0, 1), 3.5f, 0, 1, false, 0 },
        { "at exactly max distance", new(0, 0, 0), new(0, 0, 1), 4, 0, 1, true, 4 },
        { "starting inside", new(0, 0.5f, 5), new(0, 1, 0), 100, 0, 1, true, 0 },
        { "turned box", new(0, 0, 0), new(0, 0, 1), 100, 45, 1, true, 5 - MathF.Sqrt(2) },
        { "scaled box", new(0, 0, 0), new(0, 0, 1), 100, 0, 2, true, 3 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayHitsABoxWhereItEntersIt(string name, Vector3 origin, Vector3 direction, float maxDistance,
        float yaw, float scale, bool hits, float distance)
    {
        using var f = new EngineFixture().WithScenes("Rays");
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        box.Transform.LocalScale = new Vector3(scale);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2, 2, 2);
        // The direction is made three times too long on purpose of the check: the distance must
        // still come out in world units, 4 for the straight hit and not 4 / 3.
        var ray = new Ray(origin, direction * 3f);

        bool hit = collider.Raycast(ray, maxDistance, out var point, out var d);

        Assert.True(hits == hit, name);
        // A miss has no meaningful distance or point, so the 0 in those rows is never compared.
        if (!hits) return;
        Assert.Equal(distance, d, 4);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), point) < 1e-4f, name);
    }

    [Fact]
    public void ADisabledColliderOrOneOnAnInactiveObjectIsNeverHit()
    {
        using var f = new EngineFixture().WithScenes("Rays");
        var box = new SceneObject("Box");
        var collider = box.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        collider.Enabled = false;
        Assert.False(collider.Raycast(ray, 100, out _, out _));
        collider.Enabled = true;
        box.SetActive(false);
        Assert.False(collider.Raycast(ray, 100, out _, out _));
        box.SetActive(true);
        // The same ray hits once both switches are back on, which shows that the misses came from
        // the switches and not from the aim.
        Assert.True(collider.Raycast(ray, 100, out _, out _));
    }

    [Fact]
    public void WorldBoundsFollowTheObject()
    {
        using var f = new EngineFixture().WithScenes("Rays");
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        var box = new SceneObject("Box", parent);
        box.Transform.LocalPosition = new Vector3(0, 0, 2);
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var collider = box.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, 0, 0.5f);
        collider.Size = new Vector3(1, 0.2f, 3);

        // The box stands at 1, 0, 2 in the world. A yaw of 90 degrees turns its local z into world
        // x, so the centre offset of 0.5 moves it to x = 1.5 and the sizes 1 and 3 change places.
        var b = collider.Bounds;

        Assert.Equal(new Vector3(1.5f, 0, 2), b.Center, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(3, 0.2f, 1), b.Size, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Projects the centre of each button to the screen and casts a ray back through that point.
    /// The buttons are 1 wide and 1 apart, so they touch, and a small sideways error near an edge
    /// would pick the neighbour.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenPointOnAButtonsDrawnCentreHitsThatButtonAndItsNeighbourIsMissed(bool ortho)
    {
        using var f = new EngineFixture(720, 1280).WithScenes("Rays");
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 7.7f, -4.8f);
        cam.Transform.LocalEulerAngles = new Vector3(33.5f, 0, 0);
        var buttons = new BoxCollider[4];
        for (int s = 0; s < 4; s++)
        {
            var o = new SceneObject("Button" + s);
            o.Transform.Position = new Vector3(-1.5f + s, 0.04f, 1.41f);
            buttons[s] = o.AddComponent<BoxCollider>();
            buttons[s].Size = new Vector3(1, 0.2f, 1.6f);
        }

        for (int s = 0; s < 4; s++)
        {
            var screen = cam.WorldToScreenPoint(buttons[s].Transform.Position);
            var ray = cam.ScreenPointToRay(screen);
            // The ray starts on the near plane, not at the camera position, in both projections.
            Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Forward), 3);
            for (int other = 0; other < 4; other++)
                Assert.Equal(other == s, buttons[other].Raycast(ray, 100, out _, out _));
            Assert.True(buttons[s].Raycast(ray, 100, out var point, out _));
            // The ray enters through the top face, 0.1 above the centre. In perspective an outer
            // button is therefore hit at x of about 1.48, which one decimal place accepts as 1.5.
            Assert.Equal(-1.5f + s, point.X, 1);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, so all get the
        /// same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
