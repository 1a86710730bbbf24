/*
 * Runs small physics scenes and checks which trigger contacts are reported, to which objects and
 * in what order, for dynamic, kinematic, hidden, destroyed and relocated colliders. A test builds
 * its scene in the callback given to PhysicsScene.Start, steps the host by frames or seconds, then
 * reads the ContactLog components that recorded the events. The logs are attached in that
 * callback, before the test steps the host, so a first enter is not missed. The numbers rest on 60
 * frames and 100 fixed steps a second, so speeds, sizes and run lengths have to change together.
 * Collector, at the end, removes a pickup from inside its own enter callback.
 */
using System.Numerics;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A body gliding along +X at 5 units/s, without gravity, through a trigger box 2 units wide at x = 0.</summary>
    private static (Hosting.HeadlessHost host, Rigidbody body, ContactLog onBody, ContactLog onTrigger) Glide(bool triggerIsChildOfParent = false)
    {
        // The scene callback has run by the time Start returns, so these locals are filled before
        // they are handed back; null! only quiets the compiler until then.
        Rigidbody body = null!;
        ContactLog onBody = null!, onTrigger = null!;
        var host = PhysicsScene.Start(rt =>
        {
            var parent = triggerIsChildOfParent ? rt.CreateObject("Pickups") : null;
            var gate = PhysicsScene.StaticBox(rt, "Gate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true, parent: parent);
            onTrigger = gate.GameObject.AddComponent<ContactLog>();
            body = PhysicsScene.BoxBody(rt, "Car", new Vector3(-6f, 1f, 0f), Vector3.One);
            body.UseGravity = false;
            // With gravity off nothing slows the body, so its position is -6 + 5t: it meets the
            // trigger at x = -1.5 after 0.9 s and leaves it at x = 1.5 after 1.5 s.
            body.Velocity = new Vector3(5f, 0f, 0f);
            onBody = body.GameObject.AddComponent<ContactLog>();
        });
        // The host is still alive here and belongs to the caller, which has to dispose it.
        return (host, body, onBody, onTrigger);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_once_stays_then_exit_once_on_both_objects()
    {
        var (host, body, onBody, onTrigger) = Glide();
        // A deconstructed tuple element cannot be declared with using, so a second variable takes
        // over the disposal of the host.
        using var _h = host;
        host.RunSeconds(3f);

        // Three seconds at 5 units/s carry the body from -6 to 9; a trigger that pushed back like
        // a solid would leave it short of 8.
        Assert.True(body.Transform.Position.X > 8f, "the body was stopped by a trigger");
        foreach (var (log, other) in new[] { (onBody, "Gate"), (onTrigger, "Car") })
        {
            // Sequence shows a run of stays as a single "stay", so it proves the order only; the
            // counts below prove that enter and exit came once and how long the stay lasted.
            Assert.Equal("enter,stay,exit", log.Sequence(other));
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
            // overlap while |x| < 1.5: 3 units at 5 units/s is 0.6 s, about 60 fixed steps
            Assert.InRange(log.Count("stay"), 50, 62);
            Assert.Equal(0, log.Count("collision"));
        }
    }

    [Fact]
    public void Only_enabled_components_on_shown_objects_hear_contacts()
    {
        var (host, _, onBody, onTrigger) = Glide();
        using var _h = host;
        // Only the listener is switched off, not the collider: the pair still exists, which is why
        // the body's own log must show the full sequence below.
        onTrigger.Enabled = false;
        host.RunSeconds(3f);

        Assert.Empty(onTrigger.Events);
        Assert.Equal("enter,stay,exit", onBody.Sequence("Gate"));
    }

    [Fact]
    public void A_hidden_trigger_takes_no_part_and_counts_again_once_shown()
    {
        var (host, body, onBody, _) = Glide();
        using var _h = host;
        var gate = host.Find("Gate");
        // Stops soon after the first overlap, near x = -1.25, with 120 frames as the limit. The
        // body has to be still well inside the gate, because the next ten frames carry it about
        // 0.8 units further and it must not have left by then.
        host.RunUntil(() => onBody.Count("stay") >= 5, 120);

        gate.SetActive(false);
        // Taken after hiding, so any stay reported during the next five frames shows up as a
        // difference.
        int stays = onBody.Count("stay");
        host.RunFrames(5);
        Assert.Equal(stays, onBody.Count("stay"));
        Assert.Equal(0, onBody.Count("exit")); // hiding is not leaving

        gate.SetActive(true);
        host.RunFrames(5);
        // The gate comes back around a body that is already inside it, and that counts as a fresh
        // enter, the second one.
        Assert.Equal(2, onBody.Count("enter"));
        Assert.True(onBody.Count("stay") > stays);
        host.RunSeconds(2f);
        // The single exit is the real departure at x = 1.5; one for the hiding would make it two.
        Assert.Equal(1, onBody.Count("exit"));
        Assert.True(body.Transform.Position.X > 5f);
    }

    [Fact]
    public void Destroying_a_pickup_in_its_enter_callback_ends_its_contacts_without_an_exit()
    {
        Rigidbody car = null!;
        Collector collector = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            var pickups = rt.CreateObject("Pickups");
            for (int i = 0; i < 3; i++)
            {
                // Coins stand at x = 0, 4 and 8, each 1 wide, and the car is 2 long, so it
                // overlaps a coin only within 1.5 units of its centre. It has left one coin's
                // place before it reaches the next, and the order of collection is fixed.
                var p = PhysicsScene.StaticBox(rt, "Coin" + i, new Vector3(4f * i, 1f, 0f), new Vector3(1f, 1f, 1f), trigger: true, parent: pickups);
                p.GameObject.Tag = "MoneyBonus";
            }
            car = PhysicsScene.BoxBody(rt, "Car", new Vector3(-4f, 1f, 0f), new Vector3(2f, 1f, 1f));
            car.UseGravity = false;
            car.Velocity = new Vector3(10f, 0f, 0f);
            // the detector under the car is a second collider of the same body: the pickup must still pay once
            var detector = PhysicsScene.StaticBox(rt, "Detector", new Vector3(-4f, 1f, 0f), new Vector3(1.5f, 1.2f, 1.2f), trigger: true, parent: car.GameObject);
            collector = car.GameObject.AddComponent<Collector>();
            _ = detector;
        });
        // At 10 units/s the car runs from -4 to 16, well past the last coin at 8, so a late exit
        // would have had time to arrive.
        host.RunSeconds(2f);

        // Comparing the whole list checks the order and also that no coin was paid twice, once for
        // the car's box and once for the detector.
        Assert.Equal(new[] { "Coin0", "Coin1", "Coin2" }, collector.Collected);
        Assert.Empty(collector.Exits);
        Assert.Null(host.Runtime.FindWithTag("MoneyBonus"));
        // Pairs of destroyed coins must be dropped from the world's bookkeeping too, and the
        // detector overlapping its own car must not be counted as a pair.
        Assert.Equal(0, host.World().TriggerPairCount);
    }

    [Fact]
    public void A_trigger_under_a_body_reports_the_ground_it_touches_but_not_its_own_car()
    {
        Rigidbody car = null!;
        ContactLog onDetector = null!, onCar = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            car = PhysicsScene.BoxBody(rt, "Car", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
            car.GameObject.Tag = "Player";
            // the detector reaches a little below the car's box, into the ground it rests on
            var detector = rt.CreateObject("Detector", car.GameObject);
            // Half a unit down puts the detector's centre on the underside of the 1-unit-high box.
            // Being 0.2 high, it reaches 0.1 below the car and so stays in the ground while the
            // car rests on it.
            detector.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            var trigger = detector.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.5f, 0.2f, 3f);
            trigger.IsTrigger = true;
            onDetector = detector.AddComponent<ContactLog>();
            onCar = car.GameObject.AddComponent<ContactLog>();
        });

        // The collider sits on a child object without a Rigidbody of its own, so it has to find
        // the car's body above it; the own-car rule checked below concerns colliders of one body.
        Assert.Same(car, host.Find("Detector").GetComponent<BoxCollider>()!.AttachedRigidbody);
        host.RunSeconds(2f); // falls half a unit and settles
        Assert.InRange(car.Transform.Position.Y, 0.47f, 0.52f);
        // Baseline once the car has come to rest. One more second is 100 fixed steps, so about 100
        // further stays are due even though the body falls asleep.
        int stays = onDetector.Count("stay", "Floor");
        host.RunSeconds(1f);

        Assert.Equal(1, onDetector.Count("enter", "Floor"));
        Assert.True(car.IsSleeping, "the resting car should be asleep by now");
        Assert.InRange(onDetector.Count("stay", "Floor") - stays, 95, 101); // every step, asleep or not
        Assert.DoesNotContain(onDetector.Events, e => e.Other.GameObject == car.GameObject);
        Assert.Equal(onDetector.Count("stay", "Floor"), onCar.Count("stay", "Floor")); // the car's object hears its child trigger

        // lifted off the ground, the detector leaves it
        car.Teleport(new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // At y = 5 the detector's lower edge is at 4.4, and three frames are too short to fall
        // back, so the exit cannot be followed by a new enter.
        host.RunFrames(3);
        Assert.Equal(1, onDetector.Count("exit", "Floor"));
    }

    [Fact]
    public void A_detector_trigger_meets_other_triggers_such_as_a_ramp_marker()
    {
        ContactLog onDetector = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            var marker = PhysicsScene.StaticBox(rt, "RampMarker", new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
            marker.GameObject.Tag = "Ramp";
            // a body whose only collider is a trigger
            var car = rt.CreateObject("Car");
            car.Transform.Position = new Vector3(0f, 0f, -5f);
            var body = car.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // The detector moves from z = -5 to 7 in the two seconds run below. Its half length of
            // 0.5 and the marker's of 1 make them overlap while |z| < 1.5, so the whole crossing
            // fits in.
            body.Velocity = new Vector3(0f, 0f, 6f);
            var detector = PhysicsScene.StaticBox(rt, "Detector", car.Transform.Position, new Vector3(1f, 0.5f, 1f), trigger: true, parent: car);
            onDetector = detector.GameObject.AddComponent<ContactLog>();
        });
        host.RunSeconds(2f);

        Assert.Equal("enter,stay,exit", onDetector.Sequence("RampMarker"));
        // The last event is the exit, so the other collider's tag must still be readable when the
        // contact ends.
        Assert.Equal("Ramp", onDetector.Events[^1].Other.Tag);
    }

    [Fact]
    public void A_kinematic_body_triggers_static_triggers_too()
    {
        Rigidbody shuttle = null!;
        ContactLog onGate = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            onGate = PhysicsScene.StaticBox(rt, "Gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).GameObject.AddComponent<ContactLog>();
            shuttle = PhysicsScene.BoxBody(rt, "Shuttle", new Vector3(-5f, 0f, 0f), Vector3.One);
            shuttle.IsKinematic = true;
        });
        for (int frame = 0; frame <= 60; frame++)
        {
            // The shuttle is placed by hand each frame, 1/6 unit at a time from -5 to 5. It
            // overlaps the gate while |x| < 1.5, so the enter falls near frame 22 and the exit
            // near frame 39.
            shuttle.Transform.Position = new Vector3(-5f + frame / 6f, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.Equal("enter,stay,exit", onGate.Sequence("Shuttle"));
    }

    /// <summary>
    /// A kinematic car crossing a kilometre of city asks only the triggers filed near it: it still meets the
    /// gates on its way and the zone around the whole city (too wide to be filed by square), misses the gate
    /// beside the road, and a gate moved after the start counts where it now stands, not where it stood.
    /// </summary>
    [Fact]
    public void A_kinematic_car_across_a_wide_city_meets_the_triggers_where_they_stand()
    {
        Rigidbody car = null!;
        ContactLog onCar = null!;
        BoxCollider movedOn = null!, movedOff = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            foreach (var (name, x, z) in new[] { ("Gate A", 100f, 0f), ("Gate B", 900f, 0f), ("Beside", 500f, 40f) })
                PhysicsScene.StaticBox(rt, name, new Vector3(x, 0f, z), new Vector3(2f, 2f, 2f), trigger: true);
            // The zone spans x from -700 to 1700, so the car starts inside it and never gets out:
            // an enter and stays, but no exit.
            PhysicsScene.StaticBox(rt, "Zone", new Vector3(500f, 0f, 0f), new Vector3(2400f, 4f, 2400f), trigger: true);
            movedOn = PhysicsScene.StaticBox(rt, "Moved on", new Vector3(300f, 0f, 60f), new Vector3(2f, 2f, 2f), trigger: true);
            movedOff = PhysicsScene.StaticBox(rt, "Moved off", new Vector3(400f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
            car = PhysicsScene.BoxBody(rt, "Car", Vector3.Zero, new Vector3(2f, 1f, 2f));
            car.IsKinematic = true;
            onCar = car.GameObject.AddComponent<ContactLog>();
        });
        int movedOnMetAt = -1;
        for (int x = 0; x <= 1000; x++)
        {
            // Both gates are moved while the car is still far from their old and new places, so
            // neither has been met and the log can only show where they stand afterwards.
            if (x == 5)
            {
                movedOn.Transform.Position = new Vector3(700f, 0f, 0f);
                movedOff.Transform.Position = new Vector3(400f, 0f, 60f);
            }
            // One unit a frame is less than the 4 units over which car and gate overlap, so no
            // gate can be jumped over.
            car.Transform.Position = new Vector3(x, 0f, 0f);
            host.RunFrames(1);
            if (movedOnMetAt < 0 && onCar.Count("enter", "Moved on") > 0) movedOnMetAt = x;
        }

        Assert.Equal("enter,stay,exit", onCar.Sequence("Gate A"));
        Assert.Equal("enter,stay,exit", onCar.Sequence("Gate B"));
        Assert.Equal("enter,stay", onCar.Sequence("Zone"));
        Assert.Equal("", onCar.Sequence("Beside"));
        Assert.Equal("", onCar.Sequence("Moved off"));
        // Car and gate each reach 1 unit from their centres, so they touch at 698 and overlap from
        // 699; the range leaves a little room for the frame in which the enter is delivered.
        Assert.InRange(movedOnMetAt, 697, 703);
    }

    [Fact]
    public void A_kinematic_bar_wider_than_a_district_meets_every_trigger_along_it()
    {
        Rigidbody bar = null!;
        var gates = new List<ContactLog>();
        using var host = PhysicsScene.Start(rt =>
        {
            for (int i = 0; i < 15; i++)
                gates.Add(PhysicsScene.StaticBox(rt, "Gate " + i, new Vector3(i * 100f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true).GameObject.AddComponent<ContactLog>());
            PhysicsScene.StaticBox(rt, "Aside", new Vector3(700f, 0f, 30f), new Vector3(2f, 2f, 2f), trigger: true).GameObject.AddComponent<ContactLog>();
            // The bar is 1500 long around x = 700 and so covers -50 to 1450, which takes in the
            // gates from 0 to 1400. It starts at z = 50, clear of them.
            bar = PhysicsScene.BoxBody(rt, "Bar", new Vector3(700f, 0f, 50f), new Vector3(1500f, 0.5f, 0.5f));
            bar.IsKinematic = true;
            bar.UseGravity = false;
        });
        host.RunFrames(5);
        // The bar jumps over z = 30 in one move instead of sweeping through it, so "Aside" is
        // never overlapped and must not become a sixteenth pair.
        bar.Transform.Position = new Vector3(700f, 0f, 0f);
        host.RunFrames(2);

        Assert.All(gates, g => Assert.Equal("enter,stay", g.Sequence("Bar")));
        Assert.Equal(15, host.World().TriggerPairCount);
    }

    /// <summary>
    /// The first four values combine static or kinematic with trigger or solid; the last two start
    /// differently and change at frame 10, before the shuttle arrives.
    /// </summary>
    public enum Gate { StaticTrigger, StaticSolid, KinematicTrigger, KinematicSolid, StaticTriggerAddedLate, StaticTriggerMadeSolid }

    /// <summary>
    /// A kinematic shuttle slides through a gate: which pairs without a dynamic body report overlaps.
    /// Any pair with a trigger in it does, two solids never do, and a gate that comes late or stops
    /// being a trigger counts as it is when the shuttle gets there. With a car park of kinematic boxes
    /// nearby the solids outnumber the static triggers, and the triggers do the looking.
    /// </summary>
    [Theory]
    [InlineData(Gate.StaticTrigger, false, "enter,stay,exit", 12)]
    [InlineData(Gate.StaticTriggerAddedLate, false, "enter,stay,exit", 12)]
    [InlineData(Gate.StaticTriggerMadeSolid, false, "", 12)]
    [InlineData(Gate.KinematicTrigger, false, "enter,stay,exit", 12)]
    [InlineData(Gate.StaticTrigger, false, "enter,stay,exit")]
    [InlineData(Gate.StaticTrigger, true, "enter,stay,exit")]
    [InlineData(Gate.StaticSolid, true, "enter,stay,exit")]
    [InlineData(Gate.StaticSolid, false, "")]
    [InlineData(Gate.KinematicTrigger, false, "enter,stay,exit")]
    [InlineData(Gate.KinematicSolid, true, "enter,stay,exit")]
    [InlineData(Gate.KinematicSolid, false, "")]
    [InlineData(Gate.StaticTriggerAddedLate, false, "enter,stay,exit")]
    [InlineData(Gate.StaticTriggerMadeSolid, false, "")]
    public void A_kinematic_shuttle_meets_a_gate_when_either_is_a_trigger(Gate gate, bool shuttleIsTrigger, string expected, int parked = 0)
    {
        Rigidbody shuttle = null!;
        BoxCollider gateBox = null!;
        ContactLog onShuttle = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            // other pickups far off, so the gate is one of several static triggers
            for (int i = 0; i < 5; i++) PhysicsScene.StaticBox(rt, "Far " + i, new Vector3(40f + 5f * i, 0f, 30f), Vector3.One, trigger: true);
            for (int i = 0; i < parked; i++) PhysicsScene.BoxBody(rt, "Parked " + i, new Vector3(3f * i, 0f, -20f), Vector3.One).IsKinematic = true;
            shuttle = PhysicsScene.BoxBody(rt, "Shuttle", new Vector3(-5f, 0f, 0f), Vector3.One);
            shuttle.IsKinematic = true;
            shuttle.GetComponent<BoxCollider>()!.IsTrigger = shuttleIsTrigger;
            onShuttle = shuttle.GameObject.AddComponent<ContactLog>();
            // The gate is left out of the scene here, and gateBox stays null in this case; only
            // the made-solid case uses it later.
            if (gate == Gate.StaticTriggerAddedLate) return;
            // The made-solid gate has to begin as a trigger, so that the change at frame 10 really
            // takes a known trigger away.
            bool trigger = gate is Gate.StaticTrigger or Gate.KinematicTrigger or Gate.StaticTriggerMadeSolid;
            if (gate is Gate.KinematicTrigger or Gate.KinematicSolid)
            {
                var body = PhysicsScene.BoxBody(rt, "Gate", Vector3.Zero, new Vector3(2f, 2f, 2f));
                body.IsKinematic = true;
                gateBox = body.GetComponent<BoxCollider>()!;
                gateBox.IsTrigger = trigger;
            }
            else gateBox = PhysicsScene.StaticBox(rt, "Gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger);
        });
        for (int frame = 0; frame <= 60; frame++)
        {
            if (frame == 10 && gate == Gate.StaticTriggerAddedLate)
                PhysicsScene.StaticBox(host.Runtime, "Gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
            // At frame 10 the shuttle is at x = -3.33, still short of the overlap at -1.5, so the
            // gate was never met as a trigger and no event is due.
            if (frame == 10 && gate == Gate.StaticTriggerMadeSolid) gateBox.IsTrigger = false;
            shuttle.Transform.Position = new Vector3(-5f + frame / 6f, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.Equal(expected, onShuttle.Sequence("Gate"));
        Assert.Equal("", onShuttle.Sequence("Far 0"));
    }
}

/// <summary>The pickup rule of the driving scenes: a "MoneyBonus" trigger is collected and removed at once.</summary>
internal sealed class Collector : Component
{
    public readonly List<string> Collected = new();
    public readonly List<string> Exits = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Other triggers are ignored, so only tagged objects are recorded and destroyed.
        if (!other.GameObject.CompareTag("MoneyBonus")) return;
        Collected.Add(other.Name);
        // Destroys the other object while its contact is being reported; the physics step has to
        // cope with a collider vanishing in the middle of its callbacks.
        Runtime.Destroy(other.GameObject);
    }

    /// <summary>
    /// Takes exits from any collider without looking at the tag, so an empty list means that no
    /// exit of any kind arrived.
    /// </summary>
    protected internal override void OnTriggerExit(Collider other) => Exits.Add(other.Name);
}
