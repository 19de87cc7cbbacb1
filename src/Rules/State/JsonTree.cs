/*
 * Parses JSON text by recursive descent, one Parser per call. Value looks at the next character
 * and picks the method for that kind; Obj and Arr call Value again for their contents. All of them
 * share the cursor Pos: each starts on the first character of its token and leaves Pos just past
 * the last. Errors anywhere are thrown as FormatException, which TryParse turns into false with a
 * null value.
 */
using System.Buffers;
using System.Globalization;
using System.Text;

namespace Tallowick.Rules;

/// <summary>
/// A small JSON reader into plain trees: objects as dictionaries, arrays as lists, numbers as
/// double, strings, bools and null. It is lenient about raw control characters in strings, which
/// the match state writer leaves unescaped, and strict about everything else.
/// </summary>
internal static class JsonTree
{
    public static bool TryParse(string text, out object? value)
    {
        var p = new Parser(text);
        try
        {
            p.SkipWs();
            value = p.Value(0);
            p.SkipWs();
            // One value must fill the whole text; without this test {} followed by stray
            // characters would pass.
            if (p.Pos != text.Length) { value = null; return false; }
            return true;
        }
        catch (FormatException)
        {
            value = null;
            return false;
        }
    }

    private sealed class Parser(string s)
    {
        /// <summary>
        /// Bounds the recursion, because a stack overflow cannot be caught as a FormatException
        /// can. The root has depth 0, so a value at depth 64 is still read and one at 65 is
        /// refused.
        /// </summary>
        private const int MaxDepth = 64;
        public int Pos;

        public void SkipWs()
        {
            while (Pos < s.Length && s[Pos] is ' ' or '\t' or '\n' or '\r') Pos++;
        }

        public object? Value(int depth)
        {
            if (depth > MaxDepth || Pos >= s.Length) throw new FormatException();
            var c = s[Pos];
            switch (c)
            {
                case '{': return Obj(depth);
                case '[': return Arr(depth);
                case '"': return Str();
                case 't': Word("true"); return true;
                case 'f': Word("false"); return false;
                case 'n': Word("null"); return null;
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return Num();
                    throw new FormatException();
            }
        }

        private Dictionary<string, object?> Obj(int depth)
        {
            var o = new Dictionary<string, object?>(StringComparer.Ordinal);
            Pos++;
            SkipWs();
            if (Peek() == '}') { Pos++; return o; }
            while (true)
            {
                // After a comma the loop demands another quoted key, so a trailing comma as in
                // {"a":1,} is refused.
                SkipWs();
                if (Peek() != '"') throw new FormatException();
                var key = Str();
                SkipWs();
                Expect(':');
                SkipWs();
                // The indexer overwrites, so for a duplicate key the last value wins; Add would
                // throw an exception that TryParse does not catch.
                o[key] = Value(depth + 1);
                SkipWs();
                var c = Next();
                if (c == '}') return o;
                if (c != ',') throw new FormatException();
            }
        }

        private List<object?> Arr(int depth)
        {
            var a = new List<object?>();
            Pos++;
            SkipWs();
            if (Peek() == ']') { Pos++; return a; }
            while (true)
            {
                SkipWs();
                // For [1,] Value meets the closing bracket, which starts no value, and throws.
                a.Add(Value(depth + 1));
                SkipWs();
                var c = Next();
                if (c == ']') return a;
                if (c != ',') throw new FormatException();
            }
        }

        /// <summary>
        /// Only these two characters end the fast scan, so raw control characters count as ordinary
        /// content.
        /// </summary>
        private static readonly SearchValues<char> QuoteOrEscape = SearchValues.Create("\"\\");

        private string Str()
        {
            Pos++;
            // Most strings hold no escape: they are taken as they stand, without a builder.
            int end = s.AsSpan(Pos).IndexOfAny(QuoteOrEscape);
            if (end < 0) throw new FormatException();
            // The offset is relative to Pos. For "ab" at the start of the text, Pos is 1 and end
            // is 2, so the substring is ab and Pos moves to 4, past the closing quote.
            if (s[Pos + end] == '"')
            {
                var plain = s.Substring(Pos, end);
                Pos += end + 1;
                return plain;
            }
            // An escape came first: the text before it is copied in one go, and Pos is left on the
            // backslash for the loop to read.
            var sb = new StringBuilder().Append(s, Pos, end);
            Pos += end;
            while (true)
            {
                var c = Next();
                if (c == '"') return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                var e = Next();
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (Pos + 4 > s.Length || !int.TryParse(s.AsSpan(Pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                            throw new FormatException();
                        // Each escape gives one UTF-16 unit, so a character beyond U+FFFF arrives
                        // as two escapes in a row, whose halves join in the builder.
                        sb.Append((char)code);
                        Pos += 4;
                        break;
                    default: throw new FormatException();
                }
            }
        }

        private double Num()
        {
            // The scan only finds where the run of number characters ends; TryParse judges its
            // form, so 1-2 or a lone minus is taken whole and then refused. The invariant culture
            // makes the point the decimal separator on every machine.
            var start = Pos;
            if (Peek() == '-') Pos++;
            while (Pos < s.Length && (char.IsAsciiDigit(s[Pos]) || s[Pos] is '.' or 'e' or 'E' or '+' or '-')) Pos++;
            if (!double.TryParse(s.AsSpan(start, Pos - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                throw new FormatException();
            return d;
        }

        private void Word(string w)
        {
            // Text that ends early, such as tru, compares as unequal without an index error.
            // Letters following the word are left for the caller, which finds no comma, bracket or
            // end there and fails.
            if (string.CompareOrdinal(s, Pos, w, 0, w.Length) != 0) throw new FormatException();
            Pos += w.Length;
        }

        /// <summary>
        /// Peek and Next throw at the end of the text, so loops that read through them stop on
        /// unclosed strings, arrays and objects.
        /// </summary>
        private char Peek() => Pos < s.Length ? s[Pos] : throw new FormatException();
        private char Next() => Pos < s.Length ? s[Pos++] : throw new FormatException();

        private void Expect(char c)
        {
            if (Next() != c) throw new FormatException();
        }
    }
}
