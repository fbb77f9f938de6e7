/*
 * Checks how a garage requirement row turns a requirement and the player's progress into a text,
 * an icon and a completion value. Row builds a MenuWorld and hands out the first row of the
 * garage's list; the tests change the player's data and then call Init, which fills the row and
 * returns the completion, 1 meaning met. Progress is read when Init runs, so the data has to be
 * set first.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>A requirement row's progress text, icon and completion, filled on the garage's own rows.</summary>
[Collection("Game")]
public sealed class RequirementRowTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with using (m);
    /// the row and the car belong to that world.
    /// </summary>
    private static (MenuWorld m, UIGarageRequirement row, CarInfo car) Row()
    {
        var m = new MenuWorld();
        var row = m.Garage.requirements!.requirements[0];
        return (m, row, m.W.Car(CarID.car_003));
    }

    /// <summary>
    /// Progress stops at the target: 12,000 m of 10,000 m reads 10/10 with a completion of 1. The
    /// target is rounded to whole units. In miles, 1609.344 m is 1.00 and 10,000 m is 6.21, shown
    /// as 6, while the completion stays the ratio in metres, 1609.344 / 10,000 = 0.1609.
    /// </summary>
    [Theory]
    [InlineData(10000, 2500f, UnitSystem.Metric, "2.50", "10", 0.25f, "(KM)")]
    [InlineData(10000, 0f, UnitSystem.Metric, "0", "10", 0f, "(KM)")]
    [InlineData(10000, 12000f, UnitSystem.Metric, "10", "10", 1f, "(KM)")]
    [InlineData(2500, 0f, UnitSystem.Metric, "0", "2", 0f, "(KM)")] // 2.5 km: halves go to the even number
    [InlineData(1500, 0f, UnitSystem.Metric, "0", "2", 0f, "(KM)")]
    [InlineData(3500, 0f, UnitSystem.Metric, "0", "4", 0f, "(KM)")]
    [InlineData(10000, 1609.344f, UnitSystem.Imperial, "1.00", "6", 0.1609f, "(MI)")]
    public void A_distance_row_shows_the_distance_driven_of_the_target_in_the_players_unit(int target, float driven, UnitSystem units,
        string shown, string goal, float completion, string unit)
    {
        var (m, row, car) = Row();
        using (m)
        {
            m.W.PlayerRecord.units = units;
            m.W.PlayerRecord.totalMetersDriven = driven;
            float done = row.Init(new MetersReq(target, "car_003"), car, m.W.Profile);
            Assert.Equal(completion, done, 3);
            Assert.Equal($"<color=#5C717B>{shown}</color>/{goal}", row.lbConditionState!.Text);
            Assert.True(row.lbConditionState.UpperCase);
            Assert.EndsWith(" " + unit, row.lbConditionType!.Text);
            Assert.Same(row.distanceIcon, row.spCondition!.Sprite);
        }
    }

    [Fact]
    public void In_the_driving_scene_the_progress_is_yellow()
    {
        var (m, row, car) = Row();
        using (m)
        {
            var scenes = m.W.Child<ManagerScenes>("ManagerScenes");
            scenes._currentScene = Scenes.LV_02Game;
            row.Init(new MetersReq(10000, "car_003"), car, m.W.Profile);
            Assert.StartsWith("<color=#FFC400>", row.lbConditionState!.Text);
        }
    }

    [Fact]
    public void Blueprints_never_show_more_than_required_series_stars_may_and_radar_rows_have_no_icon()
    {
        var (m, row, _) = Row();
        using (m)
        {
            var blueprints = m.W.Car(CarID.car_005);
            foreach (var b in ManagerBlueprint.instance!.GetBlueprintsInfoByCarID(CarID.car_005)) b.persistentData!.owned = true;
            Assert.Equal(1f, row.Init(new BlueprintReq(4, "car_005", "car_005"), blueprints, m.W.Profile));
            Assert.Equal("<color=#5C717B>4</color>/4", row.lbConditionState!.Text);
            Assert.True(row.spConditionBlueprint!.GameObject.ActiveSelf);
            Assert.False(row.spCondition!.GameObject.ActiveSelf);
            Assert.Contains("05", row.spConditionBlueprint.Sprite!.Name, StringComparison.Ordinal);

            // Stars, unlike distance, are not capped: 12 of 10 gives 1.2. The list is emptied
            // before its average is taken, so that single row makes it 120, in percent.
            m.W.Series.SetTotalStars(12);
            Assert.Equal(1.2f, row.Init(new SeriesReq(10, "car_003"), blueprints, m.W.Profile), 3);
            Assert.Equal("<color=#5C717B>12</color>/10", row.lbConditionState.Text);
            var list = m.Garage.requirements!;
            list.ClearRequirementList();
            list.AddRequirement(new SeriesReq(10, "car_003"), blueprints, m.W.Profile);
            list.UpdateUnlockStatus();
            Assert.Equal(120f, list.GetAverageCompletion(), 3);

            m.W.CompleteChallenge(ChallengeID.radar_1);
            float radar = row.Init(new ChallengeReq(ChallengeID.radar_1, CarID.car_003), blueprints, m.W.Profile);
            Assert.Equal(0.25f, radar, 3);
            Assert.Equal("<color=#5C717B>1</color>/4", row.lbConditionState.Text);
            Assert.False(row.spCondition.GameObject.ActiveSelf);
            // The row just filled for a radar is filled again for a trial, so Init has to switch
            // the icon back on and not only off.
            row.Init(new ChallengeReq(ChallengeID.trial_1, CarID.car_003), blueprints, m.W.Profile);
            Assert.True(row.spCondition.GameObject.ActiveSelf);
        }
    }
}
