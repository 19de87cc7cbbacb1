namespace Tallowick.Rules.Words;

// Word buffer helpers: 12 bytes of upper-case ISO-8859-1 letters from byte 0, padded with 0.
public sealed partial class WordList
{
    /// <summary>Encodes <paramref name="from"/> in ISO-8859-1 into <paramref name="to"/>, cut or padded with 0.</summary>
    public static void CopyByteArray(string from, byte[] to)
    {
        // ISO-8859-1 is one byte per character, so the first characters give the first bytes.
        var written = LATIN1.GetBytes(from.AsSpan(0, Math.Min(from.Length, to.Length)), to);
        to.AsSpan(written).Clear();
    }

    /// <summary>Copies <paramref name="from"/> into every index of <paramref name="to"/>, writing 0 past its end.</summary>
    public static void CopyByteArray(byte[] from, byte[] to)
    {
        for (var i = 0; i < to.Length; i++) to[i] = i < from.Length ? from[i] : (byte)0;
    }

    public static void ClearArray(byte[] array) => Array.Clear(array);

    /// <summary>Writes the letter into the first 0 byte; a full buffer stays as it is.</summary>
    public static void AddLetterToByteArray(byte[] array, byte letterAsByte)
    {
        for (var i = 0; i < array.Length; i++)
        {
            if (array[i] != 0) continue;
            array[i] = letterAsByte;
            return;
        }
    }

    /// <summary>Clears the last non-zero byte; an empty buffer stays as it is.</summary>
    public static void RemoveLastLetter(byte[] array)
    {
        for (var i = array.Length - 1; i >= 0; i--)
        {
            if (array[i] == 0) continue;
            array[i] = 0;
            return;
        }
    }

    /// <summary>Whether the two agree at every index of <paramref name="word"/>.</summary>
    public static bool CompareByteArraysEqual(byte[] middleWord, byte[] word)
    {
        if (middleWord.Length >= word.Length)
            return middleWord.AsSpan(0, word.Length).SequenceEqual(word);
        for (var i = 0; i < word.Length; i++)
            if (word[i] != (i < middleWord.Length ? middleWord[i] : 0)) return false;
        return true;
    }

    /// <summary>Whether <paramref name="middleWord"/> begins with the letters of <paramref name="word"/> before its first 0.</summary>
    public static bool ByteArraysStartsWith(byte[] middleWord, byte[] word)
    {
        var length = ByteArrayLength(word);
        return length <= middleWord.Length && middleWord.AsSpan(0, length).SequenceEqual(word.AsSpan(0, length));
    }

    /// <summary>The index of the first 0 byte, or the buffer's size.</summary>
    public static int ByteArrayLength(byte[] array)
    {
        var zero = Array.IndexOf(array, (byte)0);
        return zero < 0 ? array.Length : zero;
    }

    public static string GetBytesAsString(byte[] array) => LATIN1.GetString(array, 0, ByteArrayLength(array));

    private static bool EqualOverAllBytes(byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b);
}
