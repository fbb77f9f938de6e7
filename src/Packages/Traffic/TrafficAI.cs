using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Traffic;

/// <summary>
/// What a car's driver does with the traffic's decisions. A car's <see cref="TrafficAI"/> takes the component
/// that implements it from its own object when it wakes; a car without one gets no per-step update.
/// </summary>
public interface ITrafficDriver
{
    /// <summary>Far mode (<paramref name="basic"/> true) or near mode; <paramref name="vehicleIsStopped"/> tells whether the car is held up.</summary>
    void ChangeToBasicPhysics(bool basic, bool vehicleIsStopped);

    /// <summary>
    /// One step's decisions: steering -1..1 (positive: the target lies to the right), brake and throttle 0..1,
    /// the speed the driver last reported, whether the car lies on its roof, the target point on the lane (world
    /// space) and whether the car's sensor sees the player's car in front.
    /// </summary>
    void OnAIUpdate(float steering, float brake, float throttle, float speed, bool isUpSideDown, Vector3 targetPoint, bool playerDetected);
}

/// <summary>The per-step update as a delegate (the driver subscribes its <see cref="ITrafficDriver.OnAIUpdate"/>).</summary>
public delegate void TrafficUpdateHandler(float steering, float brake, float throttle, float speed, bool isUpSideDown, Vector3 targetPoint, bool playerDetected);

/// <summary>Asks the driver for the car's speed (m/s).</summary>
public delegate void TrafficSpeedQuery(ref float carSpeed);

/// <summary>
/// The traffic's brain for one car: each step the spawner calls <see cref="Think"/>, which follows the car along
/// its route and decides where it aims (<see cref="TargetPoint"/>), how it steers, how hard it accelerates and
/// brakes, whether something holds it up and whether the player's car is in front. The authored values tell it
/// about its car: speed, size, wheelbase and the steer angle at full input.
/// </summary>
public sealed class TrafficAI : Behaviour
{
    // ---- authored ----------------------------------------------------------------------------------------
    /// <summary>Top speed of this kind of car (m/s).</summary>
    public float maxSpeed = 25f;
    /// <summary>Share of the lane's speed limit this car keeps to.</summary>
    public float speedLimitFactor = 0.95f;
    /// <summary>Gentle braking for bends, junctions and the car ahead (m/s²).</summary>
    public float comfortableBraking = 3f;
    /// <summary>The hardest braking it counts on when deciding whether it can still stop before a junction (m/s²).</summary>
    public float maxBraking = 6f;
    public float wheelBase = 2.7f;
    /// <summary>The wheels' steer angle at full steering input (the driver's steer limit), degrees.</summary>
    public float steerAngleAtFullInput = 35f;
    public float halfLength = 2.3f, halfWidth = 0.9f;
    /// <summary>What stands this close beside its lane (m, from its side to the other's) still counts as in its way.</summary>
    public float sideClearance = 0.3f;
    /// <summary>The gap it leaves to what stands in front (m).</summary>
    public float minGap = 2.5f;
    /// <summary>Seconds of headway it keeps to the car in front.</summary>
    public float timeHeadway = 1.3f;
    /// <summary>The target point lies this far ahead, plus <see cref="lookAheadPerSpeed"/> seconds of travel.</summary>
    public float lookAheadMin = 5f, lookAheadPerSpeed = 0.5f;
    /// <summary>How firmly the front axle is steered back to the lane's line: the offset closes at about this rate (1/s).</summary>
    public float crossTrackGain = 2f;
    /// <summary>Extra steer in a bend, degrees per m/s² of sideways pull (how much the tyres slip).</summary>
    public float understeer = 1f;
    /// <summary>The sideways pull the steering may ask of the tyres (m/s²): at speed the steer angle is held to it.</summary>
    public float maxLateralAcceleration = 6f;
    /// <summary>
    /// In far mode the car glides straight at its target, so the target stays close (a chaser cuts the bends by
    /// the more the further ahead it aims): this far plus a tenth of a second of travel.
    /// </summary>
    public float farLookAhead = 2.5f;
    /// <summary>
    /// Seconds a car waits at a busy junction before it claims its way: then nobody who can still stop enters a way
    /// that crosses it, the junction clears, and it goes (the one that waited longest first).
    /// </summary>
    public float junctionPatience = 3f;
    /// <summary>The indicator comes on this far before a turn.</summary>
    public float turnSignalDistance = 35f;
    /// <summary>The player's car counts as detected when it stands this close in front.</summary>
    public float playerSensorRange = 22f;
    /// <summary>The mode the car's driver starts in (far mode when true), matching the driver's own set-up.</summary>
    public bool startsInFarMode = true;

    // ---- the driver's hooks ------------------------------------------------------------------------------
    public TrafficUpdateHandler? onUpdate;
    public TrafficSpeedQuery? onSpeed;
    public Action<bool>? onTurnLeft, onTurnRight;

    // ---- decisions of the last step ------------------------------------------------------------------------
    public Vector3 TargetPoint { get; private set; }
    public float Steering { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    /// <summary>The speed the driver reported at the last step.</summary>
    public float ReportedSpeed { get; private set; }
    /// <summary>The speed the car moved at since the step before (m/s).</summary>
    public float MeasuredSpeed { get; private set; }
    /// <summary>The speed it goes at: the driver's report in near mode, the measured glide in far mode (m/s).</summary>
    public float Speed => IsFar ? MeasuredSpeed : ReportedSpeed;
    /// <summary>The speed it wants now (m/s).</summary>
    public float DesiredSpeed { get; private set; }
    /// <summary>Something in front or a busy junction holds it up.</summary>
    public bool Blocked { get; private set; }
    public bool UpsideDown { get; private set; }
    /// <summary>The sensor sees the player's car in front, within <see cref="playerSensorRange"/>.</summary>
    public bool PlayerDetected { get; private set; }
    /// <summary>Distance to what its sensor sees in front (gap, m), or infinity.</summary>
    public float ObstacleGap { get; private set; } = float.PositiveInfinity;
    /// <summary>The car left its route (pushed off the road, or at a lane that leads nowhere).</summary>
    public bool Lost { get; private set; }
    /// <summary>Seconds it has waited for a busy junction; after <see cref="junctionPatience"/> the junction keeps its way clear for it.</summary>
    public float JunctionWait { get; private set; }
    /// <summary>Seconds it has stood still without a break.</summary>
    public float StandingTime { get; private set; }

    // ---- the spawner's bookkeeping -----------------------------------------------------------------------
    /// <summary>The package's far flag of this car.</summary>
    public bool IsFar { get; internal set; }
    /// <summary>The driver has the mode of <see cref="IsFar"/> (false after the car was disabled).</summary>
    internal bool ModeApplied = true;
    internal bool Active;
    internal int Index;
    internal float NextGroundCheck;
    internal readonly TrafficRoute Route = new();
    internal ITrafficDriver? Driver;
    /// <summary>The car that held this one up at the last step (for settling who goes first).</summary>
    internal TrafficAI? HeldBy;
    /// <summary>The traffic car nearest in front at the last step (null for nothing, or the player's car).</summary>
    public TrafficAI? CarInFront => HeldBy;

    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _farThrottle;
    private float _steerTrim;
    private TrafficConnection? _signalled;
    private bool _signalLeft;

    /// <summary>The route this car follows.</summary>
    public TrafficRoute CurrentRoute => Route;
    /// <summary>The connection whose indicator is on, or null.</summary>
    public TrafficConnection? SignalledTurn => _signalled;

    protected override void Awake() => Driver = GetComponent<ITrafficDriver>();

    /// <summary>The driver on the car (found when the car woke).</summary>
    public ITrafficDriver? FindDriver() => Driver ??= GetComponent<ITrafficDriver>();

    /// <summary>Forgets the motion of the last place (the car was moved elsewhere).</summary>
    internal void ResetMotion(Vector3 position)
    {
        _lastPosition = position;
        _hasLast = true;
        _farThrottle = 0f;
        _steerTrim = 0f;
        JunctionWait = 0f;
        StandingTime = 0f;
        Lost = false;
        HeldBy = null;
        Blocked = false;
        PlayerDetected = false;
        ObstacleGap = float.PositiveInfinity;
    }

    /// <summary>One step: follow the route, look ahead, decide, and signal turns. <paramref name="dt"/> is the time since the last step.</summary>
    internal void Think(in TrafficWorldView world, float reportedSpeed, float dt)
    {
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        UpsideDown = Vector3.Dot(up, Vector3.UnitY) < 0f;
        ReportedSpeed = reportedSpeed;
        MeasuredSpeed = _hasLast && dt > 1e-5f ? Vector3.Distance(pos, _lastPosition) / dt : 0f;
        _lastPosition = pos;
        _hasLast = true;
        float v = IsFar ? MeasuredSpeed : MathF.Max(reportedSpeed, 0f);

        if (Route.Current is null) { Hold(pos + fwd * 4f); return; }
        Route.Advance(pos, world.Random);
        Lost = Route.Offset > world.LostDistance || Route.AtDeadEnd;

        float look = IsFar ? farLookAhead + 0.1f * v : lookAheadMin + lookAheadPerSpeed * v;
        TargetPoint = Route.PointAhead(look);
        Steering = Steer(pos, rot, TargetPoint, dt);

        // the speed it wants: the lane's limit, the bends ahead, what is in front, a busy junction
        var seg = Route.Current;
        float desired = MathF.Min(maxSpeed, seg.SpeedLimit * speedLimitFactor);
        var bends = new BendState { Desired = desired, Braking = comfortableBraking, Reach = halfLength * 0.5f };
        float range = MathF.Max(30f, v * v / (2f * comfortableBraking) + 25f);
        Route.ForEachPointAhead(range, ref bends, BendVisitor);
        desired = bends.Desired;

        var (gap, obstacle) = Sense(world, pos, fwd, v, out bool player);
        ObstacleGap = gap;
        PlayerDetected = player;
        HeldBy = obstacle;
        bool held = false;
        if (!float.IsPositiveInfinity(gap))
        {
            float room = gap - minGap;
            float leader = obstacle?.Speed ?? world.PlayerSpeed;
            // a gap of the standstill gap plus the headway's travel, and never more than can be braked off before the leader's place
            float follow = room <= 0f ? 0f : MathF.Min(MathF.Sqrt(2f * comfortableBraking * room + leader * leader), room / timeHeadway);
            if (follow < desired) { desired = follow; held = true; }
        }
        if (JunctionBusy(world, v, out float toLine))
        {
            float stop = MathF.Sqrt(2f * comfortableBraking * MathF.Max(0f, toLine));
            if (stop < desired) { desired = stop; held = true; }
            JunctionWait += dt;
        }
        else JunctionWait = 0f;
        if (Lost || UpsideDown) desired = 0f;
        DesiredSpeed = desired;
        Blocked = held && desired < 0.5f;
        StandingTime = v < 0.3f ? StandingTime + dt : 0f;

        Pedals(v, desired, dt);
        Signals();
    }

    /// <summary>Standing: aim ahead, no throttle, full brake.</summary>
    private void Hold(Vector3 target)
    {
        TargetPoint = target;
        Steering = 0f;
        Throttle = 0f;
        Brake = 1f;
        DesiredSpeed = 0f;
        Lost = true;
    }

    /// <summary>The steering, as a share of the full steer angle: positive when the way on lies to the right.</summary>
    private float Steer(Vector3 pos, Quaternion rot, Vector3 target, float dt)
    {
        float angle;
        if (IsFar)
        {
            // far mode glides at the target: the steering only says which way it lies
            var local = Vector3.Transform(target - pos, Quaternion.Inverse(rot));
            float lx = local.X, lz = local.Z;
            float dist2 = lx * lx + lz * lz;
            if (dist2 < 1e-4f) return 0f;
            if (lz <= 0f) return lx >= 0f ? 1f : -1f;
            angle = MathF.Atan(wheelBase * 2f * lx / dist2) * Rad;
        }
        else angle = SteerOnWheels(pos, rot, target, dt);
        return steerAngleAtFullInput > 1e-3f ? Math.Clamp(angle / steerAngleAtFullInput, -1f, 1f) : 0f;
    }

    private const float Rad = 180f / MathF.PI;

    /// <summary>
    /// On its wheels: the front axle follows the lane. Steer along the lane's heading there, toward its line by the
    /// offset (firmly when slow, gently when fast), into the bend ahead by its curvature and the tyres' slip, never
    /// more than the tyres can take at this speed.
    /// </summary>
    private float SteerOnWheels(Vector3 pos, Quaternion rot, Vector3 target, float dt)
    {
        float v = MathF.Max(ReportedSpeed, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float headingCar = MathF.Atan2(fwd.X, fwd.Z);
        float half = wheelBase * 0.5f;
        var p0 = Route.PointAhead(MathF.Max(0f, half - 1.5f));
        var p1 = Route.PointAhead(half + 1.5f);
        float tx = p1.X - p0.X, tz = p1.Z - p0.Z;
        float tl = MathF.Sqrt(tx * tx + tz * tz);
        if (tl < 1e-4f) return 0f;
        tx /= tl; tz /= tl;
        float headingPath = MathF.Atan2(tx, tz);
        float psi = headingPath - headingCar;
        while (psi > MathF.PI) psi -= 2f * MathF.PI;
        while (psi < -MathF.PI) psi += 2f * MathF.PI;
        // the front axle's offset from the lane's line, positive to its right
        float fx = pos.X + fwd.X * half - (p0.X + p1.X) * 0.5f, fz = pos.Z + fwd.Z * half - (p0.Z + p1.Z) * 0.5f;
        float e = fx * tz - fz * tx;
        float angle = (psi - MathF.Atan(crossTrackGain * e / (v + 1f))) * Rad;
        // a road that leans (or a tyre that pulls) keeps pushing the car aside: a slow trim, leaking away, takes it up
        _steerTrim = Math.Clamp((_steerTrim - e * 0.6f * dt) * (1f - 0.3f * dt), -3f, 3f);
        angle += _steerTrim;
        float k = BendCurvature(pos, target);
        angle += MathF.Atan(wheelBase * k) * Rad + understeer * v * v * k;
        float limit = MathF.Atan(wheelBase * maxLateralAcceleration / MathF.Max(v * v, 1f)) * Rad;
        return Math.Clamp(angle, -limit, limit);
    }

    /// <summary>The curvature (1/m, positive bending right) of the route from the car to the target, through the point half way.</summary>
    private float BendCurvature(Vector3 pos, Vector3 target)
    {
        var a = Route.PointAhead(0f);
        float half = Vector3.Distance(pos, target) * 0.5f;
        var b = Route.PointAhead(half);
        float abx = b.X - a.X, abz = b.Z - a.Z, bcx = target.X - b.X, bcz = target.Z - b.Z, cax = a.X - target.X, caz = a.Z - target.Z;
        float cross = abx * bcz - abz * bcx;
        float lengths = MathF.Sqrt((abx * abx + abz * abz) * (bcx * bcx + bcz * bcz) * (cax * cax + caz * caz));
        return lengths > 1e-6f ? -2f * cross / lengths : 0f;
    }

    private struct BendState { public float Desired, Braking, Reach; }

    private static readonly TrafficRoute.PointVisitor<BendState> BendVisitor = static (ref BendState st, Vector3 _, float d, float bend, float limit) =>
    {
        // slow enough to take the bend when it gets there, braking gently
        float reachable = MathF.Sqrt(bend * bend + 2f * st.Braking * MathF.Max(0f, d - st.Reach));
        if (reachable < st.Desired) st.Desired = reachable;
    };

    /// <summary>Throttle and brake for the wanted speed: near mode against the wheels, far mode against the gliding speed.</summary>
    private void Pedals(float v, float desired, float dt)
    {
        if (desired < 0.3f)
        {
            Throttle = 0f;
            Brake = 1f;
            _farThrottle = 0f;
            return;
        }
        float e = desired - v;
        if (IsFar)
        {
            // the glide speed follows the throttle at once: an integrator finds the throttle for the wanted speed
            if (v > desired + 0.5f && v > 0.1f) _farThrottle *= desired / v;
            _farThrottle = Math.Clamp(_farThrottle + e * 0.1f * dt, 0f, 1f);
            Throttle = _farThrottle;
            Brake = e < -1f ? Math.Clamp(-e * 0.2f, 0f, 1f) : 0f;
            return;
        }
        _farThrottle = 0f;
        if (e >= 0f)
        {
            Throttle = Math.Clamp(e * 0.45f, 0f, 1f);
            Brake = 0f;
        }
        else
        {
            Throttle = 0f;
            Brake = e < -0.6f ? Math.Clamp(-e * 0.3f, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// The nearest thing in the car's path: other cars and the player's car whose bodies reach into the corridor
    /// of its route ahead. Returns the gap to it (or infinity) and the car, null for the player's car.
    /// </summary>
    private (float gap, TrafficAI? car) Sense(in TrafficWorldView world, Vector3 pos, Vector3 fwd, float v, out bool playerInFront)
    {
        playerInFront = false;
        float range = MathF.Max(20f, v * v / (2f * comfortableBraking) + minGap + 15f);
        var path = world.PathBuffer;
        int n = SamplePath(path, range);
        float best = float.PositiveInfinity;
        TrafficAI? bestCar = null;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == this || !other.Active) continue;
            var op = other.Transform.Position;
            if (Vector3.DistanceSquared(op, pos) > (range + 12f) * (range + 12f)) continue;
            float along = InPath(path, n, op, other.Transform.Forward, other.halfLength, other.halfWidth, sideClearance);
            if (float.IsNaN(along)) continue;
            // two cars in each other's way: the one that goes first is the one the other waited for, or the lower index
            if (other.HeldBy == this && Index < other.Index) continue;
            // a ring of cars each waiting for the next (a knot in a junction): the lowest of them goes
            if (ClosesRing(other)) continue;
            float gap = along - halfLength;
            if (gap < best) { best = gap; bestCar = other; }
        }
        if (world.HasPlayer)
        {
            float along = InPath(path, n, world.PlayerPosition, world.PlayerForward, world.PlayerHalfLength, world.PlayerHalfWidth, sideClearance);
            if (!float.IsNaN(along))
            {
                float gap = along - halfLength;
                playerInFront = gap < playerSensorRange;
                if (gap < best) { best = gap; bestCar = null; }
            }
        }
        return (best, bestCar);
    }

    /// <summary>True when <paramref name="first"/> waits, through a chain of cars held up by each other, for this car, and this car is the lowest of the ring.</summary>
    private bool ClosesRing(TrafficAI first)
    {
        int lowest = Index;
        var c = first;
        for (int hops = 0; hops < 8 && c != null; hops++)
        {
            if (c == this) return Index == lowest;
            if (!c.Blocked) return false;
            lowest = Math.Min(lowest, c.Index);
            c = c.HeldBy;
        }
        return false;
    }

    /// <summary>Centre-line points ahead every few metres, starting at the car.</summary>
    private int SamplePath(Vector3[] buffer, float range)
    {
        int n = 0;
        float step = 3f;
        for (float d = 0f; n < buffer.Length; d += step)
        {
            buffer[n++] = Route.PointAhead(d);
            if (d >= range || d >= Route.Remaining) break;
        }
        return n;
    }

    /// <summary>
    /// How far along the sampled path (from the car) a body at <paramref name="p"/> stands, less the half of it that
    /// faces the car; NaN when it keeps <paramref name="clearance"/> from the car's corridor or stands behind the car.
    /// </summary>
    private float InPath(Vector3[] path, int n, Vector3 p, Vector3 forward, float hl, float hw, float clearance)
    {
        float walked = 0f, bestLateral = float.MaxValue, bestAlong = float.NaN, bestCos = 1f, bestY = 0f;
        // its heading on the ground plane (a car pitched on a slope is no shorter)
        float fl = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        float fx = fl > 1e-4f ? forward.X / fl : 0f, fz = fl > 1e-4f ? forward.Z / fl : 1f;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = path[i]; var b = path[i + 1];
            float ax = b.X - a.X, az = b.Z - a.Z;
            float len = MathF.Sqrt(ax * ax + az * az);
            if (len < 1e-4f) continue;
            float ux = ax / len, uz = az / len;
            float px = p.X - a.X, pz = p.Z - a.Z;
            float t = px * ux + pz * uz;
            // before the first point: the body's centre is behind or beside the car, not in front of it
            float tc = i == 0 ? MathF.Min(t, len) : Math.Clamp(t, 0f, len);
            float cx = px - ux * tc, cz = pz - uz * tc;
            float lateral = MathF.Sqrt(cx * cx + cz * cz);
            if (lateral < bestLateral)
            {
                bestLateral = lateral;
                bestAlong = walked + tc;
                bestCos = MathF.Abs(fx * ux + fz * uz);
                bestY = a.Y + (b.Y - a.Y) * Math.Clamp(tc / len, 0f, 1f);
            }
            walked += len;
        }
        if (float.IsNaN(bestAlong) || bestAlong <= 0f) return float.NaN;
        if (MathF.Abs(p.Y - bestY) > 4f) return float.NaN;
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - bestCos * bestCos));
        float sideways = bestCos * hw + sin * hl;
        if (bestLateral - sideways > halfWidth + clearance) return float.NaN;
        return bestAlong - (bestCos * hl + sin * hw);
    }

    /// <summary>
    /// True when the car should wait before its next junction: a car is on a way that crosses its own and it can
    /// still stop comfortably. <paramref name="toLine"/> is the distance left to stop in.
    /// </summary>
    private const float MergeShare = 0.3f;

    private bool JunctionBusy(in TrafficWorldView world, float v, out float toLine)
    {
        toLine = 0f;
        var next = Route.NextConnection(out float d);
        if (next is null || d <= 0f) return false;
        // past the point where it could still stop: it goes
        if (d - halfLength < v * v / (2f * maxBraking) + 0.5f) return false;
        if (d > 60f) return false;
        var busy = world.ConnectionUse;
        foreach (var c in next.ConflictList)
        {
            if (c.Id >= busy.Length) continue;
            // a way that crosses this one is busy while anybody is on it; one that merges into the same lane only
            // while its car is still short of the merge (past it, the car is simply ahead and is followed)
            float share = busy[c.Id];
            bool claimed = world.Claims[c.Id] > JunctionWait + 1e-3f;
            if (share < (c.To == next.To ? MergeShare : 1f) || claimed)
            {
                toLine = d - halfLength - 1f;
                return true;
            }
        }
        return false;
    }

    /// <summary>The indicator: on once a turn comes within reach, off once the car is in the lane it turned into.</summary>
    private void Signals()
    {
        if (_signalled != null && Route.Current == _signalled.To) SignalOff();
        var next = Route.NextConnection(out float d);
        if (next is null || next == _signalled || d > turnSignalDistance) return;
        if (next.Turn == TrafficTurn.Straight) return;
        SignalOff();
        _signalled = next;
        // a turn round is a turn to the left on roads driven on the right
        _signalLeft = next.Turn != TrafficTurn.Right;
        (_signalLeft ? onTurnLeft : onTurnRight)?.Invoke(true);
    }

    /// <summary>Switches the indicator off when it is on.</summary>
    internal void SignalOff()
    {
        if (_signalled is null) return;
        _signalled = null;
        (_signalLeft ? onTurnLeft : onTurnRight)?.Invoke(false);
    }
}

/// <summary>What a car's <see cref="TrafficAI.Think"/> reads of the rest of the traffic in one step.</summary>
internal readonly struct TrafficWorldView
{
    public required IReadOnlyList<TrafficAI> Cars { get; init; }
    public required bool HasPlayer { get; init; }
    public required Vector3 PlayerPosition { get; init; }
    public required Vector3 PlayerForward { get; init; }
    public required float PlayerSpeed { get; init; }
    public required float PlayerHalfLength { get; init; }
    public required float PlayerHalfWidth { get; init; }
    /// <summary>Per connection id: the share of it the hindmost car on it has driven (1 when nobody is on it).</summary>
    public required float[] ConnectionUse { get; init; }
    /// <summary>Per connection id: how long the car that claims it has waited (0: unclaimed).</summary>
    public required float[] Claims { get; init; }
    public required Vector3[] PathBuffer { get; init; }
    public required Random Random { get; init; }
    public required float LostDistance { get; init; }
}
