/*
 * Pins down the fixed twelve-byte word buffer on which the word list searches work: Latin-1
 * letters from the start, zeros after them. The tests drive WordList's static helpers directly and
 * build most buffers with TestWordLists.Buffer. A word ends at the first zero or at the end of the
 * buffer, so the tests concentrate on empty, full and reused buffers.
 */
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Words;

public sealed class WordBufferTests
{
    [Fact]
    public void Text_goes_in_as_latin1_cut_at_twelve_and_comes_back_cut_at_the_first_zero()
    {
        // Ö is the single byte 0xD6 in Latin-1, so four letters take four bytes; UTF-8 would need
        // five.
        var buffer = TestWordLists.Buffer("GR\u00d6N");
        Assert.Equal(new byte[] { (byte)'G', (byte)'R', 0xD6, (byte)'N', 0, 0, 0, 0, 0, 0, 0, 0 }, buffer);
        Assert.Equal("GR\u00d6N", WordList.GetBytesAsString(buffer));
        Assert.Equal(4, WordList.ByteArrayLength(buffer));

        // Sixteen letters are cut to twelve. The full buffer has no closing zero, so the length
        // must come from the buffer's end.
        WordList.CopyByteArray("ABCDEFGHIJKLMNOP", buffer);
        Assert.Equal("ABCDEFGHIJKL", WordList.GetBytesAsString(buffer));
        Assert.Equal(12, WordList.ByteArrayLength(buffer));

        // A shorter word must also wipe the old tail, or "CDEFGHIJKL" would still follow it.
        WordList.CopyByteArray("AB", buffer);
        Assert.Equal("AB", WordList.GetBytesAsString(buffer));
        Assert.All(buffer[2..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Letters_are_added_and_removed_at_the_end_and_full_or_empty_buffers_stay_as_they_are()
    {
        var buffer = new byte[12];
        WordList.RemoveLastLetter(buffer);
        Assert.All(buffer, b => Assert.Equal(0, b));
        WordList.AddLetterToByteArray(buffer, (byte)'A');
        WordList.AddLetterToByteArray(buffer, (byte)'B');
        Assert.Equal("AB", WordList.GetBytesAsString(buffer));
        WordList.RemoveLastLetter(buffer);
        Assert.Equal("A", WordList.GetBytesAsString(buffer));

        // With no free byte left, the added letter is dropped rather than replacing the last one.
        WordList.CopyByteArray("ABCDEFGHIJKL", buffer);
        WordList.AddLetterToByteArray(buffer, (byte)'Z');
        Assert.Equal("ABCDEFGHIJKL", WordList.GetBytesAsString(buffer));
        WordList.ClearArray(buffer);
        Assert.Equal(0, WordList.ByteArrayLength(buffer));
    }

    [Fact]
    public void Equality_and_prefix_tests_look_at_the_right_bytes()
    {
        Assert.True(WordList.CompareByteArraysEqual(TestWordLists.Buffer("CAT"), TestWordLists.Buffer("CAT")));
        Assert.False(WordList.CompareByteArraysEqual(TestWordLists.Buffer("CATS"), TestWordLists.Buffer("CAT")));
        Assert.True(WordList.ByteArraysStartsWith(TestWordLists.Buffer("CATS"), TestWordLists.Buffer("CAT")));
        Assert.False(WordList.ByteArraysStartsWith(TestWordLists.Buffer("CAT"), TestWordLists.Buffer("CATS")));
        // An empty prefix matches, since there is no letter to compare.
        Assert.True(WordList.ByteArraysStartsWith(TestWordLists.Buffer("CAT"), new byte[12]));
    }
}
