namespace Thunk.Platform;

/// <summary>Called once per frame while the component is enabled and its object active.</summary>
public interface IFrameHandler
{
    void OnFrame();
}
