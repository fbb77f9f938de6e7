namespace Zorq.Game;

// Stand-in for the blueprint catalogue's types; replaced by the blueprints' own types at merge.

public enum BlueprintID
{
    car_010_00 = 0, car_010_01, car_010_02, car_010_03, car_010_04, car_010_05, car_010_06, car_010_07, car_010_08, car_010_09,
    car_015_00 = 10, car_015_01, car_015_02, car_015_03, car_015_04, car_015_05, car_015_06, car_015_07, car_015_08, car_015_09,
    car_005_00 = 20, car_005_01, car_005_02, car_005_03, car_005_04, car_005_05, car_005_06, car_005_07, car_005_08, car_005_09,
}

public class BlueprintInfo
{
    public BlueprintID blueprint;
    public CarID carID;

    public BlueprintInfo(BlueprintID blueprint, CarID carID) { this.blueprint = blueprint; this.carID = carID; }
}
