using Velmora.Engine;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Tests.Models;

public sealed class TrackCollidersTests
{
    // One straight wall along +Z, 2 m stretches, its road face at x = 10 and leaning out by the
    // given angle, as a banked circuit draws it; 0.6 m thick, 1.1 m tall along its lean.
    private static TrackModel Straight(float leanDegrees)
    {
        float lean = leanDegrees * MathF.PI / 180f;
        var up = new Vector3(MathF.Sin(lean), MathF.Cos(lean), 0f);
        var outward = new Vector3(MathF.Cos(lean), -MathF.Sin(lean), 0f);
        var sections = new WallSection[4];
        for (int i = 0; i < sections.Length; i++)
        {
            var foot = new Vector3(10f, 0f, i * 2f);
            sections[i] = new WallSection(foot, foot + up * 1.1f, outward, 0.6f);
        }
        var mesh = new Mesh();
        return new TrackModel
        {
            Layout = TestTrackLayout.Layout, Surface = mesh, Walls = mesh, Ground = mesh, Scenery = mesh,
            WallSections = [sections], Centerline = [], Directions = [], Camber = [], LeftWall = [], RightWall = [], Length = 8f,
        };
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_wall_box_stands_on_the_drawn_road_face_between_two_sections_and_leans_with_it(float lean)
    {
        var boxes = TrackColliders.WallBoxes(Straight(lean));
        // Four sections round a closed wall: four stretches, the last one back to the first.
        Assert.Equal(4, boxes.Length);
        var box = boxes[1];
        Assert.Equal(new Vector3(0.6f, 1.1f, 2f), box.Size);
        var up = Vector3.Transform(Vector3.UnitY, box.Rotation);
        var along = Vector3.Transform(Vector3.UnitZ, box.Rotation);
        float rad = lean * MathF.PI / 180f;
        Assert.Equal(MathF.Sin(rad), up.X, 4);
        Assert.Equal(1f, along.Z, 4);
        // The box's road face runs through the middle of the stretch's foot and top.
        var across = Vector3.Transform(Vector3.UnitX, box.Rotation);
        var face = box.Center - across * MathF.Sign(across.X) * 0.3f;
        var expected = new Vector3(10f, 0f, 3f) + new Vector3(MathF.Sin(rad), MathF.Cos(rad), 0f) * 0.55f;
        Assert.Equal(expected.X, face.X, 3);
        Assert.Equal(expected.Y, face.Y, 3);
        Assert.Equal(expected.Z, face.Z, 3);
    }
}
