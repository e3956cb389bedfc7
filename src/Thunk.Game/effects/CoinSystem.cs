using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// A coin that a knife can hit: on a knife's contact it hides, counts the hit and removes itself half a second
/// later; every frame it shows its count and stores it under "TotalCoin".
/// </summary>
public sealed class CoinSystem : Component, IFrameHandler, ICollisionContactHandler
{
    private const float RemoveDelay = 0.5f;
    private const string KnifeTag = "Knife";

    private int coinCounter;

    public TextLabel TotalcoinText = null!;

    /// <summary>The value shown: this coin's own count after every frame.</summary>
    public int Totalcoin;

    private SpriteRenderer sprite = null!;

    private readonly StoredInt totalCoin = new(PrefKeys.TotalCoin);

    protected override void OnCreate() => sprite = GetComponent<SpriteRenderer>()!;

    public void OnFrame()
    {
        Totalcoin = coinCounter;
        totalCoin.Set(Preferences, coinCounter);
        TotalcoinText.SetNumber(Totalcoin);
    }

    public void OnCollisionContact(in Contact2D contact)
    {
        if (contact.OtherTag != KnifeTag)
            return;
        sprite.Enabled = false;
        coinCounter++;
        StartRoutine(Level2());
    }

    private IEnumerator<Wait> Level2()
    {
        yield return Wait.ForSeconds(RemoveDelay);
        Destroy(SceneObject);
    }
}
