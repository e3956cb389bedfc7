using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Shows the stored coin total ("TotalCoin") on the label beside it; the string is rebuilt only when the total changes.</summary>
internal sealed class CoinTotalLabel : Component, IFrameHandler
{
    public TextLabel Label = null!;

    public void OnFrame() => Label.SetNumber(Preferences.GetInt(PrefKeys.TotalCoin));
}
