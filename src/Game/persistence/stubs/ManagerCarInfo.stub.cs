using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the car catalogue: the legacy car numbers and the catalogue lookup that the save records use.
/// The real catalogue replaces this file.
/// </summary>
public class ManagerCarInfo : PLTX.Singleton<ManagerCarInfo>
{
    public enum CarID_conversion
    {
        none = -1, car_000 = 0, car_001 = 7, car_002 = 8, car_003 = 54, car_004 = 53, car_005 = 26, car_006 = 39,
        car_007 = 42, car_008 = 44, car_009 = 63, car_010 = 50, car_011 = 58, car_012 = 41, car_013 = 49,
        car_014 = 51, car_015 = 24, car_016 = 56, car_017 = 55, car_018 = 43, car_019 = 52, car_020 = 57,
        car_021 = 40, car_extra = 999,
    }

    /// <summary>The authored car list (stand-in).</summary>
    public List<CarInfo> carsInfo = new();

    public CarInfo? GetCarInfoByCarID(CarID carID) => carsInfo.FirstOrDefault(c => c.carID == carID);

    public static int CarId_VUZ_to_Original_Int(CarID carID)
        => (int)Enum.Parse<CarID_conversion>(carID.ToString());

    public static CarID CarId_Original_to_VUZ(int original)
        => Enum.Parse<CarID>(((CarID_conversion)original).ToString());
}

public class CarInfo
{
    public CarID carID;
    public Color defaultCarPaintColor;
    public CarPrice? carPrice;
}

