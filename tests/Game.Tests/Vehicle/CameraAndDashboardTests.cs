/*
 * Checks the chase camera's heading, view angle and resting place, and the texts and needle angles
 * of the dashboards. Most cases set up one component, or call a static function, and compare its
 * answer directly with a worked value. Only the resting camera case steps frames, because the
 * camera needs time to settle.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Vehicle;

[Collection("Game")]
public sealed class CameraAndDashboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has its own host, made before
    /// the test body and disposed after it. A frame lasts 0.02 s.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);
    public void Dispose() => _host.Dispose();

    // ---- chase camera ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(20f, 20f)]      // sliding right of the nose: the camera turns right
    [InlineData(-20f, -20f)]    // sliding left: it turns left (it used to turn right as well)
    [InlineData(180f, 180f)]    // backing straight up: it faces the car's front
    [InlineData(0f, 0f)]
    public void The_wanted_heading_turns_toward_where_the_car_travels(float travelDegrees, float turn)
    {
        // A 10 m/s velocity at the given angle from the nose. It is then turned by the car's own
        // heading of 30 degrees, so a travel angle of 20 should give a wanted heading of 50.
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(travelDegrees, Vector3.UnitY)) * 10f;
        float wanted = VehicleCamera.WantedHeading(30f, Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(30f, Vector3.UnitY)),
            Vector3.Transform(v, MathUtil.AngleAxis(30f, Vector3.UnitY)));
        // Compared as an angle difference, so that headings a full turn apart, such as 210 and
        // -150, count as equal.
        Assert.Equal(0f, MathUtil.DeltaAngle(30f + turn, wanted), 2);
    }

    [Fact]
    public void Below_1_ms_the_car_heading_is_kept()
        => Assert.Equal(30f, VehicleCamera.WantedHeading(30f, Vector3.UnitZ, new Vector3(0.9f, 0, 0)));

    /// <summary>
    /// The rows fit a straight line from 60 degrees at 2.5 m/s to 100 at 19.2, held flat outside
    /// it: at 10 m/s, 60 + 40 × 7.5 / 16.7 is about 78.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(2.5f, 60f)]
    [InlineData(10f, 78f)]
    [InlineData(19.2f, 100f)]
    [InlineData(40f, 100f)]
    public void The_view_widens_with_speed(float speed, float fov)
        => Assert.Equal(fov, new GameObject("Cam").AddComponent<SpeedFeedback>().FieldOfView(speed), 1);

    [Fact]
    public void At_rest_the_camera_sits_behind_and_above_and_freezes_when_time_is_not_normal()
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, 1, 0);
        var camGo = new GameObject("Cam");
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<VehicleCamera>();
        cam.ChangeTarget(target.Transform);
        // 200 frames are 4 s, time for the camera to settle behind its new target.
        _host.Step(200);
        // 1.2 m up, then 5 m back along the camera's own (pitched) backward axis
        float pitch = 10f * MathF.PI / 180f;
        // With a pitch of 10 degrees this comes to a height of about 3.07 and a distance of about
        // 4.92 behind the target.
        var expected = new Vector3(0, 1f + 1.2f + 5f * MathF.Sin(pitch), -5f * MathF.Cos(pitch));
        Assert.True((cam.Transform.Position - expected).Length() < 0.05f, $"{cam.Transform.Position}");
        Assert.Equal(10f, cam.Transform.EulerAngles.X, 1);
        var before = cam.Transform.Position;
        target.Transform.Position = new Vector3(10, 1, 0);
        // The target has just jumped 10 m sideways; at half time scale the camera must not follow
        // it at all.
        _host.SetTimeScale(0.5f);
        _host.Step(20);
        Assert.Equal(before, cam.Transform.Position);
    }

    // ---- dashboards ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(7, "007", "dd-")]
    [InlineData(45, "045", "d--")]
    [InlineData(0, "000", "ddd")]
    [InlineData(1000, "000", "---")]
    [InlineData(999, "999", "---")]
    public void Speed_digits_dim_their_leading_zeros(int speed, string digits, string dimmed)
    {
        var dash = new GameObject("Dash").AddComponent<ZORQ_CarDashboard_RichText>();
        // Hundreds, tens and units, in the order they are joined for comparison. At 0 the units
        // digit is dimmed too, while 1000 shows its last three digits with none dimmed, since its
        // zeros are not leading ones.
        var labels = new[] { "H", "T", "U" }.Select(n => new GameObject(n).AddComponent<TextLabel>()).ToArray();
        (dash.speedLabel_KM_3, dash.speedLabel_KM_2, dash.speedLabel_KM_1) = (labels[0], labels[1], labels[2]);
        dash.UpdateCurrentSpeedString(speed);
        Assert.Equal(digits, string.Concat(labels.Select(l => l.Text)));
        Assert.Equal(dimmed, string.Concat(labels.Select(l => l.Color == dash.DisabledColor ? 'd' : '-')));
    }

    /// <summary>
    /// The table's last entry is 499, which is shown for higher speeds as well.
    /// </summary>
    [Theory]
    [InlineData(38, "038")]
    [InlineData(600, "499")]
    [InlineData(0, "000")]
    public void The_interior_speed_comes_from_its_table(int speed, string text)
        => Assert.Equal(text, new GameObject("Dash").AddComponent<ZORQ_CarDashboard_RichText_Interior>().SpeedText(speed));

    /// <summary>
    /// An electric car shows D for a forward gear, but still R for reverse.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "R")]
    [InlineData(0, false, "N")]
    [InlineData(3, false, "3")]
    [InlineData(3, true, "D")]
    [InlineData(-1, true, "R")]
    public void Gear_texts(int gear, bool electric, string text)
    {
        var car = new GameObject("Car");
        var c = car.AddComponent<ZORQ_VehicleControllerCustom>();
        c.isElectricMotor = electric;
        var input = car.AddComponent<ZORQ_CarInput_Vardos>();
        input.vehicleController = c;
        var audio = car.AddComponent<GearAudio>();
        audio.Gear = gear;
        input.vehicleAudio = audio;
        var dash = new GameObject("Dash").AddComponent<ZORQ_CarDashboard_RichText>();
        dash.CarInputChange(input);
        // Returns true when the gear text was rebuilt. The second call below finds the same gear
        // and returns false.
        Assert.True(dash.CheckGear());
        Assert.Equal(text, dash.gear);
        Assert.False(dash.CheckGear(), "the same gear is not rebuilt");
    }

    /// <summary>
    /// The needle sweeps 320 degrees from -200, so 0.5 gives -200 + 160 = -40. Values outside 0 to
    /// 1 are held at the ends, -200 and 120.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -40f)]
    [InlineData(1.5f, 120f)]
    [InlineData(-0.1f, -200f)]
    public void The_interior_rev_needle_angle(float rpm, float angle)
        => Assert.Equal(angle, ZORQ_CarDashboard_RichText_Interior.RpmAngle(rpm), 3);

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void The_odometer_is_written_in_the_games_number_format_whatever_the_device(string culture)
    {
        using var _ = new CultureScope(culture);
        // 12345.6 m is 12.35 km or 7.67 miles. German and French formatting would write a comma
        // for the point.
        Assert.Equal("12.35", CarInputDashboard.DistanceText(UnitSystem.Metric, 12345.6f));
        Assert.Equal("7.67", CarInputDashboard.DistanceText(UnitSystem.Imperial, 12345.6f));
    }

    /// <summary>
    /// 10 m/s is 36 km/h, and the dashboard shows twice that.
    /// </summary>
    [Fact]
    public void The_simple_dashboard_shows_72_for_10_ms()
        => Assert.Equal(72, ZORQ_SimpleDashboard.SpeedShown(10f));

    [Fact]
    public void The_hud_dashboard_refuses_another_kind_of_car_input()
    {
        var dash = new GameObject("Dash").AddComponent<ZORQ_CarDashboard_RichText>();
        // FixedSpeedInput is not the input type this dashboard reads, so it logs an error and has
        // no gear to rebuild.
        dash.CarInputChange(new GameObject("Car").AddComponent<FixedSpeedInput>());
        Assert.False(dash.CheckGear());
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>An engine sound that reports a set gear.</summary>
public sealed class GearAudio : Zorq.Packages.Vehicle.IVehicleAudio
{
    /// <summary>
    /// IVehicleAudio is a base class despite its name; m_gear is inherited from it, so the
    /// dashboard reads the gear as from a real engine sound.
    /// </summary>
    public int Gear { set => m_gear = value; }
}
