/*
 * Checks how the engine turns objects, maps points between world and screen, casts rays, reports
 * contacts and picks the main camera. Each test gets an engine of its own from NewEngine, already
 * holding one camera object, and places shapes with Solid, so no state passes from one test to
 * another. Poses, rays and the main camera are read straight after a change, while contacts are
 * looked for only after Engine.Step has run. ContactLog gathers what the engine reports to an
 * object, and Near compares vectors within a tolerance, since the turns leave rounding errors.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Hears of every collision of its object.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Names stay in the order heard and repeats are kept, so the length of the list is the number
    /// of contacts begun.
    /// </summary>
    public readonly List<string> Met = new();
    protected internal override void OnCollisionEnter(GameObject other) => Met.Add(other.name);
}

public class SpatialTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The screen of 600 by 1000 and the viewport of 1080 by 1800 both have the ratio 0.6, so the
    /// viewport's middle (540, 900) falls on the screen's middle. The eye starts at the engine's
    /// default place and turn; a test that needs a view aims it itself.
    /// </summary>
    private static Engine NewEngine(out GameObject eye, bool perspective = true)
    {
        var e = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        e.ScreenSize = new Vector2(600, 1000);
        eye = e.CreateObject("Eye");
        e.AddCamera(eye, new Camera { orthographic = !perspective, fieldOfView = 60f, Viewport = new UiRect(0, 0, 1080, 1800) });
        return e;
    }

    /// <summary>
    /// The size is the full extent, not the half: a sphere of size 10 has a radius of 5. The
    /// collider is set after the position, and the object is active from the start.
    /// </summary>
    private static GameObject Solid(Engine e, string name, Shape3D shape, Vector3 at, Vector3 size)
    {
        var o = e.CreateObject(name);
        o.position = at;
        o.Collider = new Collider { Shape = shape, Size = size };
        return o;
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN, and the comparison is then false, so a broken
    /// result fails instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Each turn: axis (x, y or z), degrees, W for the world's axis or S for the object's own.
    [Theory]
    [InlineData("y90W", 0, 0, -1, 0, 1, 0)]
    [InlineData("x90W", 1, 0, 0, 0, 0, 1)]
    [InlineData("x90W y90W", 0, 0, -1, 1, 0, 0)]
    [InlineData("x90W y90S", 0, 1, 0, 0, 0, 1)]
    [InlineData("z-90S", 0, -1, 0, 1, 0, 0)]
    [InlineData("y45W y45S", 0, 0, -1, 0, 1, 0)]
    public void Turns_about_world_and_own_axes_move_the_objects_axes(string turns, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        var e = NewEngine(out _);
        var o = e.CreateObject("Turned");
        // Turns are applied from left to right, and the order matters. After x90W the object's own
        // y axis points along world z, so y90S carries right from x to y, while y90W turns about
        // the world's y and carries right to −z.
        foreach (var t in turns.Split(' '))
        {
            // Any letter but x or y counts as z.
            var axis = t[0] switch { 'x' => Vector3.UnitX, 'y' => Vector3.UnitY, _ => Vector3.UnitZ };
            // The slice drops the axis letter and the closing W or S, so "z-90S" gives -90. The
            // invariant culture keeps the reading the same on machines with other number formats.
            float degrees = float.Parse(t[1..^1], System.Globalization.CultureInfo.InvariantCulture);
            o.Rotate(axis, degrees, t[^1] == 'W' ? Space.World : Space.Self);
        }
        Near(new Vector3(rx, ry, rz), o.right);
        Near(new Vector3(ux, uy, uz), o.up);
    }

    [Fact]
    public void Many_small_turns_add_up_without_drift_and_bad_values_are_refused()
    {
        var e = NewEngine(out _);
        var o = e.CreateObject("Spinner");
        // 3600 turns of one degree are ten full circles, so right must come back to x. The
        // tolerance is wider here because the rounding errors of all those turns add up.
        for (int i = 0; i < 3600; i++) o.Rotate(Vector3.UnitY, 1f, Space.World);
        Near(Vector3.UnitX, o.right, 1e-3f);
        // A rotation is a quaternion of length 1; if repeated products let the length wander, the
        // axes derived from it would stretch or shrink.
        Assert.Equal(1f, o.rotation.Length(), 3);

        // An angle that is not a number, or an axis without direction, must leave the rotation as
        // it was. One NaN let in would spread to all later turns.
        o.Rotate(Vector3.UnitY, float.NaN);
        o.Rotate(Vector3.Zero, 30f);
        Near(Vector3.UnitX, o.right, 1e-3f);
        // The whole scale is refused for one infinite component; the two good ones are not taken
        // over either.
        o.localScale = new Vector3(float.PositiveInfinity, 1, 1);
        Assert.Equal(Vector3.One, o.localScale);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_above()
    {
        var e = NewEngine(out var eye);
        eye.position = new Vector3(0, 150, 300);
        eye.LookAt(new Vector3(0, 120, 0));
        // The direction is target minus eye: (0, 120, 0) − (0, 150, 300) = (0, −30, −300), scaled
        // to length 1.
        Near(Vector3.Normalize(new Vector3(0, -30, -300)), eye.forward);
        Assert.True(eye.up.Y > 0.9f);
        // The target lies straight ahead and a little below, so the eye only tips about x. A right
        // axis that left x would mean that the look had added a roll.
        Near(Vector3.UnitX, eye.right);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(40, -30, -60)]
    [InlineData(-80, 10, 80)]
    [InlineData(70, 200, -80)]
    public void A_point_seen_through_the_camera_lies_on_the_ray_back_through_its_screen_point(float x, float y, float z)
    {
        var e = NewEngine(out var eye);
        eye.position = new Vector3(0, 150, 300);
        eye.LookAt(new Vector3(0, 120, 0));
        var point = new Vector3(x, y, z);
        // The result says whether the point lies in front of the camera; the screen point is used
        // only once that holds.
        Assert.True(e.WorldToScreenPoint(point, out var screen));
        var ray = e.ScreenPointToRay(screen);
        Near(eye.position, ray.Origin);
        // Projecting the offset onto the ray's direction gives the distance at which the ray
        // passes closest to the point. It must be positive, or the ray would run away from the
        // point, and the place at that distance must be the point itself.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 0.01f, "the ray misses the point it came from");
        // The middle of the viewport looks straight along the camera.
        Near(eye.forward, e.ScreenPointToRay(e.CanvasToScreen(new Vector2(540, 900))).Direction, 1e-3f);
        // A point 5 units behind the eye would still project to some screen position, mirrored, so
        // the method has to answer false.
        Assert.False(e.WorldToScreenPoint(eye.position - eye.forward * 5f, out _));
    }

    [Fact]
    public void A_ray_reports_the_nearest_collider_it_enters_with_its_object_and_distance()
    {
        var e = NewEngine(out _);
        // The farther cube is created first, so a ray that took the first collider it found, and
        // not the nearest, would fail here.
        var far = Solid(e, "Far", Shape3D.Cube, new Vector3(0, 0, -50), new Vector3(10));
        var near = Solid(e, "Near", Shape3D.Sphere, new Vector3(0, 0, -20), new Vector3(10));
        near.tag = "wall";
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        Assert.True(e.Raycast(ray, out var hit));
        Assert.Same(near, hit.gameObject);
        Assert.Same(near.Collider, hit.collider);
        Assert.Equal("wall", hit.gameObject!.tag);
        // The sphere's centre is 20 away and its radius is 5, so the ray enters at 15. The
        // distance is measured to the surface, not to the centre.
        Assert.Equal(15f, hit.distance, 3);
        Near(new Vector3(0, 0, -15), hit.point, 1e-3f);

        // With the sphere hidden the ray passes on to the cube, whose near face lies at 50 − 5 =
        // 45. A limit of 40 therefore stops short of it.
        near.SetActive(false);
        Assert.True(e.Raycast(ray, out hit));
        Assert.Same(far, hit.gameObject);
        Assert.Equal(45f, hit.distance, 3);
        Assert.False(e.Raycast(ray, out _, maxDistance: 40f));

        far.Collider!.Enabled = false;
        Assert.False(e.Raycast(ray, out _));
        // The collider is switched on again before the removal, so that the miss that follows can
        // come only from the removal.
        far.Collider.Enabled = true;
        e.Remove(far);
        Assert.False(e.Raycast(ray, out _)); // asked to go: no longer hit, even within its last frame
    }

    // A ray along −z at height y and offset x, against a solid of side 10 at the origin (from z = 20).
    [Theory]
    [InlineData(Shape3D.Cube, 0f, 4.9f, 0f, true)]
    [InlineData(Shape3D.Cube, 0f, 4.5f, 4.5f, true)]
    [InlineData(Shape3D.Sphere, 0f, 4.5f, 4.5f, false)]
    [InlineData(Shape3D.Cylinder, 0f, 4.5f, 4.5f, true)]
    [InlineData(Shape3D.Cylinder, 0f, 4.5f, -4.5f, true)]
    [InlineData(Shape3D.Cylinder, 0f, 5.5f, 0f, false)]
    [InlineData(Shape3D.Sphere, 0f, 3f, 3f, true)]
    [InlineData(Shape3D.Cube, 45f, 6.5f, 0f, true)]
    [InlineData(Shape3D.Cube, 0f, 6.5f, 0f, false)]
    public void Rays_meet_each_shape_where_it_is_and_only_there(Shape3D shape, float turnDegrees, float x, float y, bool hits)
    {
        var e = NewEngine(out _);
        var o = Solid(e, "Target", shape, Vector3.Zero, new Vector3(10));
        // Turned by 45 degrees, the cube reaches 5 × √2 ≈ 7.07 along x, so a ray at x = 6.5 hits
        // it; unturned it ends at 5 and the same ray misses. At x = y = 4.5 the ray is about 6.36
        // from the centre, outside the sphere of radius 5 but inside the cube and the upright
        // cylinder.
        o.Rotate(Vector3.UnitY, turnDegrees, Space.World);
        Assert.Equal(hits, e.Raycast(new Ray(new Vector3(x, y, 20), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_does_not_hit_it_and_cylinder_caps_are_solid()
    {
        var e = NewEngine(out _);
        Solid(e, "Around", Shape3D.Cube, Vector3.Zero, new Vector3(10));
        Assert.False(e.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));

        // A second engine keeps the cube out of the way: its top at y = 5 would take the hit
        // before the drum's.
        var e2 = NewEngine(out _);
        var drum = Solid(e2, "Drum", Shape3D.Cylinder, Vector3.Zero, new Vector3(10, 4, 10));
        Assert.True(e2.Raycast(new Ray(new Vector3(3, 50, 0), -Vector3.UnitY), out var hit));
        Assert.Same(drum, hit.gameObject);
        // The drum is 4 high, so its cap lies at y = 2, and 50 − 2 = 48. The ray comes down at x =
        // 3, inside the radius of 5, and can enter only through the cap.
        Assert.Equal(48f, hit.distance, 3);
    }

    [Fact]
    public void Colliders_coming_into_contact_tell_both_objects_once_per_contact()
    {
        var e = NewEngine(out _);
        // The ceiling's underside is at 100 − 5 = 95. The riser's radius is 10, so it touches once
        // its centre is at 85 or higher.
        var ceiling = Solid(e, "Ceiling", Shape3D.Cube, new Vector3(0, 100, 0), new Vector3(200, 10, 200));
        var heard = ceiling.AddBehaviour(new ContactLog());
        var riser = Solid(e, "Riser", Shape3D.Sphere, new Vector3(30, 0, -30), new Vector3(20));
        var riserHeard = riser.AddBehaviour(new ContactLog());
        var idle = Solid(e, "Idle", Shape3D.Cube, new Vector3(300, 0, 0), new Vector3(5));
        idle.AddBehaviour(new ContactLog());
        e.Load();
        // One step with the solids apart comes first, so the later contact is a change from a
        // known state.
        e.Step(Frame);

        riser.position = new Vector3(30, 50, -30);
        // The riser's top is at 60 here, well short of 95, and several steps must bring no report.
        for (int i = 0; i < 5; i++) e.Step(Frame);
        Assert.Empty(heard.Met);

        riser.position = new Vector3(30, 88, -30); // its top reaches into the ceiling
        // The overlap lasts through ten steps, yet each side hears one report: the beginning of a
        // contact counts, not its going on.
        for (int i = 0; i < 10; i++) e.Step(Frame);
        Assert.Equal(new[] { "Riser" }, heard.Met);
        Assert.Equal(new[] { "Ceiling" }, riserHeard.Met);
        Assert.Empty(idle.GetBehaviour<ContactLog>()!.Met);

        // The contact must be seen to end before it can begin again, so steps run while the riser
        // is down. Without them the next rise would look like the same contact.
        riser.position = new Vector3(30, 0, -30);
        e.Step(Frame);
        e.Step(Frame);
        riser.position = new Vector3(30, 92, -30);
        e.Step(Frame);
        e.Step(Frame);
        Assert.Equal(new[] { "Riser", "Riser" }, heard.Met);

        // A hidden object's collider meets nothing.
        riser.position = new Vector3(30, 0, -30);
        // This step ends the second contact before the riser is hidden; otherwise the unchanged
        // count could just mean that an old contact went on.
        e.Step(Frame);
        riser.SetActive(false);
        riser.position = new Vector3(30, 92, -30);
        for (int i = 0; i < 5; i++) e.Step(Frame);
        Assert.Equal(2, heard.Met.Count);
    }

    [Fact]
    public void Contacts_follow_every_change_of_place_turn_scale_size_centre_and_shape()
    {
        // A collider's bounds are kept between physics steps while nothing they come from changes:
        // after each change the next steps must see the pair touch or part as the change makes them
        // (a kept bound gone stale misses the contact, or hears one that is not there).
        var e = NewEngine(out _);
        // The post spans −1 to 1 along x, and the mover at x = 10 spans 9 to 11. A length of 18,
        // whether from size, scale or turn, brings the mover's near side to 10 − 9 = 1, so faces
        // that just meet have to count as touching.
        var post = Solid(e, "Post", Shape3D.Cube, Vector3.Zero, new Vector3(2));
        var heard = post.AddBehaviour(new ContactLog());
        var mover = Solid(e, "Mover", Shape3D.Cube, new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        var collider = mover.Collider!;
        e.Load();
        // Rows build on one another: each change starts from the state the rows before it left, so
        // their order cannot be altered freely. Each touching row follows an apart one, which
        // gives it a contact to begin. The ball takes its radius of 9 from the longest side, 18.
        var steps = new (string what, Action change, bool touching)[]
        {
            ("apart", () => { }, false),
            ("moved onto the post", () => mover.position = new Vector3(1.5f, 0, 0), true),
            ("moved away", () => mover.position = new Vector3(10, 0, 0), false),
            ("grown to reach it", () => collider.Size = new Vector3(18, 2, 2), true),
            ("shrunk again", () => collider.Size = new Vector3(2, 2, 2), false),
            ("scaled to reach it", () => mover.localScale = new Vector3(9, 1, 1), true),
            ("scaled back", () => mover.localScale = Vector3.One, false),
            ("its centre moved onto the post", () => collider.Center = new Vector3(-9, 0, 0), true),
            ("its centre moved back", () => collider.Center = Vector3.Zero, false),
            ("made long along z", () => collider.Size = new Vector3(2, 2, 18), false),
            ("turned to lie along x", () => mover.Rotate(Vector3.UnitY, 90f), true),
            ("turned back", () => mover.rotation = Quaternion.Identity, false),
            ("made a ball as wide as it is long", () => collider.Shape = Shape3D.Sphere, true),
            ("a box again", () => collider.Shape = Shape3D.Cube, false),
        };
        bool touching = false;
        foreach (var (what, change, expected) in steps)
        {
            change();
            // Counted after the change and before the steps, so only what these three steps report
            // decides the row.
            int before = heard.Met.Count;
            for (int i = 0; i < 3; i++) e.Step(Frame);
            bool met = heard.Met.Count > before;
            // A contact is heard when it begins: one that goes on is silent, one that ended is seen by the next.
            Assert.True(met == (expected && !touching), $"{what}: {(met ? "met" : "not met")}");
            touching = expected;
        }
    }

    [Fact]
    public void The_active_camera_of_highest_depth_is_the_main_camera()
    {
        var e = NewEngine(out var board, perspective: false);
        var stageEye = e.CreateObject("StageEye");
        // Depth 1 puts this camera above the board's, although the board's was added first.
        var stageCamera = new Camera { orthographic = false, depth = 1 };
        e.AddCamera(stageEye, stageCamera);
        Assert.Same(stageEye, e.MainCameraObject);
        Assert.Same(stageCamera, e.MainCamera);

        stageEye.SetActive(false);
        Assert.Same(board, e.MainCameraObject);
        board.SetActive(false);
        Assert.Same(board, e.MainCameraObject); // none active: the first one stands in
    }
    // The pick is kept between reads: each step changes what it must be, and a read right after
    // must see it (a kept pick gone stale reads the camera before).
    [Fact]
    public void The_main_camera_is_picked_again_after_each_change_of_depth_activity_or_the_cameras()
    {
        var e = NewEngine(out var board, perspective: false);
        // Only one camera exists yet, so the main camera is the board's.
        var boardCamera = e.MainCamera!;
        var stageEye = e.CreateObject("StageEye");
        var stageCamera = new Camera { orthographic = false, depth = 1 };
        e.AddCamera(stageEye, stageCamera);
        // The third camera is made here but added by a row of the table, so that adding one is
        // itself a tested change. The holder is active and the other parent hidden, to test a
        // parent that changes and a move under one already hidden.
        var third = e.CreateObject("Third");
        var thirdCamera = new Camera { depth = -1 };
        var holder = e.CreateObject("Holder");
        var hidden = e.CreateObject("Hidden");
        hidden.SetActive(false);
        // Depths carry over from row to row. With the board at 0 and the stage at −2, the board is
        // the pick whenever the third camera, at 5, is out of play through its own activity, a
        // parent's, or removal. The removal row also runs a frame before the pick is read.
        var steps = new (string what, Action change, Camera expected)[]
        {
            ("stage camera added over the board's", () => { }, stageCamera),
            ("board camera raised", () => boardCamera.depth = 2, boardCamera),
            ("board camera lowered again", () => boardCamera.depth = 0, stageCamera),
            ("stage camera lowered under it", () => stageCamera.depth = -2, boardCamera),
            ("a third camera added, below both", () => e.AddCamera(third, thirdCamera), boardCamera),
            ("the third raised over both", () => thirdCamera.depth = 5, thirdCamera),
            ("the third's object hidden", () => third.SetActive(false), boardCamera),
            ("the third's object shown", () => third.SetActive(true), thirdCamera),
            ("the third's parent hidden", () => { third.SetParent(holder); holder.SetActive(false); }, boardCamera),
            ("the third's parent shown", () => holder.SetActive(true), thirdCamera),
            ("the third moved under a hidden object", () => third.SetParent(hidden), boardCamera),
            ("the third moved out from under it", () => third.SetParent(null), thirdCamera),
            ("the third's object removed", () => { e.Remove(third); e.Step(Frame); }, boardCamera),
            ("stage camera raised over the board's", () => stageCamera.depth = 3, stageCamera),
        };
        foreach (var (what, change, expected) in steps)
        {
            // Read before the change too, so a pick is kept each time.
            _ = e.MainCamera;
            change();
            Assert.True(ReferenceEquals(expected, e.MainCamera), what);
            // Two reads with no change between them must give the same camera, so reading does not
            // itself move the pick.
            Assert.True(ReferenceEquals(e.MainCamera, e.MainCamera), what);
        }
    }
}
