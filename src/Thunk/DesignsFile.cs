using System.Security.Cryptography;
using System.Text;
using Thunk.Game.Content.Levels;

namespace Thunk;

/// <summary>The level designs a run plays, with the identity a replay checks them by and where they came from.</summary>
internal sealed class DesignsFile(IReadOnlyList<LevelDesign> designs, string text, string source)
{
    // Hashing loads the system's crypto library: that runs on a worker while the window opens, and only a recording
    // or a replay waits for it.
    private readonly Task<string> identity = Task.Run(() => Identify(text));

    public IReadOnlyList<LevelDesign> Designs => designs;

    /// <summary>A hash of the file's text: a replay of other designs would not play the same.</summary>
    public string Identity => identity.GetAwaiter().GetResult();

    public string Source => source;

    private static string Identify(string text) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
