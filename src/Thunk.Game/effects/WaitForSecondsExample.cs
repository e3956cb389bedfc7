using System.Globalization;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Writes the game time since start to the game log, waits five seconds of game time and writes it again.</summary>
public sealed class WaitForSecondsExample : Component
{
    private const float WaitSeconds = 5f;

    protected override void OnFirstActivation() => StartRoutine(Example());

    private IEnumerator<Wait> Example()
    {
        WriteTime();
        yield return Wait.ForSeconds(WaitSeconds);
        WriteTime();
    }

    /// <summary>Seconds of game time since start, to the millisecond.</summary>
    private void WriteTime() => Engine.Log.Write(Time.Time.ToString("0.000", CultureInfo.InvariantCulture));
}
