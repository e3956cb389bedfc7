namespace Thunk.Platform;

/// <summary>What the device does beyond drawing and sound.</summary>
public interface IDevice
{
    void Vibrate();
}
