using System.Security.Cryptography;
using System.Text;

namespace Mivra.Common;

public static partial class Utils
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hex digits.</summary>
    public static string ToMD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexString(digest);
    }
}
