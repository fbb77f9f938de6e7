namespace Zorq.Packages.Vehicle;

using Zorq.Engine;

/// <summary>The vehicles of a scene and which one is driven; selecting the next one raises <see cref="OnVehicleChanged"/>.</summary>
public sealed class VehicleManager : Behaviour
{
    public List<VehicleController> vehicles = new();
    public int defaultVehicleIndex;
    private VehicleController? _current;

    public event Action<VehicleController?>? OnVehicleChanged;

    public VehicleController? currentVehicle => _current is { IsDestroyed: false } ? _current : null;

    protected override void Awake()
    {
        if (vehicles.Count > 0) Select(Math.Clamp(defaultVehicleIndex, 0, vehicles.Count - 1));
    }

    /// <summary>Drives the next vehicle of the list (after the last, the first).</summary>
    public void SelectNextVehicle()
    {
        if (vehicles.Count == 0) { Select(-1); return; }
        int i = _current is null ? defaultVehicleIndex : vehicles.IndexOf(_current) + 1;
        Select(((i % vehicles.Count) + vehicles.Count) % vehicles.Count);
    }

    private void Select(int index)
    {
        _current = index >= 0 && index < vehicles.Count ? vehicles[index] : null;
        OnVehicleChanged?.Invoke(_current);
    }
}
