namespace Thunk.Platform.Hosting;

/// <summary>Services a backend hands the engine; anything left null gets a headless stand-in.</summary>
public sealed class EngineServices
{
    public GameRandom? Random { get; init; }

    public PreferenceStore? Preferences { get; init; }

    public GameLog? Log { get; init; }

    public IAudioOutput? Audio { get; init; }

    public IDevice? Device { get; init; }
}
