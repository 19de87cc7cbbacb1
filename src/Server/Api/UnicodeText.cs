using System.Text;

namespace Tallowick.Server.Api;

/// <summary>Text that is not valid Unicode (a lone surrogate, raw or as a JSON "\u" escape) cannot
/// be written as UTF-8: a reply holding it would fail half-way. Such text is refused at the door,
/// and anything stored before is read back with U+FFFD in its place.</summary>
public static class UnicodeText
{
    const string Replacement = "\\ufffd";

    /// <summary>False when the text holds a lone surrogate.</summary>
    public static bool IsValid(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(ch)) return false;
        }
        return true;
    }

    /// <summary>JSON text whose "\u" escapes and characters all form valid Unicode: lone surrogates
    /// become U+FFFD, everything else stays as it was. The same instance comes back when nothing changed.</summary>
    public static string SanitizeJson(string json)
    {
        StringBuilder? sb = null;
        int i = 0, n = json.Length;
        void Replace(int at, string with)
        {
            sb ??= new StringBuilder(json.Length).Append(json, 0, at);
            sb.Append(with);
        }
        void Keep(int at, int count) => sb?.Append(json, at, count);
        while (i < n)
        {
            char ch = json[i];
            if (ch == '\\' && i + 1 < n)
            {
                if (json[i + 1] == 'u' && Hex4(json, i + 2) is int u)
                {
                    if (u is >= 0xD800 and <= 0xDBFF && i + 11 < n && json[i + 6] == '\\' && json[i + 7] == 'u'
                        && Hex4(json, i + 8) is int low && low is >= 0xDC00 and <= 0xDFFF)
                    {
                        Keep(i, 12);
                        i += 12;
                    }
                    else if (u is >= 0xD800 and <= 0xDFFF)
                    {
                        Replace(i, Replacement);
                        i += 6;
                    }
                    else
                    {
                        Keep(i, 6);
                        i += 6;
                    }
                    continue;
                }
                Keep(i, 2);
                i += 2;
                continue;
            }
            if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(json[i + 1]))
            {
                Keep(i, 2);
                i += 2;
                continue;
            }
            if (char.IsSurrogate(ch)) Replace(i, "\uFFFD");
            else Keep(i, 1);
            i++;
        }
        return sb?.ToString() ?? json;
    }

    static int? Hex4(string s, int at)
    {
        if (at + 4 > s.Length) return null;
        int v = 0;
        for (int k = at; k < at + 4; k++)
        {
            int d = s[k] switch
            {
                >= '0' and <= '9' => s[k] - '0',
                >= 'a' and <= 'f' => s[k] - 'a' + 10,
                >= 'A' and <= 'F' => s[k] - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return null;
            v = v * 16 + d;
        }
        return v;
    }
}
