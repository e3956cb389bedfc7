/*
 * Runs the command line through a Cli helper and checks how the program describes and packages
 * itself. One test calls the version formatter directly, while the others go through Cli.Run and
 * judge exit code, output and the files left behind. xUnit builds a new instance for each test
 * case, so no two cases share a Cli.
 */
using System.Buffers.Binary;

namespace Thunk.Cli.Tests;

public sealed class PackagingTests : IDisposable
{
    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Theory]
    [InlineData("1.0.0+66f94751ce876b4f10ab2c94e7d3c755c8311da1", "Thunk 1.0.0 (commit 66f94751ce87)")]
    [InlineData("1.2.0+abc", "Thunk 1.2.0 (commit abc)")]
    [InlineData("1.0.0", "Thunk 1.0.0")]
    public void The_version_line_names_the_commit_where_the_build_knows_it(string version, string line) =>
        Assert.Equal(line, Packaging.VersionLine(version));

    [Fact]
    public void Version_prints_one_line_and_starts_nothing()
    {
        var run = cli.Run(["--version"]);
        Assert.Equal(0, run.Exit);
        Assert.StartsWith("Thunk ", Assert.Single(run.OutLines));
    }

    [Fact]
    public void Icons_are_written_in_every_size_as_square_pngs()
    {
        string folder = Path.Combine(cli.Folder, "icons");
        var run = cli.Run(["--write-icons", folder]);

        Assert.True(run.Exit == 0, run.Err);
        foreach (int size in Packaging.IconSizes)
        {
            // A PNG opens with 8 signature bytes, then 4 of chunk length and 4 of chunk type, so
            // the big-endian width starts at byte 16 and the height at 20.
            byte[] png = File.ReadAllBytes(Path.Combine(folder, $"thunk-{size}.png"));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        Assert.Equal(Packaging.IconSizes.Length, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void An_icon_folder_that_cannot_be_made_is_named_in_the_message()
    {
        // A plain file stands where a parent folder is needed, so creating the folder below it
        // must fail.
        string blocker = Path.Combine(cli.Folder, "file");
        File.WriteAllText(blocker, "");
        var run = cli.Run(["--write-icons", Path.Combine(blocker, "icons")]);

        Assert.Equal(2, run.Exit);
        Assert.Contains(Path.Combine(blocker, "icons"), run.Err);
    }
}
