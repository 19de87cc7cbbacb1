/*
 * Runs engine widgets in a headless scene and checks where they end up, what they draw and which
 * events they raise. A typical test adds nodes under the host's root, feeds the host taps, drags,
 * wheel turns or text, and then advances time by hand with Frame, Frames or Seconds before it
 * looks at positions or typed text. The list tests share the scene built by List(). The y axis
 * points up, so a row further down has a smaller y, and scrolling towards the end raises the
 * content's y.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;

namespace Tallowick.Engine.Tests;

public sealed class WidgetTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so every test gets
    /// its own scene, clock and input.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private void Tap(Vector2 at) => _host.Tap(at);

    /// <summary>
    /// The travel is spread over five moves, so a widget sees the drag build up and not one jump.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to) => _host.Drag(from, to, moves: 5);

    /// <summary>A vertical list of ten 100-unit rows in a 300-unit viewport whose top-left is at (0, 1000).</summary>
    private (ScrollView View, List<Button> Rows, List<int> Clicks) List()
    {
        // Pivot (0, 1) puts the top-left corner at the position, so the view covers y 700 to 1000
        // and row i starts out between 900 - 100i and 1000 - 100i. Momentum is off so that the
        // content stops with the finger and tests can compare distances.
        var view = _host.Root.AddChild(new ScrollView(new Vector2(400, 300)) { Pivot = new Vector2(0, 1), Position = new Vector2(0, 1000), Momentum = false });
        var table = view.Content.AddChild(new Table(columns: 1));
        var rows = new List<Button>();
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = table.AddChild(new Button("row " + i, new Vector2(400, 100)));
            // A for loop has one i for all its passes, so a handler that captured i itself would
            // add 10 whichever row was clicked.
            var n = i;
            row.Clicked += () => clicks.Add(n);
            rows.Add(row);
        }
        // Runs the layout once, so the rows have their places before a test taps them or notes the
        // content's starting position.
        _host.Frame();
        return (view, rows, clicks);
    }

    [Fact]
    public void TableStacksRowsOfDifferentSizesFromItsTopLeftCorner()
    {
        var table = _host.Root.AddChild(new Table(columns: 2) { Padding = new Vector2(5, 5), Position = new Vector2(100, 900) });
        var a = table.AddChild(new Node("a") { Size = new Vector2(100, 40) });
        var b = table.AddChild(new Node("b") { Size = new Vector2(60, 80) });
        // Pivot zero makes the position name the bottom-left corner, while a and b are placed by
        // their centres.
        var c = table.AddChild(new Node("c") { Size = new Vector2(120, 20), Pivot = Vector2.Zero });
        var hidden = table.AddChild(new Node("hidden") { Size = new Vector2(500, 500) });
        hidden.SetActive(false);
        _host.Frame();

        // Column widths 130 and 70 with padding, row heights 90 and 30.
        Assert.Equal(new Vector2(55, -25), a.Position);
        // Padding of 5 plus half of b's width of 60 gives 35 into the second column; 5 plus half
        // its height of 80 gives 45 down.
        Assert.Equal(new Vector2(130 + 35, -45), b.Position);
        // The second row starts at -90, and c's bottom edge lies 5 of padding and its own height
        // of 20 below that.
        Assert.Equal(new Vector2(5, -90 - 25), c.Position);
        Assert.Equal(new Vector2(200, 120), table.ContentSize);

        hidden.SetActive(true); // noticed without being told
        _host.Frame();
        // As fourth child the node falls in the second column and second row, which grow from 70
        // and 30 to 510 each, padding included.
        Assert.Equal(new Vector2(130 + 510, 90 + 510), table.ContentSize);
    }

    [Fact]
    public void GridCentredLaysOutTheVisibleButtonsAroundItsOrigin()
    {
        var grid = _host.Root.AddChild(new Grid(new Vector2(200, 100)) { Centered = true });
        var yes = grid.AddChild(new Button("Yes"));
        var no = grid.AddChild(new Button("No"));
        var close = grid.AddChild(new Button("Close"));
        close.SetActive(false);
        _host.Frame();
        // Two visible cells of 200 span 400, so their middles lie 100 to either side of the
        // origin; the hidden button takes no cell.
        Assert.Equal(new Vector2(-100, 0), yes.Position);
        Assert.Equal(new Vector2(100, 0), no.Position);
        no.SetActive(false);
        _host.Frame();
        Assert.Equal(Vector2.Zero, yes.Position);
    }

    [Fact]
    public void DraggingAListScrollsItAndKeepsItInsideItsBounds()
    {
        var (view, _, clicks) = List();
        var home = view.Content.Position;

        Drag(new Vector2(200, 800), new Vector2(200, 950));
        Assert.Equal(home.Y + 150, view.Content.Position.Y, 2);
        Assert.Empty(clicks); // the press began on row 2 but became a drag

        // Past the end (700 of content beyond the viewport) it follows at half speed, then springs back.
        Drag(new Vector2(200, 750), new Vector2(200, 1350));
        // The content stood at 150, and 600 more at full speed would bring it to 750, so this drag
        // does cross the limit of 700.
        Assert.True(view.Content.Position.Y > home.Y + 700);
        _host.Seconds(2);
        Assert.Equal(home.Y + 700, view.Content.Position.Y, 1);

        // From 700 a drag of 800 downwards overshoots the top, so this checks the spring at the
        // other end.
        Drag(new Vector2(200, 800), new Vector2(200, 0));
        _host.Seconds(2);
        Assert.Equal(home, view.Content.Position);
    }

    [Fact]
    public void ATapOnARowOfAScrolledListClicksThatRow()
    {
        var (view, _, clicks) = List();
        Drag(new Vector2(200, 800), new Vector2(200, 1000)); // two rows up
        Tap(new Vector2(200, 950));
        // After 200 of scrolling row 2 covers y 900 to 1000, where the tap lands. A single entry
        // also shows that the drag itself clicked nothing.
        Assert.Equal([2], clicks);
        Assert.False(view.IsDragging);
    }

    [Fact]
    public void TheWheelOverARowScrollsItsListWithinBounds()
    {
        var (view, _, _) = List();
        var home = view.Content.Position;
        _host.Input.Wheel(new Vector2(200, 900), -3); // towards the user: further down the list
        _host.Seconds(1);
        // Three notches move the content 270, so one is worth 90 here, and a negative turn raises
        // y.
        Assert.Equal(home.Y + 270, view.Content.Position.Y, 1);
        // Ten notches back would be worth 900, more than the 270 scrolled, so the content has to
        // stop at its start.
        _host.Input.Wheel(new Vector2(200, 900), 10);
        _host.Seconds(1);
        Assert.Equal(home, view.Content.Position);
        _host.Input.Wheel(new Vector2(600, 900), -3); // beside the list: nothing
        _host.Seconds(1);
        Assert.Equal(home, view.Content.Position);
    }

    [Fact]
    public void ScrollViewDrawsItsContentInsideAClip()
    {
        var recorder = new RecordingRenderer();
        _host.Renderer = recorder;
        var view = _host.Root.AddChild(new ScrollView(new Vector2(400, 300)) { Pivot = new Vector2(0, 1), Position = new Vector2(0, 1000) });
        view.Content.AddChild(new Label("inside", 20));
        _host.Root.AddChild(new Label("outside", 20) { Depth = 10 });
        _host.Frame();
        // The clip is given by its bottom-left corner and size: top 1000 less height 300 is y 700.
        // The outside label must come after the unclip, or it would be cut as well.
        Assert.Equal(["clip 0,700,400,300", "text inside", "unclip", "text outside"], recorder.Calls);
    }

    [Fact]
    public void PagerTurnsAPageOnceTheDragPassesTheThreshold()
    {
        var pager = _host.Root.AddChild(new Pager(new Vector2(600, 400)) { Position = new Vector2(360, 640), NextPageThreshold = 40 });
        // Pages side by side from the content's top-left corner.
        var pages = Enumerable.Range(0, 3)
            .Select(i => pager.Content.AddChild(new Node("page" + i) { Size = new Vector2(600, 400), Position = new Vector2(300 + i * 600, -200) }))
            .ToList();
        // Starts settled on the first page. The handler is attached only afterwards, so the list
        // holds just the turns that the drags cause.
        pager.CenterOn(pages[0], animated: false);
        _host.Frame();
        var centred = new List<string>();
        pager.CenteredOn += n => centred.Add(n.Name);

        Drag(new Vector2(500, 640), new Vector2(440, 640)); // 60 left: past the threshold
        _host.Seconds(2);
        Assert.Equal(["page1"], centred);
        // A page is centred when its world x equals the pager's own.
        Assert.Equal(pager.WorldPosition.X, pages[1].WorldPosition.X, 1);

        Drag(new Vector2(500, 640), new Vector2(480, 640)); // 20: not enough
        _host.Seconds(2);
        // 20 is under the threshold of 40, so the pager stays with the page it had turned to and
        // does not go back to the first.
        Assert.Same(pages[1], pager.CenteredChild);
    }

    [Fact]
    public void ButtonClicksOnlyWhenReleasedOnItself()
    {
        var button = _host.Root.AddChild(new Button("OK", new Vector2(200, 80)) { Position = new Vector2(360, 200) });
        var clicks = 0;
        button.Clicked += () => clicks++;
        Tap(new Vector2(360, 200));
        // The press lands on the button but the release is 400 above it, so there is no click, and
        // the pressed state must still be cleared.
        Drag(new Vector2(360, 200), new Vector2(360, 600));
        Assert.False(button.IsPressed);
        button.Enabled = false;
        Tap(new Vector2(360, 200));
        // Only the first tap counted: the drag ended outside and the last tap met a disabled
        // button.
        Assert.Equal(1, clicks);
        button.Enabled = true;
        button.Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TextInputTakesTypedTextOnlyWhileFocused()
    {
        var field = _host.Root.AddChild(new TextInput(new Vector2(400, 80)) { Position = new Vector2(360, 640), MaxLength = 5 });
        var changes = new List<string>();
        field.Changed += changes.Add;
        // Text typed without focus is dropped, not held back for the next field to gain it; the
        // changes expected below start with later text.
        _host.Input.TypeText("lost");
        _host.Frame();
        Assert.Equal("", field.Text);

        Tap(new Vector2(360, 640));
        Assert.True(field.IsFocused);
        Assert.True(_host.Input.HasTextFocus);
        _host.Input.TypeText("Åsa\n");
        _host.Input.Backspace();
        _host.Input.TypeText("lva!");
        _host.Frame();
        // Backspace leaves "Ås", two of five characters, so "lva!" has room for three and loses
        // its last one.
        Assert.Equal("Åslva", field.Text);
        // There is one change for each TypeText or Backspace call, not one for each character.
        Assert.Equal(["Åsa", "Ås", "Åslva"], changes); // the newline and what passes the limit are dropped

        field.IsPassword = true;
        // Only the displayed text is masked; Text keeps the real value, as the last assertion
        // shows.
        Assert.Equal("•••••", field.DisplayText);

        Tap(new Vector2(100, 100)); // elsewhere
        Assert.False(field.IsFocused);
        _host.Input.Backspace();
        _host.Frame();
        Assert.Equal("Åslva", field.Text);
    }

    [Fact]
    public void LabelWithAKeyFollowsTheLanguage()
    {
        var texts = new Dictionary<string, string> { ["OK"] = "Okej" };
        // An unknown key gives an empty string, and the label then shows the key itself. The
        // lambda reads the dictionary at each call, so later edits count from the next lookup.
        _host.Localizer.Lookup = k => texts.GetValueOrDefault(k, "");
        var label = _host.Root.AddChild(new Label { Key = "OK" });
        var untranslated = _host.Root.AddChild(new Label { Key = "Missing key" });
        Assert.Equal("Okej", label.Text);
        Assert.Equal("Missing key", untranslated.Text);

        texts["OK"] = "Jo";
        _host.Localizer.RaiseLanguageChanged();
        Assert.Equal("Jo", label.Text);

        label.SetActive(false);
        texts["OK"] = "Ja";
        // A hidden label does not follow the event, so it keeps "Jo" until it is shown.
        _host.Localizer.RaiseLanguageChanged();
        Assert.Equal("Jo", label.Text);
        label.SetActive(true); // shown again: looked up again
        Assert.Equal("Ja", label.Text);
    }

    [Fact]
    public void LabelWrapsAtItsWidthAndMeasuresItsLines()
    {
        var label = _host.Root.AddChild(new Label("one two three four", 20) { MaxWidth = 115 });
        // The null renderer advances 11 units a character at size 20.
        Assert.Equal(["one two", "three four"], label.Lines);
        // "three four" is 10 characters, 110 units, and fits in 115, while "one two three" would
        // need 143. The measured width is that of the widest line.
        Assert.Equal(110, label.Measure().X, 3);
    }

    [Fact]
    public void TweensLandExactlyOnTheirTargetsAfterTheirTime()
    {
        var node = _host.Root.AddChild(new Node { Position = new Vector2(0, 0) });
        var move = node.TweenPosition(new Vector2(720, 0), 0.5f, Ease.InOutQuad);
        var fade = node.TweenAlpha(0f, 0.25f);
        // At 60 frames a second this ends the fade and brings the move half way, near 360.
        _host.Frames(15); // 0.25 s
        Assert.Equal(0f, node.Alpha);
        Assert.True(fade.IsDone);
        Assert.InRange(node.Position.X, 300, 420);
        _host.Frames(15);
        // Compared without tolerance: the last step must land on the target itself, not on a
        // rounded sum close to it.
        Assert.Equal(new Vector2(720, 0), node.Position);
        Assert.True(move.IsDone);
    }

    /// <summary>
    /// A widget outside a tree belongs to no host, not even the one made last (which the flow calls
    /// current): it starts nothing, focuses nothing, looks nothing up. Placed in a tree, it works on
    /// that tree's host.
    /// </summary>
    [Fact]
    public void WidgetsOutsideATreeTouchNoHostAndWorkOnTheirOwnOnceInOne()
    {
        // The hosts translate the key differently, so the label's text tells which one was asked:
        // "Spielen" for this host, "Jouer" for the other, the bare key for neither.
        _host.Localizer.Lookup = key => key == "Play" ? "Spielen" : key;
        using var other = new HeadlessHost();
        other.Localizer.Lookup = key => key == "Play" ? "Jouer" : key;
        var label = new Label { Key = "Play" };
        var input = new TextInput(new Vector2(200, 60));
        input.Focus();
        var panel = new Node();
        var spring = Spring.Begin(panel, new Vector2(0, 500));
        // Forever never ends by itself, so a stopped routine here means that it was refused.
        var routine = panel.StartRoutine(Forever());

        Assert.Equal("Play", label.Text);
        Assert.Null(other.Input.Focused);
        Assert.Null(_host.Input.Focused);
        Assert.False(spring.IsRunning);
        Assert.True(routine.IsStopped);
        Assert.Equal(0, other.Scheduler.Count);
        // If the spring had registered with the current host after all, this second would move the
        // panel.
        other.Seconds(1);
        Assert.Equal(Vector2.Zero, panel.Position);

        _host.Root.AddChild(label);
        _host.Root.AddChild(input).Focus();
        _host.Root.AddChild(panel);
        // The spring from before did not start, so a new one is begun now that the panel has a
        // host.
        Spring.Begin(panel, new Vector2(0, 500));
        _host.Seconds(2);
        Assert.Equal("Spielen", label.Text);
        Assert.Same(input, _host.Input.Focused);
        Assert.Null(other.Input.Focused);
        Assert.Equal(new Vector2(0, 500), panel.Position);

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void ATweenMadeBeforeItsNodeJoinsATreeRunsOnThatTreesTime()
    {
        // Made last, so the current one; its clock never moves.
        using var other = new HeadlessHost();
        var node = new Node();
        var move = Tween.Position(node, new Vector2(720, 0), 0.5f);
        // The tween runs as a routine of the node and takes its time from the host of the node's
        // tree. On the other host's clock it would stay at zero.
        _host.Root.AddChild(node).StartRoutine(move);
        _host.Frames(15); // 0.25 s
        Assert.Equal(360, node.Position.X, 1);
        _host.Frames(15);
        Assert.Equal(new Vector2(720, 0), node.Position);
    }

    [Fact]
    public void SpringArrivesAndReportsIt()
    {
        var panel = _host.Root.AddChild(new Node());
        var finished = 0;
        var spring = Spring.Begin(panel, new Vector2(0, 500));
        spring.Finished += () => finished++;
        _host.Seconds(0.1f);
        // Well under way but not there yet, so the spring neither jumps nor waits.
        Assert.InRange(panel.Position.Y, 100, 499);
        _host.Seconds(2);
        Assert.Equal(new Vector2(0, 500), panel.Position);
        // Exactly one report, although frames kept running after the arrival.
        Assert.Equal(1, finished);
    }

    /// <summary>The headless measure is 0.55 of the font size per character, so widths here are exact.</summary>
    [Theory]
    [InlineData("New game", 300, 84, 30, 1, 30f, false)]               // fits as it is
    [InlineData("Add as friend", 190, 84, 28, 2, 28f, false)]          // too wide, room for two lines: wraps
    [InlineData("Add as friend", 190, 50, 28, 1, 21.86f, false)]       // no room for a second line: shrinks
    [InlineData("Unbefreundenswert", 120, 84, 28, 1, 16.8f, true)]    // one long word even at the smallest size
    public void A_caption_wraps_or_shrinks_to_stay_inside_its_button(string text, float width, float height, float fontSize, int lines, float drawnSize, bool overflows)
    {
        var button = _host.Root.AddChild(new Button(text, new Vector2(width, height)) { Position = new Vector2(360, 640) });
        // At size 28 "Add as friend" needs 13 × 0.55 × 28 = 200 units, more than the button's 190,
        // so the height decides: 84 lets it wrap, 50 makes it shrink.
        button.Label.FontSize = fontSize;

        Assert.Equal(lines, button.Label.Lines.Count);
        Assert.Equal(drawnSize, button.Label.DrawnFontSize, 0.5f);
        // The long word has 17 characters and still needs 157 units at size 16.8, more than the
        // 120 of its button.
        Assert.Equal(overflows, button.Label.Overflows);
        if (!overflows) Assert.True(button.Label.Size.X <= width - 2 * Button.TextPadding.X && button.Label.Size.Y <= height - 2 * Button.TextPadding.Y);

        // A wider face lets the caption grow back to its size.
        button.Size = new Vector2(1000, height);
        // Even the longest caption needs only 262 units at full size, so every row must return to
        // one line, with nothing left of the earlier shrinking.
        Assert.Equal((1, fontSize), (button.Label.Lines.Count, button.Label.DrawnFontSize));
    }

    [Fact]
    public void A_label_with_its_own_box_keeps_to_it_and_one_without_stays_as_it_is()
    {
        var boxed = _host.Root.AddChild(new Label("Sign in with your e-mail", 40f) { Box = new Vector2(300, 50) });
        var free = _host.Root.AddChild(new Label("Sign in with your e-mail", 40f));

        // At size 40 the 24 characters need 528 units, so a single line within 300 takes a size
        // below 23.
        Assert.True(boxed.Size.X <= 300 && boxed.DrawnFontSize < 40f && boxed.Lines.Count == 1);
        Assert.Equal((40f, 24 * 40 * 0.55f), (free.DrawnFontSize, free.Measure().X));
    }
}
