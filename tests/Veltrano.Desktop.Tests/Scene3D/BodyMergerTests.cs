using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>A car's parts merged into one mesh per body, on the CPU only (no window needed).</summary>
public sealed class BodyMergerTests
{
    private static readonly Material Paint = new("Paint", new Color(0.8f, 0.1f, 0.1f));
    private static readonly Material Chrome = new("Chrome", new Color(0.9f, 0.9f, 0.9f)) { Gloss = 0.8f };
    private static readonly Material Glass = new("Glass", new Color(0.5f, 0.6f, 0.7f, 0.4f));

    private sealed class Car
    {
        public HeadlessHost Host = null!;
        public SceneTracker Tracker = null!;
        public BodyMerger Merger = null!;
        public DynamicBatcher Streams = null!;
        public GameObject Root = null!, Body = null!, Wheel = null!, Bumper = null!, Window = null!;
        public Runtime Runtime => Host.Runtime;
    }

    /// <summary>A car at the origin: a body with a roof and a chrome bumper, a glass window, and a wheel that spins while <paramref name="spin"/>.</summary>
    private static Car Build(bool spin)
    {
        var car = new Car { Host = new HeadlessHost() };
        car.Host.Runtime.Scenes.Register("Road", rt =>
        {
            car.Root = rt.CreateObject("Car");
            var rb = car.Root.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            car.Body = Part(rt, "Body", car.Root, new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.7f, 4.2f), Paint);
            Part(rt, "Roof", car.Body, new Vector3(0f, 0.6f, -0.2f), new Vector3(0.8f, 0.6f, 0.5f), Paint);
            car.Bumper = Part(rt, "Bumper", car.Root, new Vector3(0f, 0.35f, 2.15f), new Vector3(1.8f, 0.2f, 0.1f), Chrome);
            car.Window = Part(rt, "Window", car.Root, new Vector3(0f, 1.1f, 0.9f), new Vector3(1.4f, 0.4f, 0.05f), Glass);
            car.Wheel = Part(rt, "Wheel", car.Root, new Vector3(0.9f, 0.35f, 1.3f), new Vector3(0.25f, 0.7f, 0.7f), Paint);
            if (spin) car.Wheel.AddComponent<Spinner>();
        });
        car.Host.Start("Road");
        car.Tracker = new SceneTracker(car.Host.Runtime);
        car.Merger = new BodyMerger(car.Tracker);
        car.Streams = new DynamicBatcher();
        return car;
    }

    private static GameObject Part(Runtime rt, string name, GameObject parent, Vector3 at, Vector3 scale, Material m)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Material = m;
        return go;
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
    }

    /// <summary>One frame of the game, then the merger's part of a frame seen from <paramref name="eye"/> looking at the origin.</summary>
    private static void Frame(Car car, Vector3 eye)
    {
        car.Host.RunFrames(1);
        car.Tracker.Compact();
        car.Merger.Refresh();
        var forward = Vector3.Normalize(-eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var frustum = new Frustum(eye, forward, right, up, 60f, 16f / 9f, 0.1f, 500f);
        car.Streams.Begin();
        int hidden = 0;
        car.Merger.Draw(car.Streams, eye, frustum, null, gloss: true, ref hidden);
    }

    private static readonly Vector3 Near = new(6f, 3f, 8f);

    [Fact]
    public void The_rigid_parts_become_one_mesh_per_look_and_a_spinning_wheel_leaves_it_but_is_still_drawn()
    {
        var car = Build(spin: true);
        using var _ = car.Host;
        for (int i = 0; i < 3; i++) Frame(car, Near);

        var group = Assert.Single(car.Merger.Groups);
        // body, roof, bumper and wheel are the merger's; the see-through window stays with the scene's own drawing
        Assert.True(car.Merger.Owns(car.Body.GetComponent<MeshRenderer>()!));
        Assert.True(car.Merger.Owns(car.Wheel.GetComponent<MeshRenderer>()!));
        Assert.False(car.Merger.Owns(car.Window.GetComponent<MeshRenderer>()!));
        var wheel = group.Parts.Single(p => p.Renderer.GameObject == car.Wheel);
        Assert.True(wheel.Loose, "the wheel turned relative to the body");
        Assert.All(group.Parts.Where(p => p.Renderer.GameObject != car.Wheel), p => Assert.False(p.Loose));
        // body and roof (matte) and bumper (shiny): 3 boxes merged; the wheel on its own
        Assert.Equal(3 * 24, group.MergedVertices);
        Assert.Equal(3, car.Streams.ItemCount); // matte merge, shiny merge, wheel
        Assert.Equal(1, car.Merger.DrawnNear);

        // merged once for the car, once more when the wheel first turned; then never again while nothing changes
        int merges = car.Merger.Merges;
        for (int i = 0; i < 10; i++) Frame(car, Near);
        Assert.Equal(merges, car.Merger.Merges);
    }

    public enum Change { HidePart, ShowPartAgain, SwapMesh, ResizePart, MovePart, MakePartSeeThrough, MoveWholeCar }

    /// <summary>What a part can do after the merge, and what the merged mesh holds the next time the car is drawn.</summary>
    [Theory]
    [InlineData(Change.HidePart, 2 * 24, true)]
    [InlineData(Change.ShowPartAgain, 2 * 24, true)] // hidden and shown: changed twice, it goes on its own
    [InlineData(Change.SwapMesh, -1, true)]
    [InlineData(Change.ResizePart, 2 * 24, true)]
    [InlineData(Change.MovePart, 2 * 24, true)]
    [InlineData(Change.MakePartSeeThrough, 2 * 24, true)]
    [InlineData(Change.MoveWholeCar, 3 * 24, false)]
    public void A_part_that_changes_is_drawn_as_it_now_is(Change change, int mergedVertices, bool mergedAgain)
    {
        var car = Build(spin: false);
        using var _ = car.Host;
        for (int i = 0; i < 3; i++) Frame(car, Near);
        var group = Assert.Single(car.Merger.Groups);
        // the wheel stood still: everything but the window is merged
        Assert.Equal(4 * 24, group.MergedVertices);
        car.Runtime.Destroy(car.Wheel);
        Frame(car, Near);
        Assert.Equal(3 * 24, group.MergedVertices);
        int merges = car.Merger.Merges;

        var bumper = car.Bumper.GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case Change.HidePart: car.Bumper.SetActive(false); break;
            case Change.ShowPartAgain:
                car.Bumper.SetActive(false);
                Frame(car, Near);
                car.Bumper.SetActive(true);
                break;
            case Change.SwapMesh: bumper.Mesh = Mesh.Wedge; break;
            case Change.ResizePart: bumper.Size = new Vector3(2f, 1f, 1f); break;
            case Change.MovePart: car.Bumper.Transform.LocalPosition += new Vector3(0f, 0.1f, 0f); break;
            case Change.MakePartSeeThrough: bumper.Material = Glass; break;
            case Change.MoveWholeCar: car.Root.Transform.Position = new Vector3(1f, 0f, 2f); break;
        }
        Frame(car, Near);
        Frame(car, Near);
        // -1: the body and roof, and the bumper as a wedge now
        if (mergedVertices < 0) mergedVertices = 2 * 24 + MeshData.From(Mesh.Wedge).VertexCount;
        Assert.Equal(mergedVertices, car.Merger.Groups.Single().MergedVertices);
        Assert.Equal(mergedAgain, car.Merger.Merges > merges);
    }

    [Fact]
    public void A_brake_light_that_keeps_swapping_its_material_is_drawn_on_its_own_instead_of_merging_the_car_each_time()
    {
        var glow = new Material("Glow", new Color(1f, 0.1f, 0.1f)) { Emissive = true };
        var car = Build(spin: false);
        using var _ = car.Host;
        for (int i = 0; i < 3; i++) Frame(car, Near);
        var light = car.Bumper.GetComponent<MeshRenderer>()!;
        int merges = car.Merger.Merges;
        for (int i = 0; i < 40; i++)
        {
            light.Material = i % 2 == 0 ? glow : Chrome;
            Frame(car, Near);
        }
        var part = car.Merger.Groups.Single().Parts.Single(p => p.Renderer == light);
        Assert.True(part.Loose);
        Assert.InRange(car.Merger.Merges - merges, 1, BodyMerger.ChangesBeforeLoose);
        // still drawn every frame, on its own, in the material of the moment
        Assert.Equal(2, car.Streams.ItemCount); // the merged matte body (the wheel stands still in it) and the light's own
    }

    [Theory]
    // body, roof, bumper and wheel: four boxes out to the farthest distance, the three biggest past it,
    // nothing once the fog has all but hidden the car (glass is never in a stand-in)
    [InlineData(100f, 4 * BodyMerger.StandInBoxVertices, false)]
    [InlineData(200f, BodyMerger.FarthestBoxes * BodyMerger.StandInBoxVertices, false)]
    [InlineData(320f, 0, true)]
    public void The_farther_a_car_the_fewer_boxes_until_the_fog_hides_it(float distance, int vertices, bool fogHidden)
    {
        var car = Build(spin: false);
        using var _ = car.Host;
        car.Merger.FogHidesBeyond = 300f;
        for (int i = 0; i < 3; i++) Frame(car, Near);

        Frame(car, new Vector3(0f, 5f, -distance));
        Assert.Equal(vertices, car.Streams.VertexCount);
        Assert.Equal(fogHidden ? 0 : 1, car.Merger.DrawnFar);
        Assert.Equal(fogHidden ? 1 : 0, car.Merger.FogHidden);
        Assert.Equal(0, car.Merger.Culled);

        // coming near again it is the whole car once more
        Frame(car, Near);
        Assert.Equal(1, car.Merger.DrawnNear);
        Assert.Equal(car.Merger.Groups.Single().MergedVertices, car.Streams.VertexCount);
    }

    [Fact]
    public void A_far_car_is_a_few_boxes_and_a_car_out_of_view_costs_nothing_to_gather()
    {
        var car = Build(spin: true);
        using var _ = car.Host;
        for (int i = 0; i < 3; i++) Frame(car, Near);

        Frame(car, new Vector3(0f, 5f, -150f));
        Assert.Equal(1, car.Merger.DrawnFar);
        Assert.Equal(1, car.Streams.ItemCount); // the stand-in alone, wheel included
        var group = car.Merger.Groups.Single();
        Assert.InRange(group.StandInVertices, BodyMerger.StandInBoxVertices, BodyMerger.StandInBoxes * BodyMerger.StandInBoxVertices);

        // looking away from the car
        car.Host.RunFrames(1);
        car.Merger.Refresh();
        var eye = new Vector3(0f, 2f, -10f);
        var frustum = new Frustum(eye, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 500f);
        car.Streams.Begin();
        int hidden = 0;
        car.Merger.Draw(car.Streams, eye, frustum, null, gloss: true, ref hidden);
        Assert.Equal(1, car.Merger.Culled);
        Assert.Equal(0, car.Streams.ItemCount);
    }

    [Fact]
    public void A_body_with_more_parts_than_a_stream_holds_merges_what_fits_and_draws_the_rest_on_their_own()
    {
        var car = Build(spin: false);
        using var _ = car.Host;
        // a lorry of a thousand crates: far more vertices than one merged mesh may hold
        for (int i = 0; i < 1000; i++)
            Part(car.Runtime, "Crate" + i, car.Root, new Vector3(i % 10 * 0.2f, 1.5f, i / 10 * 0.05f), new Vector3(0.1f), Paint);
        Frame(car, Near);
        Frame(car, Near);
        var group = car.Merger.Groups.Single();
        // boxes of 24 vertices: as many matte parts (body, roof, wheel, crates) as fit, plus the shiny bumper
        int fit = BodyMerger.MaxMergedVertices / 24;
        Assert.Equal(fit * 24 + 24, group.MergedVertices);
        int loose = group.Parts.Count(p => p.Loose);
        Assert.Equal(1003 - fit, loose);
        Assert.Equal(2 + loose, car.Streams.ItemCount); // the matte merge, the shiny bumper's, and each loose part
    }

    [Fact]
    public void A_parked_car_is_not_drawn_and_one_made_later_is_merged()
    {
        var car = Build(spin: false);
        using var _ = car.Host;
        Frame(car, Near);
        car.Root.SetActive(false);
        Frame(car, Near);
        Assert.Equal(0, car.Streams.ItemCount);
        car.Root.SetActive(true);

        var second = car.Runtime.CreateObject("Second car");
        second.Transform.Position = new Vector3(0f, 0f, 3f);
        second.AddComponent<Rigidbody>().IsKinematic = true;
        Part(car.Runtime, "Body", second, new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.7f, 4.2f), Paint);
        int merges = car.Merger.Merges;
        Frame(car, Near);
        Assert.Equal(2, car.Merger.Groups.Count);
        Assert.Equal(2, car.Merger.DrawnNear);
        Assert.Equal(24, car.Merger.Groups.Single(g => g.Body.GameObject == second).MergedVertices);
        // the new car was merged; the first one, whose parts did not change, was not merged again
        Assert.Equal(merges + 1, car.Merger.Merges);

        // something else in the scene coming and going does not merge any car again
        merges = car.Merger.Merges;
        var pickup = car.Runtime.CreateObject("Pickup");
        pickup.AddComponent<MeshRenderer>();
        Frame(car, Near);
        car.Runtime.Destroy(pickup);
        Frame(car, Near);
        Assert.Equal(merges, car.Merger.Merges);
    }
}
