/*
 * Checks the contact reports that bodies produce as the frame loop steps: their phases, the side
 * they describe, the thread and the moment in the frame. Contacts are observed in two ways,
 * through a component implementing IContactHandler and through the ContactEnter event of a body.
 * The scenes are small, a box over a floor or two boxes drifting together, and time moves only
 * through Host.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;
using Platform.Time;

namespace Platform.Tests.Physics;

public class ContactTests : PhysicsFixture
{
    private sealed class ContactLog : Component, IContactHandler
    {
        public readonly List<(ContactPhase Phase, string Other, long Frame, bool BeforeUpdate)> Seen = [];
        /// <summary>
        /// Number of the last frame whose Update ran on this component; -1 matches no frame before
        /// the first one.
        /// </summary>
        private long _updatedFrame = -1;

        public void OnContactEnter(in Contact c) => Add(c);
        public void OnContactStay(in Contact c) => Add(c);
        public void OnContactExit(in Contact c) => Add(c);

        /// <summary>
        /// Compares the frame of the last Update with the current one: if they differ, Update has
        /// not run yet in this frame and the contact came first.
        /// </summary>
        private void Add(in Contact c) =>
            Seen.Add((c.Phase, c.Other.Name, Clock.FrameCount, _updatedFrame != Clock.FrameCount));

        protected internal override void Update() => _updatedFrame = Clock.FrameCount;
    }

    [Fact]
    public void Contacts_name_the_other_object_and_arrive_in_the_frame_step_before_the_components_step()
    {
        Floor("cube1");
        var box = Box("block", new Vector3(0, 1, 0));
        var log = box.SceneObject.AddComponent<ContactLog>();
        var events = new List<Contact>();
        box.ContactEnter += c => events.Add(c);
        var thread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        box.ContactEnter += _ => threads.Add(Environment.CurrentManagedThreadId);

        // Stepping stops in the very frame that logged the first contact; the comparison with
        // Clock.FrameCount below relies on no further frame having run.
        Assert.True(Host.StepUntil(() => log.Seen.Count > 0, 300));
        var first = log.Seen[0];
        Assert.Equal((ContactPhase.Enter, "cube1"), (first.Phase, first.Other));
        Assert.Equal(Clock.FrameCount, first.Frame);                         // in the frame whose step found it
        Assert.True(first.BeforeUpdate);                                      // after input and physics, before Update
        Assert.Equal([thread], threads);
        var e = Assert.Single(events);
        Assert.Equal("cube1", e.Other.Name);
        Assert.Null(e.OtherBody);                                             // the floor is a static collider
        Assert.Same(box, e.Body);
        Assert.InRange(e.Point.Y, -0.05f, 0.05f);                             // on the floor's top
        Assert.True(e.Normal.Y < -0.9f);                                      // pointing away from the block, into the floor

        Host.StepFrames(10);
        Assert.Contains(log.Seen, s => s.Phase == ContactPhase.Stay && s.Other == "cube1");
        // Ten more frames of touching add Stay entries but no second Enter.
        Assert.Single(log.Seen, s => s.Phase == ContactPhase.Enter);

        // Made kinematic first, so that the box stays where it is put instead of falling back onto
        // the floor; the separation then has to be reported as Exit.
        box.IsKinematic = true;
        box.Transform.Position = new Vector3(0, 3, 0);
        Host.StepFrames(3);
        Assert.Contains(log.Seen, s => s.Phase == ContactPhase.Exit && s.Other == "cube1");
    }

    [Fact]
    public void Both_sides_hear_of_a_contact_between_two_bodies()
    {
        PhysicsWorld.Instance.Settings = PhysicsWorld.Instance.Settings with { Gravity = Vector3.Zero };
        var a = Box("a", new Vector3(-1, 0, 0));
        var b = Box("b", new Vector3(1, 0, 0));
        var heardA = new List<string>();
        var heardB = new List<string>();
        a.ContactEnter += c => heardA.Add(c.Other.Name);
        b.ContactEnter += c => heardB.Add(c.Other.Name);
        a.Velocity = new Vector3(3, 0, 0);
        // The wait looks at one list only, so the check on the other also shows that both bodies
        // were told by the same frame.
        Assert.True(Host.StepUntil(() => heardA.Count > 0, 120));
        // Each body hears the name of the other, not its own, and hears it once.
        Assert.Equal(["b"], heardA);
        Assert.Equal(["a"], heardB);
    }

    [Fact]
    public void Layers_told_to_ignore_each_other_pass_through()
    {
        var floor = Floor();
        floor.GetComponent<BoxCollider>()!.Layer = 3;
        var box = Box("ghost", new Vector3(0, 1, 0));
        box.GetComponent<BoxCollider>()!.Layer = 4;
        Platform.Physics.Physics.IgnoreLayerCollision(3, 4);
        Host.StepSeconds(1);
        // In one second of free fall the box drops about 4.9, well below the floor; had the layers
        // still collided, it would rest near 0.25.
        Assert.True(box.Transform.Position.Y < -1);
    }
}
