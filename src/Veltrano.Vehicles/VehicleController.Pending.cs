namespace Veltrano.Vehicles;

// Placeholder bodies until the driving model lands; the vehicle package replaces this file.
public partial class VehicleController
{
    private void LoadCustomizationCore() { }
    private void SaveCustomizationCore() { }
    private void SetSmokeCore(bool on) { _ = on; }
    private void SetExhaustFlameCore(bool on) { _ = on; }
    private void ResetCarCore() { }
}
