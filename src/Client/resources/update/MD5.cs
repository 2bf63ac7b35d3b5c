using System.Text;

namespace FrameworkX;

/// <summary>MD5 digests as 32 lower-case hex digits.</summary>
public static class MD5
{
    /// <summary>Digest of the text's UTF-8 bytes.</summary>
    public static string md5string(string text) => md5bytes(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>Digest of the bytes.</summary>
    public static string md5bytes(ReadOnlySpan<byte> bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>Digest of the file's bytes; a failure (such as a missing file) raises an error with the
    /// message "md5file() fail, error:" + the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }
}
