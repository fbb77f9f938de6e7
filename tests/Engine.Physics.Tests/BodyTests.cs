/*
 * Checks how a rigid body moves: resting, falling, pushed, held by drag or constraints,
 * interpolated, and moved from code. Each test builds its bodies with helpers from PhysicsTest,
 * steps a host and compares the body's own pose, its velocity or its transform with a worked
 * value. The inherited Host advances 0.02 s per step. The interpolation tests make their own host,
 * before the box, with a frame length that does not match the physics step, since only then do the
 * drawn and the simulated pose differ.
 */
using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

public sealed class BodyTests : PhysicsTest
{
    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_box_resting_on_a_mesh_ground_does_not_creep(float slope)
    {
        MeshGround(slopeDegrees: slope);
        var box = Box(new Vector3(0, 0.5f, 0), Vector3.One, 50f);
        box.Transform.Rotation = MathUtil.AngleAxis(slope, Vector3.UnitX);
        // The centre is set half a metre from the origin along the tilted up axis, so the box
        // starts flush with the slope: at 10 degrees that is about (0, 0.492, 0.087).
        box.Transform.Position = Vector3.Transform(new Vector3(0, 0.5f, 0), box.Transform.Rotation);
        Host.Step(100); // settle
        // Measured after two seconds of settling, so the first contact does not count as creep; 1
        // cm in the next 10 s allows a mean drift of 1 mm/s.
        var start = box.Position;
        Host.Step(500); // 10 s
        Assert.True((box.Position - start).Length() < 0.01f, $"drifted {(box.Position - start).Length() * 1000f:0.0} mm");
    }

    [Fact]
    public void A_falling_box_lands_on_the_ground_and_the_transform_follows_the_body()
    {
        MeshGround();
        var box = Box(new Vector3(0, 5f, 0), Vector3.One);
        Host.Step(10);
        Assert.True(box.Transform.Position.Y < 5f && box.Velocity.Y < 0f);
        Host.Step(150);
        // A unit box at rest has its centre half a metre above the ground, give or take 5 cm.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.IsSleeping || box.Velocity.Length() < 0.05f);
    }

    /// <summary>Turns whose unit quaternions, stored in floats, come out a hair shorter than one (about one in seven).</summary>
    private static IEnumerable<Quaternion> ShortTurns()
    {
        // The fixed seed gives the same turns on each run.
        var random = new Random(7);
        float R() => (float)random.NextDouble() * 2f - 1f;
        // The sequence has no end, so a caller must limit it, as Take(50) does below.
        while (true)
        {
            var q = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // Floats just below one lie about 6e-8 apart, so this keeps squared lengths at least
            // two such steps short of one.
            if (Quaternion.Dot(q, q) <= 1f - 1e-7f) yield return q;
        }
    }

    [Fact]
    public void A_pose_is_the_same_as_itself_whatever_the_rounding_of_its_turn()
    {
        var turns = ShortTurns().Take(50).ToList();
        foreach (var q in turns) Assert.True(PhysicsMath.Same(q, q), $"{q} differs from itself");
        // A quaternion and its negation describe the same turn, so the comparison has to ignore
        // the sign.
        foreach (var q in turns) Assert.True(PhysicsMath.Same(q, -q), $"{q} differs from its negation");
        // The other bound on the tolerance: a turn of a fifth of a degree must still count as
        // different.
        Assert.False(PhysicsMath.Same(turns[0], turns[0] * MathUtil.AngleAxis(0.2f, Vector3.UnitY)));
    }

    [Fact]
    public void Moving_the_transform_from_code_moves_the_body_at_the_next_step()
    {
        var box = Box(new Vector3(0, 10f, 0), Vector3.One);
        // Without this, a single step of falling, about 4 mm at 9.81 m/s², would already exceed
        // the 1 mm tolerance.
        box.UseGravity = false;
        Host.Step(2);
        box.Transform.Position = new Vector3(5, 3, 1);
        Host.Step(1);
        Assert.True((box.Position - new Vector3(5, 3, 1)).Length() < 1e-3f);
        Assert.True((box.Transform.Position - new Vector3(5, 3, 1)).Length() < 1e-3f);
    }

    /// <summary>
    /// The push is 10, the mass 2 and the step 0.02 s. Force gives 10 × 0.02 / 2 = 0.1 m/s, Impulse
    /// 10 / 2 = 5, Acceleration 10 × 0.02 = 0.2 and VelocityChange 10: the first two divide by the
    /// mass, Force and Acceleration scale with the step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f * 10f / 2f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.Acceleration, 0.02f * 10f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_the_velocity_at_once_by_their_mode(ForceMode mode, float expected)
    {
        var box = Box(new Vector3(0, 10f, 0), Vector3.One, 2f);
        box.UseGravity = false;
        box.Drag = 0f;
        Host.Step(1);
        box.AddForce(new Vector3(10f, 0, 0), mode);
        // Read with no step in between, so AddForce itself must have changed the velocity.
        Assert.Equal(expected, box.Velocity.X, 4);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body()
    {
        var box = Box(new Vector3(0, 10f, 0), new Vector3(2, 1, 1), 1f);
        box.UseGravity = false;
        Host.Step(1);
        box.AddForceAtPosition(new Vector3(0, 0, 100f), box.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(100f, box.Velocity.Z, 3);
        // pushing the right end forward turns the nose left: negative yaw about +Y
        Assert.True(box.AngularVelocity.Y < -1f, $"angular velocity {box.AngularVelocity}");
        // A point's velocity is the centre's plus the spin crossed with the arm. With the arm
        // along +X and a negative yaw, that adds to Z, so this end moves faster than the centre's
        // 100 m/s.
        var pv = box.GetPointVelocity(box.WorldCenterOfMass + new Vector3(1, 0, 0));
        Assert.True(pv.Z > 100f);
    }

    [Fact]
    public void An_infinite_drag_holds_the_body_still_even_in_the_air()
    {
        var box = Box(new Vector3(0, 10f, 0), Vector3.One);
        Host.Step(1);
        box.Drag = float.PositiveInfinity;
        var held = box.Position;
        Host.Step(100);
        Assert.True((box.Position - held).Length() < 1e-4f);
        // The infinite value must leave nothing behind: with drag back at zero, the body has to
        // fall more than 10 cm within 0.2 s.
        box.Drag = 0f;
        Host.Step(10);
        Assert.True(box.Position.Y < held.Y - 0.1f);
    }

    [Fact]
    public void The_centre_of_mass_can_be_moved_and_the_body_turns_about_it()
    {
        var box = Box(new Vector3(0, 10f, 0), new Vector3(2, 1, 4));
        box.UseGravity = false;
        box.CenterOfMass = new Vector3(0, -0.4f, 0);
        Host.Step(1);
        // The offset is in the body's own space: 10 - 0.4 = 9.6.
        Assert.Equal(new Vector3(0, 9.6f, 0), box.WorldCenterOfMass);
        box.AngularVelocity = new Vector3(0, 0, 1f);
        Host.Step(25);
        // the centre of mass stays put; the object's origin swings around it
        Assert.True((box.WorldCenterOfMass - new Vector3(0, 9.6f, 0)).Length() < 1e-3f);
        // Half a second at 1 rad/s turns the body by about 0.5 rad, which swings an origin 0.4 m
        // from the centre by roughly 0.2 m, well over the limit.
        Assert.True((box.Transform.Position - new Vector3(0, 10f, 0)).Length() > 0.05f);
    }

    [Fact]
    public void Gravity_off_and_kinematic_bodies_do_not_fall()
    {
        var floating = Box(new Vector3(0, 10f, 0), Vector3.One);
        floating.UseGravity = false;
        var kinematic = Box(new Vector3(5, 10f, 0), Vector3.One);
        kinematic.IsKinematic = true;
        Host.Step(50);
        Assert.Equal(10f, floating.Position.Y, 3);
        Assert.Equal(10f, kinematic.Position.Y, 3);
        // Were it obeyed, 100 m/s would lift the body about 10 m in the five steps below.
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        Host.Step(5);
        Assert.Equal(10f, kinematic.Position.Y, 3);
    }

    [Fact]
    public void Frozen_rotation_keeps_the_body_from_turning()
    {
        var box = Box(new Vector3(0, 10f, 0), Vector3.One);
        box.UseGravity = false;
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        Host.Step(1);
        box.AddTorque(new Vector3(0, 50f, 0), ForceMode.Impulse);
        Host.Step(20);
        Assert.True(PhysicsMath.Same(box.Rotation, Quaternion.Identity));
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        // A frame of 0.03 s is one and a half physics steps, so frames can end between two steps.
        using var host = new HeadlessHost(frameDelta: 0.03f);
        var box = Box(new Vector3(0, 10f, 0), Vector3.One);
        box.UseGravity = false;
        box.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(1);
        box.Velocity = new Vector3(1f, 0, 0);
        host.Step(2); // 0.09 s in: four steps done, half of the next one gone
        float physics = box.Position.X, drawn = box.Transform.Position.X;
        // At 1 m/s a step covers 0.02 m, so the drawn position must trail the body by less than
        // that; halfway between steps it trails by about 0.01 m.
        Assert.True(drawn < physics && drawn > physics - 0.02f, $"drawn {drawn}, physics {physics}");
    }

    /// <summary>
    /// An interpolated body put somewhere by code (between frames, or in a routine resumed after a physics step)
    /// stays there: the drawing between steps does not put it back where the physics last had it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_body_moved_by_code_is_not_drawn_back_where_it_was(bool afterAStep)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var box = Box(new Vector3(0, 10f, 0), Vector3.One);
        box.UseGravity = false;
        box.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(6); // 0.1 s: five steps done, so the next frame takes none
        var target = new Vector3(40f, 10f, 5f);
        if (afterAStep) box.GameObject.AddComponent<MoveAfterStep>().target = target;
        else box.Position = target;
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            // Until the routine has run, the box is rightly still at its old place, so these
            // frames are not judged.
            if (afterAStep && box.GetComponent<MoveAfterStep>()!.moved == 0) continue;
            Assert.True(Vector3.Distance(target, box.Transform.Position) < 0.01f, $"frame {i}: drawn at {box.Transform.Position}");
        }
        // Also catches a routine that never ran, since the loop would then have skipped all its
        // checks.
        Assert.True(Vector3.Distance(target, box.Position) < 0.01f, $"the body is at {box.Position}");
    }

    /// <summary>
    /// Moves its body once, after the first physics step it waits for, and counts that in moved so
    /// the test knows from which frame to check.
    /// </summary>
    private sealed class MoveAfterStep : Behaviour
    {
        public Vector3 target;
        public int moved;

        protected override void Start() => StartRoutine(Move());

        private System.Collections.IEnumerator Move()
        {
            yield return WaitForFixedUpdate.Instance;
            var rb = GetComponent<Rigidbody>()!;
            rb.Position = target;
            // A leftover velocity would carry the body away from the target.
            rb.Velocity = Vector3.Zero;
            moved++;
        }
    }

    [Fact]
    public void An_interpolated_body_put_somewhere_by_code_in_a_frame_without_a_step_stays_there()
    {
        // Frames of 0.012 s are shorter than the 0.02 s step, so some of them run no physics and
        // only draw.
        using var host = new HeadlessHost(frameDelta: 0.012f);
        var box = Box(new Vector3(0, 10f, 0), Vector3.One);
        box.UseGravity = false;
        box.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(1);
        box.Velocity = new Vector3(1f, 0, 0);
        var target = new Vector3(50f, 10f, 0);
        // every second frame makes no step: put there by code in each of them, it stays put
        for (int frame = 0; frame < 4; frame++)
        {
            host.Step(1);
            box.Position = target;
            box.Velocity = Vector3.Zero;
            host.Step(1);
            Assert.True(Vector3.Distance(target, box.Transform.Position) < 0.05f, $"frame {frame}: drawn at {box.Transform.Position}");
        }
        host.Step(5);
        Assert.True(Vector3.Distance(target, box.Position) < 0.05f, $"the body is at {box.Position}");
    }

    [Fact]
    public void A_small_fast_body_with_continuous_detection_does_not_pass_through_a_thin_wall()
    {
        StaticBox(new Vector3(0, 5, 10), new Vector3(10, 10, 0.1f));
        var ball = Ball(new Vector3(0, 5, 0), 0.1f);
        ball.UseGravity = false;
        ball.ContinuousCollisionDetection = true;
        Host.Step(1);
        // At 60 m/s the ball covers 1.2 m per step, twelve times the wall's thickness, so checks
        // at the step ends alone could miss the wall. Unhindered, it would be near z 36 after the
        // 30 steps.
        ball.Velocity = new Vector3(0, 0, 60f);
        Host.Step(30);
        Assert.True(ball.Position.Z < 10f, $"ball at z {ball.Position.Z}");
    }
}
