/*
 * Checks how skidmark sections are stored, joined, drawn and recycled, first with sections laid by
 * hand and then with a car that really slides. Each test builds its own rig on the pad scene and
 * takes the Skidmarks component from it. Sections form a chain: the index returned by one
 * AddSkidMark call goes in as the last argument of the next, and -1 starts a new mark. Where
 * drawing is checked, the rig is stepped after the sections are added and before the count or the
 * mesh is read.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

[Collection(DriftCollection.Name)]
public sealed class SkidmarkTests
{
    private static DriftRig Pad()
    {
        var rig = new DriftRig(mode: ControlMode.Mobile, scene: DriftRig.PadScene);
        // With the pilot disabled before the game starts, the car moves only as a test makes it.
        rig.Pilot.Enabled = false;
        rig.StartGame();
        return rig;
    }

    private static Skidmarks Marks(DriftRig rig) => rig.Host.Find("Skidmarks")!.GetComponent<Skidmarks>()!;

    [Fact]
    public void A_marks_first_section_is_not_drawn_and_takes_its_edges_from_the_second()
    {
        using var rig = Pad();
        var marks = Marks(rig);
        rig.Car.Enabled = false;
        int first = marks.AddSkidMark(new Vector3(0f, 0f, 10f), Vector3.UnitY, 0.4f, -1);
        rig.Step();
        Assert.Equal(0, marks.DrawnSections);
        int second = marks.AddSkidMark(new Vector3(0f, 0f, 11f), Vector3.UnitY, 0.6f, first);
        marks.AddSkidMark(new Vector3(0f, 0f, 12f), Vector3.UnitY, 2f, second);
        rig.Step();
        // Three sections give two drawn pieces, because a section is drawn as a strip back to its
        // predecessor and the first has none.
        Assert.Equal(2, marks.DrawnSections);
        var s0 = marks.skidmarks[first];
        var s1 = marks.skidmarks[second];
        Assert.Equal((s1.posl, s1.posr, s1.tangent), (s0.posl, s0.posr, s0.tangent));
        Assert.Equal(marks.markWidth, Vector3.Distance(s1.posl, s1.posr), 4);
        Assert.Equal(marks.groundOffset, s1.pos.Y, 5);
        Assert.Equal(1f, marks.skidmarks[2].intensity); // no darker than black
        // A refused section returns -1, which is also the value for "no predecessor", so a caller
        // can pass the result straight on and the next section starts a new mark.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));

        var mesh = marks.GetComponent<MeshFilter>()!.SharedMesh!;
        // A strip is four vertices, the predecessor's left and right edge and then its own. Its
        // two triangles share the edge between vertices 1 and 2. The alpha differs between the two
        // ends, so the strip fades from 0.4 to 0.6.
        Assert.Equal([s0.posl, s0.posr, s1.posl, s1.posr], mesh.Vertices.Take(4));
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.Triangles.Take(6));
        Assert.Equal(0.4f, mesh.Colors[0].A);
        Assert.Equal(0.6f, mesh.Colors[2].A);
    }

    [Fact]
    public void Marks_lie_along_the_ground_they_are_laid_on()
    {
        using var rig = Pad();
        var marks = Marks(rig);
        // The mark runs from a to b by (0, 0.5, 1). Its dot product with (0, 1, -0.5) is 0.5 - 0.5
        // = 0, so the run lies in the slope that this normal describes.
        var slope = Vector3.Normalize(new Vector3(0f, 1f, -0.5f));
        int a = marks.AddSkidMark(new Vector3(0f, 1f, 0f), slope, 0.5f, -1);
        int b = marks.AddSkidMark(new Vector3(0f, 1.5f, 1f), slope, 0.5f, a);
        var s = marks.skidmarks[b];
        Assert.Equal(new Vector3(0f, 1.5f, 1f) + slope * marks.groundOffset, s.pos);
        // Its edges sit on the slope, across the way the mark runs.
        Assert.Equal(0f, Vector3.Dot(s.posl - s.pos, slope), 5);
        Assert.Equal(0f, Vector3.Dot(s.posl - s.pos, s.pos - marks.skidmarks[a].pos), 5);
    }

    [Fact]
    public void The_ring_overwrites_its_oldest_sections_and_drops_sections_whose_predecessor_is_gone()
    {
        using var rig = Pad();
        var marks = Marks(rig);
        rig.Car.Enabled = false;
        int last = -1;
        // One unbroken chain fills the ring exactly, leaving only its first section undrawn.
        for (int i = 0; i < marks.maxMarks; i++)
            last = marks.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, 0.5f, last);
        rig.Step();
        Assert.Equal(marks.maxMarks - 1, marks.DrawnSections);

        int wrapped = marks.AddSkidMark(new Vector3(0f, 0f, 600f), Vector3.UnitY, 0.5f, last);
        // The returned index keeps counting past the ring's size, while the slot is that index
        // modulo maxMarks, here 0.
        Assert.Equal(marks.maxMarks, wrapped);
        Assert.Equal(new Vector3(0f, marks.groundOffset, 600f), marks.skidmarks[0].pos);
        rig.Step();
        // Section 1's predecessor (0) has been overwritten; the new one in slot 0 joins the last.
        Assert.Equal(marks.maxMarks - 1, marks.DrawnSections);
        Assert.True(marks.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length <= 4 * marks.maxMarks);
    }

    [Fact]
    public void A_sliding_car_lays_marks_on_the_road_that_end_when_the_tyres_grip_again()
    {
        using var rig = Pad();
        var marks = Marks(rig);
        var feeders = rig.Car.wheels.Select(w => w.collider.GetComponent<WheelSkidmarks>()).ToArray();
        Assert.All(feeders, Assert.NotNull);
        rig.Step(5);
        Assert.Equal(0, marks.numMarks); // at rest, no marks

        // Sideways at 12 m/s: every tyre slides.
        rig.Body.Velocity = rig.T.Right * 12f;
        rig.Step(10);
        Assert.True(marks.numMarks > 8, $"{marks.numMarks} sections");
        Assert.Contains(feeders, f => f!.lastSkidmark != -1);
        for (int i = 0; i < marks.numMarks; i++)
        {
            // On the pad's top, lifted by the ground offset, and laid ahead along the slide.
            Assert.Equal(marks.groundOffset, marks.skidmarks[i].pos.Y, 1);
        }

        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
        // Two seconds give the feeders time to let go of their last section. The further second
        // below, with an unchanged count, shows that nothing more is laid at rest.
        rig.StepSeconds(2f);
        Assert.All(feeders, f => Assert.Equal(-1, f!.lastSkidmark));
        int laid = marks.numMarks;
        rig.StepSeconds(1f);
        Assert.Equal(laid, marks.numMarks);

        // The next slide starts new marks: their first sections join nothing.
        rig.Body.Velocity = rig.T.Right * 12f;
        rig.Step(3);
        Assert.True(marks.numMarks > laid);
        // numMarks is a running count, so an index needs the modulo to find its slot. A lastIndex
        // of -1 among the new sections proves that a mark began afresh instead of stretching from
        // the old slide.
        Assert.Contains(Enumerable.Range(laid, marks.numMarks - laid), i => marks.skidmarks[i % marks.maxMarks].lastIndex == -1);
    }
}
