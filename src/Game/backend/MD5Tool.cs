using System.Security.Cryptography;
using System.Text;

namespace Tallowick.Game.Backend;

/// <summary>The checksum digest both servers recompute: MD5 of the UTF-8 text as 32 lower-case hex digits.</summary>
public static class MD5Tool
{
    public static string md5(string? strToEncrypt)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? string.Empty));
        return Convert.ToHexStringLower(digest).PadLeft(32, '0');
    }
}
