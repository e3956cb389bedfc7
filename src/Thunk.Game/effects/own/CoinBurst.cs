using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The show of a coin taken: the first knife that touches the coin plays the coin's sound and its particle burst.
/// It sits beside <see cref="CoinSystem"/>, which does the counting.
/// </summary>
public sealed class CoinBurst : Component, ICollisionContactHandler
{
    private const string KnifeTag = "Knife";

    private bool played;

    public void OnCollisionContact(in Contact2D contact)
    {
        if (played || contact.OtherTag != KnifeTag)
            return;
        played = true;
        GetComponent<AudioSource>()!.Play();
        GetComponent<ParticleSystem>()!.Play();
    }
}
