/*
 * Checks when a device counts as a developer's and when the watermark appears. An identifier
 * reaches the check directly through CheckDeveloperStatus, or through
 * AdvertisingIdentifier.deviceIdentifier during start-up. That setting is static, so each test
 * assigns it before StartUp.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

[Collection("Game")]
public class DeveloperDeviceTests
{
    /// <summary>
    /// The devices text is pasted in raw, so it must be empty or end with a comma.
    /// </summary>
    private static string Json(string devices, int deviceType = 0)
        => "{\"remote_ads_android\":[{" + devices + "\"device_type\":" + deviceType + ",\"cloud_enabled\":true}],\"remote_ads_ios\":[],\"mainmenu_scroll\":[]}";

    private static void EnsureWatermarkTemplate()
    {
        if (Resources.LoadTemplate(RemoteConfig.DeveloperWatermarkPath) is null)
            Resources.RegisterTemplate(RemoteConfig.DeveloperWatermarkPath, _ => { });
    }

    /// <summary>
    /// Skips children that are destroyed but still listed under the parent.
    /// </summary>
    private static int Watermarks(RemoteConfig rc)
        => rc.Transform.Children.Count(c => c.GameObject.Name == RemoteConfig.DeveloperWatermarkPath && !c.GameObject.IsDestroyed);

    [Theory]
    [InlineData("\"developer_devices\":[\"dev-1\",\"dev-2\"],", "dev-2", true)]
    [InlineData("\"developer_devices\":[\"dev-1\",\"dev-2\"],", "DEV-2", false)]
    [InlineData("\"developer_devices\":[\"dev-1\",\"dev-2\"],", "dev-2 ", false)]
    [InlineData("\"developer_devices\":[],", "dev-1", false)]
    [InlineData("", "dev-1", false)]
    public void Listed_identifier_marks_a_developer_with_the_watermark_and_any_other_a_client(string devices, string id, bool developer)
    {
        EnsureWatermarkTemplate();
        // The JSON states the opposite type, 0 for client or 1 for developer, so the check itself
        // must change it to pass.
        using var rig = RemoteRig.WithJson(Json(devices, deviceType: developer ? 0 : 1));
        AdvertisingIdentifier.deviceIdentifier = null;
        rig.StartUp();

        rig.Remote.CheckDeveloperStatus(id);
        rig.Host.Step();

        Assert.Equal(developer ? RemoteParamsIF.DeviceType.developer : RemoteParamsIF.DeviceType.client, rig.Params.device_type);
        Assert.Equal(developer ? 1 : 0, Watermarks(rig.Remote));
    }

    [Fact]
    public void The_device_identifier_setting_is_checked_once_the_parameters_are_read()
    {
        EnsureWatermarkTemplate();
        using var rig = RemoteRig.WithJson(Json("\"developer_devices\":[\"dev-42\"],"));
        AdvertisingIdentifier.deviceIdentifier = "dev-42";
        rig.StartUp();
        rig.Host.Step();

        Assert.Equal(RemoteParamsIF.DeviceType.developer, rig.Params.device_type);
        Assert.Equal(1, Watermarks(rig.Remote));

        // Later reads do not ask again.
        rig.Remote.LoadData(rig.Remote.remoteData);
        rig.Host.Step(2);
        Assert.Equal(1, Watermarks(rig.Remote));
    }

    [Fact]
    public void Without_a_device_identifier_the_asset_device_type_stays_and_no_watermark_shows()
    {
        EnsureWatermarkTemplate();
        using var rig = RemoteRig.WithJson(Json("\"developer_devices\":[\"dev-42\"],", deviceType: 1));
        AdvertisingIdentifier.deviceIdentifier = null;
        rig.StartUp();
        rig.Host.Step();

        // With no identifier there is no check, so the 1 from the JSON stands. An unlisted
        // identifier would have reset it to client.
        Assert.Equal(RemoteParamsIF.DeviceType.developer, rig.Params.device_type);
        Assert.Equal(0, Watermarks(rig.Remote));
    }
}
