namespace Zorq.Game.Tests;

/// <summary>A time manager without a stored record, for tests that only need its clock, connectivity and time scale.</summary>
public sealed class TestTimeManager : TimeManager
{
    public override void Save() { }
    public override void Load() { }
    public override object? GetData() => null;
}
