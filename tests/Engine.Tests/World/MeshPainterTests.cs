/*
 * Checks that MeshPainter keeps the triangles of a mesh together when two see-through-style quads
 * overlap on the same plane, by drawing two differently textured squares into a recording renderer
 * and counting the batches.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;

namespace Engine.Tests;

public class MeshPainterTests
{
    /// <summary>A flat square cut along one diagonal, as the highway's quads are.</summary>
    private static MeshRenderer Square(string name, float x, Texture2D texture)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        // Both triangles run along the diagonal from vertex 0 to vertex 3. The square is 1.5 wide,
        // so centres at -0.5 and 0.5 overlap by 0.5 in the middle.
        renderer.Mesh = new Mesh
        {
            Name = name,
            Vertices = [new(x - 0.75f, 0, -0.75f), new(x + 0.75f, 0, -0.75f), new(x - 0.75f, 0, 0.75f), new(x + 0.75f, 0, 0.75f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [new(0, 1), new(1, 1), new(0, 0), new(1, 0)],
            Triangles = [0, 1, 3, 0, 3, 2],
        };
        renderer.Material.Texture = texture;
        renderer.Material.Unlit = true;
        return renderer;
    }

    [Fact]
    public void TwoOverlappingSquaresAreEachDrawnWholeNotCutAlongTheirDiagonals()
    {
        using var ui = new UiWorld(540, 960);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 3, -5);
        cam.Transform.Rotation = Camera.LookRotation(-cam.Transform.LocalPosition, Vector3.UnitY);
        using var left = new Texture2D(2, 2, name: "left");
        using var right = new Texture2D(2, 2, name: "right");
        var renderer = new RecordingRenderer(540, 960);

        // Side by side and overlapping, like the glows or the notes over the buttons of a chord.
        MeshPainter.Draw(renderer, cam, 960, [Square("A", -0.5f, left), Square("B", 0.5f, right)]);

        // One batch per texture means each square was painted in one go. Ordering single triangles
        // by depth could alternate the textures and give more than two batches.
        var batches = renderer.Calls.Where(c => c.Kind == DrawKind.Triangles).Select(c => c.Texture).ToList();
        Assert.Equal(2, batches.Count);
        Assert.Equal(2, batches.Distinct().Count());
    }
}
