using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Tests.Platform.Physics;

public sealed class ContactAllocationTests
{
    /// <summary>
    /// Boxes on the ground in a row, with walls they have never touched: each box is sent into the wall beside
    /// it and into its neighbour, then they part again. Every contact is new to the world, to the walls and to
    /// the boxes, and two touching boxes join and then leave one group of bodies.
    /// </summary>
    static (PhysicsRig rig, List<RigidBody> boxes) Row()
    {
        var boxes = new List<RigidBody>();
        var rig = new PhysicsRig(scene =>
        {
            for (int i = 0; i < 6; i++)
            {
                float x = i * 12f;
                PhysicsRig.Box(scene, "wall " + i, new Vector3(x + 4f, 1f, 0f), new Vector3(1f, 2f, 6f));
                boxes.Add(PhysicsRig.Box(scene, "box " + i, new Vector3(x, 0.5f, 0f), Vector3.One, mass: 50f).GetComponent<RigidBody>()!);
                boxes.Add(PhysicsRig.Box(scene, "neighbour " + i, new Vector3(x - 2f, 0.5f, 0f), Vector3.One, mass: 50f).GetComponent<RigidBody>()!);
            }
        });
        rig.Seconds(0.5f); // resting on the ground
        return (rig, boxes);
    }

    /// <summary>Drives the boxes into the walls and back; returns the first step that allocated (its bytes), or (-1, 0).</summary>
    static (int step, long bytes) Collide(PhysicsRig rig, List<RigidBody> boxes)
    {
        int first = -1;
        long firstBytes = 0;
        for (int i = 0; i < 2 * Steps; i++)
        {
            if (i == 0 || i == Steps)
                foreach (var b in boxes) b.Velocity = new Vector3(i == 0 ? 8f : -6f, 0f, 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Steps(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && first < 0) (first, firstBytes) = (i, bytes);
        }
        return (first, firstBytes);
    }

    static readonly int Steps = (int)MathF.Round(1f / PhysicsRig.Dt);

    [Fact]
    public void Bodies_meeting_walls_and_each_other_for_the_first_time_allocate_nothing()
    {
        // a first world runs the engine's code once, as the first frames of a run do
        var (warm, warmBoxes) = Row();
        Collide(warm, warmBoxes);

        List<RigidBody> boxes = null!;
        (int step, long bytes) first = default;
        long allocated = Allocations.Of(Row, row => (boxes, first) = (row.boxes, Collide(row.rig, row.boxes)));

        Assert.True(boxes[0].Position.X < 0f, "the boxes were not driven back from the wall");
        Assert.True(allocated == 0, $"{allocated} bytes allocated; the first {first.bytes} in step {first.step} of {2 * Steps}");
    }

    [Fact]
    public void A_trigger_hidden_moved_and_shown_again_senses_at_its_new_place_without_allocating()
    {
        SceneObject coin = null!;
        var rig = new PhysicsRig(scene =>
        {
            coin = scene.CreateObject("coin");
            coin.Transform.Position = new Vector3(0f, 1f, 0f);
            coin.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        });
        var found = new List<Collider>();
        void MoveTo(float x)
        {
            coin.SetActive(false);
            coin.Transform.Position = new Vector3(x, 1f, 0f);
            coin.SetActive(true);
            rig.Steps(1);
        }
        MoveTo(20f); // the first round trip, as the first coins of a drive
        MoveTo(0f);
        Assert.Equal(0, Allocations.Of(() => MoveTo(40f)));
        Assert.Equal(0, rig.World.OverlapSphere(new Vector3(0f, 1f, 0f), 0.5f, found));
        Assert.Equal(1, rig.World.OverlapSphere(new Vector3(40f, 1f, 0f), 0.5f, found));
        Assert.Equal("coin", found[0].Owner.Name);
    }
}
