/*
 * Checks the painted match art against what the board needs: each frame name it uses must exist
 * and be visibly filled, and frames that tell states apart must differ in their pixels. All tests
 * read one dictionary of canvases, painted once when the class is first used.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Screens.Art;

namespace Tallowick.Game.Tests.Tutorial;

public sealed class MatchArtTests
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so two frames painted under one name would fail the
    /// tests here.
    /// </summary>
    private static readonly Dictionary<string, ArtCanvas> Frames = MatchArt.PaintAll().ToDictionary(f => f.Name, f => f.Canvas);

    /// <summary>
    /// Builds the names from their patterns: six tile frames, one per arrow direction, and 22 for
    /// each bird (A1, A2, and B to E with 1 to 5). A new arrow direction joins the list by itself.
    /// </summary>
    public static TheoryData<string> NamesTheBoardUses()
    {
        var names = new TheoryData<string>
        {
            "box-default", "box-selected", "box-selectednew", "boxgold-default", "boxgold-selected", "boxgold-selectednew",
        };
        foreach (var d in Enum.GetValues<Arrow.Direction>()) names.Add(d.ToString());
        foreach (var p in new[] { "Bbird", "Ybird" })
        {
            foreach (var f in new[] { "A1", "A2" }) names.Add(p + f);
            foreach (var row in "BCDE")
                for (var i = 1; i <= 5; i++)
                    names.Add(p + row + i);
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(NamesTheBoardUses))]
    public void Every_frame_the_board_names_is_painted_and_visible(string name)
    {
        Assert.True(Frames.TryGetValue(name, out var canvas), name + " is not painted");
        var rgba = canvas.ToRgba();
        var opaque = 0;
        // Starts at 3 and moves by 4 to read only the alpha byte of each pixel. More than a
        // twentieth must be nearly opaque: over 500 pixels on a 100 x 100 canvas.
        for (var i = 3; i < rgba.Length; i += 4) if (rgba[i] > 200) opaque++;
        Assert.True(opaque > canvas.Width * canvas.Height / 20, name + " is nearly empty");

        var dump = Environment.GetEnvironmentVariable("TALLOWICK_ART_DUMP");
        if (dump is not null)
        {
            Directory.CreateDirectory(dump);
            File.WriteAllBytes(Path.Combine(dump, $"{name}_{canvas.Width}x{canvas.Height}.rgba"), rgba);
        }
    }

    [Fact]
    public void Look_frames_differ_so_the_bird_visibly_turns()
    {
        var looks = new[] { "C5", "D3", "D5", "E3", "E5" }.Select(f => Frames["Bbird" + f].ToRgba()).ToList();
        // Compares each pair once, ten pairs for five frames, so a failure means two looks share
        // the same image.
        for (var i = 0; i < looks.Count; i++)
        for (var j = i + 1; j < looks.Count; j++)
            Assert.False(looks[i].AsSpan().SequenceEqual(looks[j]));
        Assert.False(Frames["BbirdA1"].ToRgba().AsSpan().SequenceEqual(Frames["BbirdA2"].ToRgba()));
    }

    [Fact]
    public void Gold_and_pressed_tiles_differ_from_the_plain_tile_in_colour()
    {
        // The same pixel is read from all four frames, so only the tile's colour at that spot is
        // compared.
        var plain = Frames["box-default"].GetPixel(48, 48);
        Assert.NotEqual(plain, Frames["boxgold-default"].GetPixel(48, 48));
        Assert.NotEqual(plain, Frames["box-selected"].GetPixel(48, 48));
        Assert.NotEqual(plain, Frames["box-selectednew"].GetPixel(48, 48));
    }
}
