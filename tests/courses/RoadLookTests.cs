/*
 * Builds three courses on a headless host and checks the mesh named "Road sides" at the far end of
 * each piece that is not a gap. The test samples the road frame there and hands it to FacesAcross,
 * which counts the mesh vertices standing across the road. None are allowed where another road
 * piece follows, and at least one is required before a gap or after the last piece.
 */
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Courses;

/// <summary>The road reads as one surface: nothing stands up across it where one piece meets the next.</summary>
[Collection("engine")]
public class RoadLookTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    public void No_face_stands_across_the_road_at_a_joint_between_pieces_only_at_its_open_ends(int mode, int level)
    {
        using var host = new HeadlessHost();
        var data = CourseLibrary.Get(mode, level)!;
        var built = CourseBuilder.Build(data);
        host.Frame();
        var sides = built.root.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name == "Road sides").mesh!;
        int joints = 0, openEnds = 0;
        for (int i = 0; i < data.pieces.Count; i++)
        {
            if (data.pieces[i].kind == PieceKind.Gap) continue;
            bool nextIsRoad = i + 1 < data.pieces.Count && data.pieces[i + 1].kind != PieceKind.Gap;
            var end = built.path.Sample(i, 1f);
            int across = FacesAcross(sides, end);
            if (nextIsRoad) { joints++; Assert.True(across == 0, $"{across} vertices of a face across the road where piece {i} meets piece {i + 1}"); }
            else { openEnds++; Assert.True(across > 0, $"the open end of piece {i} is closed by a cap"); }
        }
        // Keeps the loop from passing when it met hardly any joints or no open end.
        Assert.True(joints > 3 && openEnds > 0);
    }

    /// <summary>Vertices of faces that face along the road, on it, at this point, reaching above the road surface.</summary>
    static int FacesAcross(Mesh m, RoadFrame at)
    {
        int n = 0;
        var v = m.vertices; var nr = m.normals;
        for (int k = 0; k < v.Length; k++)
        {
            var d = v[k] - at.position;
            // Keeps a thin slab around the sample: on a road 8 wide, up to 4.01 sideways and 0.05
            // along it.
            if (MathF.Abs(Vector3.Dot(d, at.forward)) > 0.05f || MathF.Abs(Vector3.Dot(d, at.right)) > at.width / 2f + 0.01f) continue;
            // Abs accepts normals pointing either way along the road, within about 26 degrees.
            if (MathF.Abs(Vector3.Dot(nr[k], at.forward)) < 0.9f) continue;
            if (Vector3.Dot(d, at.up) > 0.01f) n++;
        }
        return n;
    }
}
