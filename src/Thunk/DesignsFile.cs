using System.Security.Cryptography;
using System.Text;
using Thunk.Game.Content.Levels;

namespace Thunk;

/// <summary>The level designs a run plays, with the identity a replay checks them by and where they came from.</summary>
internal sealed record DesignsFile(IReadOnlyList<LevelDesign> Designs, string Identity, string Source)
{
    /// <summary>A hash of the file's text: a replay of other designs would not play the same.</summary>
    public static string Identify(string text) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
