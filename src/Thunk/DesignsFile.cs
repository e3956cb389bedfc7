using System.Security.Cryptography;
using System.Text;
using Thunk.Game.Content.Levels;

namespace Thunk;

/// <summary>The level designs a run plays, with the identity a replay checks them by and where they came from.</summary>
internal sealed class DesignsFile
{
    private readonly Task<string> identity;

    private DesignsFile(IReadOnlyList<LevelDesign> designs, Task<string> identity, string source)
    {
        Designs = designs;
        this.identity = identity;
        Source = source;
    }

    /// <summary>The game's own designs, whose hash was worked out when the game was built.</summary>
    public static DesignsFile BuiltIn(IReadOnlyList<LevelDesign> designs) =>
        new(designs, Task.FromResult("sha256:" + LevelDesigns.BuiltInHash), LevelDesigns.FileName);

    /// <summary>
    /// Designs read from <paramref name="source"/>. Hashing loads the system's crypto library: that runs on a
    /// worker while the window opens, and only a recording or a replay waits for it.
    /// </summary>
    public static DesignsFile Read(IReadOnlyList<LevelDesign> designs, string text, string source) =>
        new(designs, Task.Run(() => Identify(text)), source);

    public IReadOnlyList<LevelDesign> Designs { get; }

    /// <summary>A hash of the file's text: a replay of other designs would not play the same.</summary>
    public string Identity => identity.GetAwaiter().GetResult();

    public string Source { get; }

    private static string Identify(string text) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
