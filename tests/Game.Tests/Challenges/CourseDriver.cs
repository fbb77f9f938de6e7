using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Challenges;

/// <summary>
/// A test driver: it steers the driven car along a line (pure pursuit on a look-ahead point) at a speed the line's
/// bends allow, through the HUD as the player's controls would. A car that stops against something backs off and
/// tries again; one that cannot get back onto the line asks the HUD's respawn.
/// </summary>
internal sealed class CourseDriver : Behaviour
{
    public Vector3[] line = Array.Empty<Vector3>();
    /// <summary>Fastest speed on the line (m/s), how hard it turns (lateral m/s²) and how hard it brakes (m/s²).</summary>
    public float topSpeed = 24f, lateral = 4f, braking = 3.5f;
    public bool driving = true;
    /// <summary>Index of the point the car is nearest to.</summary>
    public int nearest;
    public float[] speeds = Array.Empty<float>();
    public int reverses, respawns;
    public float stuckSeconds, reverseSeconds;
    public float gas, brake, steer;
    /// <summary>Where the car was every 2 s: told when a drive fails.</summary>
    public readonly List<string> trace = new();
    private float _lastTrace = -10f;

    public bool Finished => nearest >= line.Length - 16;

    public void SetLine(Vector3[] points)
    {
        // on past the end, so the car drives through what stands there
        var end = points[^1];
        var dir = Flat(points[^1] - points[^2]);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        points = points.Concat(Enumerable.Range(1, 15).Select(i => end + dir * (2f * i))).ToArray();
        line = points;
        speeds = SpeedProfile(points, topSpeed, lateral, braking, stopAtEnd: true);
        nearest = 0;
    }

    /// <summary>The speed each point allows: what its bend takes, slowed in time for the bends ahead.</summary>
    public static float[] SpeedProfile(Vector3[] p, float top, float lateral, float braking, bool stopAtEnd = false)
    {
        var v = new float[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            int a = Math.Max(0, i - 3), b = Math.Min(p.Length - 1, i + 3);
            var d1 = Flat(p[i] - p[a]); var d2 = Flat(p[b] - p[i]);
            float l1 = d1.Length(), l2 = d2.Length();
            float k = 0f;
            if (l1 > 0.1f && l2 > 0.1f)
            {
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(d1 / l1, d2 / l2), -1f, 1f));
                k = turn / ((l1 + l2) * 0.5f);
            }
            v[i] = k > 1e-4f ? MathF.Min(top, MathF.Sqrt(lateral / k)) : top;
        }
        if (stopAtEnd) v[^1] = 3f;
        for (int i = p.Length - 2; i >= 0; i--)
        {
            float ds = Flat(p[i + 1] - p[i]).Length();
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[i + 1] * v[i + 1] + 2f * braking * ds));
        }
        return v;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    protected override void LateUpdate()
    {
        var phase = ActionPhaseLogic.instance;
        var hud = UINavigationManager.instance?.GetScreen<UIHUD>();
        if (phase?.currentActionPhaseCarStatus is not { IsDestroyed: false } status || status.carRigidbody is not { } rb || hud is null || line.Length < 2) return;
        if (!driving) { hud.Gas_Update(0f); hud.Brake_Update(1f); hud.Steer_Update(0f); return; }
        var pos = rb.Position;
        var fwd = Flat(rb.Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        float speed = Vector3.Dot(rb.Velocity, fwd);

        // the nearest point, searched a little way back and ahead of the last one; put somewhere else (a respawn), the
        // nearest point of the whole line that runs the way the car faces
        int best = nearest; float bestD = float.MaxValue;
        for (int i = Math.Max(0, nearest - 10); i < Math.Min(line.Length, nearest + 60); i++)
        {
            float d = Flat(line[i] - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        if (bestD > 15f * 15f)
            for (int i = 0; i < line.Length - 1; i++)
            {
                float d = Flat(line[i] - pos).LengthSquared();
                var t = Flat(line[i + 1] - line[i]);
                if (d < bestD && t.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(t), fwd) > 0.3f) { bestD = d; best = i; }
            }
        nearest = best;
        if (Time.time - _lastTrace >= 2f)
        {
            _lastTrace = Time.time;
            trace.Add($"t {Time.time:0.0} at {pos.X:0},{pos.Y:0},{pos.Z:0} point {nearest}/{line.Length} off {MathF.Sqrt(bestD):0.0} v {speed:0.0} gas {gas:0.00} brake {brake:0.00} steer {steer:0.00} back {reverses} respawn {respawns}");
        }
        float look = Math.Clamp(4f + 0.3f * MathF.Abs(speed), 5f, 14f);
        int target = nearest;
        float run = 0f;
        while (target < line.Length - 1 && run < look) { run += Flat(line[target + 1] - line[target]).Length(); target++; }
        var to = Flat(line[target] - pos);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        float x = Vector3.Dot(to, right), z = Vector3.Dot(to, fwd);
        float alpha = MathF.Atan2(x, MathF.Max(z, 0.1f));
        float wheelbase = 2.5f;
        float angle = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(look, 1f)) * 180f / MathF.PI;
        float maxAngle = status.GetComponent<VehicleController>()?.maxSteerAngle ?? 35f;
        // and back towards the line when the car has drifted off it
        int a = Math.Min(nearest, line.Length - 2);
        var along = Flat(line[a + 1] - line[a]);
        float drift = along.LengthSquared() > 1e-6f ? Vector3.Dot(Flat(pos - line[a]), Vector3.Cross(Vector3.UnitY, Vector3.Normalize(along))) : 0f;
        steer = Math.Clamp(angle / maxAngle * 1.15f - Math.Clamp(drift * 0.06f, -0.25f, 0.25f), -1f, 1f);

        float want = speeds[Math.Min(speeds.Length - 1, nearest + 2)];
        if (MathF.Sqrt(bestD) > 6f) want = MathF.Min(want, 8f);
        float dt = Time.deltaTime;
        if (reverseSeconds > 0f)
        {
            reverseSeconds -= dt;
            gas = 0f; brake = 1f; steer = -steer;
        }
        else
        {
            gas = Math.Clamp((want - speed) * 0.4f + 0.2f, 0f, 1f);
            brake = speed > want + 1.5f ? Math.Clamp((speed - want) * 0.3f, 0f, 1f) : 0f;
            if (brake > 0f) gas = 0f;
            // stopped against something: back off, then go again; stuck for long, the respawn
            if (MathF.Abs(speed) < 0.8f && want > 2f) stuckSeconds += dt; else stuckSeconds = 0f;
            if (stuckSeconds > 1.5f)
            {
                stuckSeconds = 0f;
                reverses++;
                if (reverses % 4 == 0) { respawns++; hud.ResetClick(); }
                else reverseSeconds = 1.2f;
            }
        }
        hud.Steer_Update(steer);
        hud.Gas_Update(gas);
        hud.Brake_Update(brake);
    }
}
