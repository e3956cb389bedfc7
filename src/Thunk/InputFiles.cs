using System.Text;
using Microsoft.Win32.SafeHandles;
using Thunk.Platform;

namespace Thunk;

/// <summary>
/// Reads the files the command line names, up to a size no real one comes near, so that a huge file or
/// a device such as /dev/zero is bad input rather than the end of the memory.
/// </summary>
internal static class InputFiles
{
    public const int MaxBytes = 4 << 20;

    private static readonly string Limit = $"{MaxBytes >> 20} MB";

    /// <summary>
    /// The bytes of the file, or bad input naming the option and the file. Only a regular file is read: a folder, a
    /// FIFO or a device is refused at once, without waiting for a writer that may never come.
    /// </summary>
    public static byte[] Read(string option, string path)
    {
        if (Directory.Exists(path))
            throw new BadInputException($"{option}: \"{path}\" is a folder, not a file");
        try
        {
            using var handle = OpenRegular(option, path);
            var content = new MemoryStream();
            var chunk = new byte[64 * 1024];
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, chunk, offset)) > 0)
            {
                if (content.Length + read > MaxBytes)
                    throw new BadInputException($"{option}: \"{path}\" is larger than {Limit}, more than such a file ever needs");
                content.Write(chunk, 0, read);
                offset += read;
            }
            return content.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BadInputException($"{option}: cannot read \"{path}\": {e.Message}");
        }
    }

    private static SafeFileHandle OpenRegular(string option, string path)
    {
        try
        {
            return RegularFiles.Open(path, MaxBytes);
        }
        catch (WrongFileException e) when (e.TooLarge)
        {
            throw new BadInputException($"{option}: \"{path}\" is larger than {Limit}, more than such a file ever needs");
        }
        catch (WrongFileException)
        {
            throw new BadInputException($"{option}: \"{path}\" is not a regular file");
        }
    }

    /// <summary>All of a text stream (standard input), up to the same size.</summary>
    public static string ReadAll(string option, string what, TextReader reader)
    {
        var text = new StringBuilder();
        var chunk = new char[16 * 1024];
        try
        {
            int read;
            while ((read = reader.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (text.Length + read > MaxBytes)
                    throw new BadInputException($"{option}: {what} is larger than {Limit}, more than a script ever needs");
                text.Append(chunk, 0, read);
            }
        }
        catch (IOException e)
        {
            throw new BadInputException($"{option}: cannot read {what}: {e.Message}");
        }
        return text.ToString();
    }

    /// <summary>UTF-8 text, a byte-order mark skipped, as File.ReadAllText reads it.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
