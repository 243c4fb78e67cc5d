/*
 * Checks when triggers report that something entered, stayed or left, and to whom. A test lays out
 * trigger zones and solid shapes in a PhysicsScene, puts a Listener on the objects of interest,
 * changes the layout and steps. Overlaps are judged at a step, so changes made between two steps
 * are seen by their end result. Enters and exits are compared as ordered lists of names, which
 * also catches doubled or unexpected events.
 */
using System.Numerics;
using Scalo.Engine.Physics;

namespace Scalo.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Enters and exits go into one list, so a test can check their order as well as their number.
    /// Stays would flood that list, as a lasting pair reports one per step, so they are counted
    /// apart.
    /// </summary>
    private sealed class Listener : Component, ITriggerListener
    {
        public readonly List<string> Log = new();
        public int Stays;
        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other) => Stays++;
        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
    }

    private static Listener Listen(Collider c) => c.GameObject.AddComponent<Listener>();

    [Fact]
    public void A_capsule_moved_only_by_its_transform_enters_stays_and_leaves_and_both_objects_are_told()
    {
        using var s = new PhysicsScene();
        // The zone reaches from -1 to 1 and the capsule has a radius of 0.5, so they overlap while
        // the capsule's x lies within 1.5 of 0. Neither has a Rigidbody.
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2), trigger: true);
        var remote = s.Capsule("Remote", new Vector3(-5, 0, 0), 0.5f, 2);
        var zoneLog = Listen(zone);
        var remoteLog = Listen(remote);
        s.Step();
        for (int i = 0; i < 10; i++)
        {
            remote.Transform.Position += new Vector3(1, 0, 0);
            s.Step();
        }
        Assert.Equal(["enter Remote", "exit Remote"], zoneLog.Log);
        Assert.Equal(["enter Zone", "exit Zone"], remoteLog.Log);
        Assert.Equal(2, zoneLog.Stays); // x = -1, 0, 1 overlap: one enter, then two stays
    }

    [Fact]
    public void A_falling_body_and_a_walking_controller_set_triggers_off()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var high = s.Box("High", new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
        // The zone's underside is at 0.1, just above the floor, so the floor itself does not enter
        // it and add to the log.
        var low = s.Box("Low", new Vector3(4, 1.1f, 0), new Vector3(1, 2, 2), trigger: true);
        var highLog = Listen(high);
        var lowLog = Listen(low);
        var crate = s.Box("Crate", new Vector3(0, 6, 0), new Vector3(0.5f));
        crate.GameObject.AddComponent<Rigidbody>();
        var cc = s.Controller(Vector3.Zero);
        for (int i = 0; i < 100; i++)
        {
            // At 0.1 a step the controller ends near x = 10, beyond the zone that spans 3.5 to
            // 4.5. It is also out from under the crate long before that comes down at x = 0.
            cc.Move(new Vector3(0.1f, -0.1f, 0));
            s.Step();
        }
        Assert.Equal(["enter Crate", "exit Crate"], highLog.Log);
        Assert.Equal(["enter Player", "exit Player"], lowLog.Log);
    }

    [Fact]
    public void Disabling_or_destroying_inside_gives_one_exit_at_the_next_step_and_off_and_on_in_a_step_gives_nothing()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(4), trigger: true);
        var log = Listen(zone);
        var a = s.Sphere("A", Vector3.Zero, 0.5f);
        var b = s.Sphere("B", new Vector3(1, 0, 0), 0.5f);
        var c = s.Sphere("C", new Vector3(-1, 0, 0), 0.5f);
        s.Step();
        Assert.Equal(3, log.Log.Count);
        log.Log.Clear();

        // Both ways of switching off are undone before the step, which then finds the same three
        // pairs as before and has nothing to tell.
        a.Enabled = false;
        a.Enabled = true;
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        s.Step();
        Assert.Empty(log.Log);

        a.Enabled = false;
        // The destroyed sphere is still there when the coming step looks for overlaps, so its exit
        // follows one step after that of the disabled one.
        EngineObject.Destroy(b.GameObject);
        s.Step(); // the destroy happens at the end of this frame
        Assert.Equal(["exit A"], log.Log);
        s.Step();
        Assert.Equal(["exit A", "exit B"], log.Log);
        // Further steps must not repeat an exit that has already been told.
        s.Step(3);
        Assert.Equal(2, log.Log.Count);

        // A trigger switched off while something is inside tells its (still enabled) listener the pair ended.
        zone.Enabled = false;
        s.Step();
        Assert.Equal(["exit A", "exit B", "exit C"], log.Log);
    }

    [Fact]
    public void Triggers_ignore_triggers_and_the_layer_matrix_silences_pairs()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(4), trigger: true);
        var log = Listen(zone);
        // It lies right inside the zone and stays there to the end, so the logs also show that two
        // triggers give no event.
        s.Sphere("OtherZone", Vector3.Zero, 1, trigger: true);
        var quiet = s.Sphere("Quiet", Vector3.Zero, 0.5f);
        quiet.GameObject.Layer = 7;
        s.World.IgnoreLayerCollision(0, 7);
        s.Step(3);
        Assert.Empty(log.Log);
        // Passing false lets the two layers meet again. The sphere has been inside all along, so
        // the next step reports it as newly entered.
        s.World.IgnoreLayerCollision(0, 7, false);
        s.Step();
        Assert.Equal(["enter Quiet"], log.Log);
    }
    [Fact]
    public void Still_pairs_are_tested_again_once_a_shape_changes_and_the_sweep_follows_the_layout_without_telling_anything_new()
    {
        using var s = new PhysicsScene();
        // A row of zones along z, each with a still post inside, as a course lays them out.
        var zones = new List<SphereCollider>();
        var posts = new List<BoxCollider>();
        var logs = new List<Listener>();
        for (int i = 0; i < 8; i++)
        {
            zones.Add(s.Sphere("Zone" + i, new Vector3(0, 0, i * 10), 1, trigger: true));
            logs.Add(Listen(zones[i]));
            posts.Add(s.Box("Post" + i, new Vector3(0.5f, 0, i * 10), new Vector3(0.2f)));
        }
        // The post's nearest corner is at (0.65, 0.65), 0.92 from the zone's centre: inside the
        // radius of 1 but outside the 0.9 set further down.
        posts[1].Transform.Position = new Vector3(0.75f, 0.75f, 10); // near the rim, still inside
        s.Step(3);
        for (int i = 0; i < 8; i++)
            Assert.Equal(["enter Post" + i], logs[i].Log);

        // Bounds still meet, shapes no longer do: a post moved into the corner, a zone shrunk round its post.
        posts[0].Transform.Position = new Vector3(0.9f, 0.9f, 0);
        zones[1].Radius = 0.9f;
        // Post0's nearest corner is now at (0.8, 0.8), 1.13 from the centre, and Post1's 0.92
        // exceeds the new radius of 0.9. The bounding boxes still overlap in both cases, so the
        // exits depend on testing the exact shapes again.
        s.Step();
        Assert.Equal(["enter Post0", "exit Post0"], logs[0].Log);
        Assert.Equal(["enter Post1", "exit Post1"], logs[1].Log);

        // Scenery spread far along x turns the sweep; the pairs that go on tell nothing new, a new one is found.
        for (int i = 0; i < 20; i++)
            s.Box("Far" + i, new Vector3(100 + i * 50, 0, 0), new Vector3(1));
        // This box lies inside the last zone, at z = 70, and appears together with the far
        // scenery, so the sweep has to find a new pair just when its layout changes.
        s.Box("Late", new Vector3(0, -0.5f, 70), new Vector3(0.2f));
        s.Step(2);
        // Zones 0 and 1 have already logged an exit and zone 7 gets the late box; those between
        // must still hold their single enter.
        for (int i = 2; i < 7; i++)
            Assert.Equal(["enter Post" + i], logs[i].Log);
        Assert.Equal(["enter Post7", "enter Late"], logs[7].Log);
    }
    [Fact]
    public void A_listener_added_to_scenery_already_in_a_zone_is_told_from_the_next_step_on()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(4), trigger: true);
        var post = s.Box("Post", Vector3.Zero, new Vector3(0.5f));
        // A body whose part is a child: the body's own object is told too.
        var body = s.Host.CreateObject("Cart").AddComponent<Rigidbody>();
        body.UseGravity = false;
        var part = s.Host.CreateObject("Crate");
        part.Transform.SetParent(body.Transform);
        part.Transform.Position = new Vector3(1, 0, 0);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        s.Step(3); // nobody on the post's or the cart's side listens yet
        var postLog = Listen(post);
        // This listener sits on the body's object, which has no collider; the overlapping box
        // belongs to the child.
        var bodyLog = body.GameObject.AddComponent<Listener>();
        s.Step(2);
        // Each of the two steps reports a stay. The pair began before anyone listened, so no enter
        // is made up afterwards, as the logs checked below show by holding an exit alone.
        Assert.Equal(2, postLog.Stays);
        Assert.Equal(2, bodyLog.Stays);
        post.Transform.Position = new Vector3(0, 10, 0);
        // Moving the body takes the child's box along, and out of the zone.
        body.Transform.Position = new Vector3(0, 10, 0);
        s.Step();
        Assert.Equal(["exit Zone"], postLog.Log);
        Assert.Equal(["exit Zone"], bodyLog.Log);
    }
}
