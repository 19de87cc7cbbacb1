/*
 * Lets the player type a word and look it up in the open match's word list. Init must run first,
 * with the view in a scene, to clear the old state and build the letter keys. Screen keys and the
 * keyboard both end in TypeLetter, DeleteLetter and CheckWord, which change the input's text, the
 * result and the two icon flags. The nested backdrop reads those fields on each draw, so nothing
 * has to be notified.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The word check screen: the player types a word on the letter keys of the game's language and
/// sees whether the open match's dictionary holds it.
/// </summary>
public sealed class WordlistView : MenuView
{
    private const int KeysPerRow = 8;
    private readonly List<MatchScreenButton> _keys = [];
    /// <summary>
    /// The alphabet the present keys were built for; BuildKeys compares against it to avoid
    /// rebuilding the same keys.
    /// </summary>
    private string _keyLetters = "";

    public WordlistView() : base("WordlistView")
    {
        menuView = this;
        AddChild(new ScreenBackdrop());
        input = AddChild(new WordInput { Position = new Vector2(360, 1010) });
        // A keyboard types into the input once it is tapped, accents included ("été"), as the keys do.
        input.Typed += TypeLetter;
        input.Deleted += DeleteLetter;
        input.Submitted += CheckWord;
        backButton = AddChild(new MatchScreenButton("BackButton", "button-blue", () => "<", new Vector2(110, 84)) { Position = new Vector2(80, 1200), fontSize = 44 });
        backButton.Clicked += BackToGame;
        checkButton = AddChild(new MatchScreenButton("CheckButton", "button-wordcheck", () => "", new Vector2(220, 92)) { Position = new Vector2(470, 150) });
        checkButton.Clicked += CheckWord;
        deleteButton = AddChild(new MatchScreenButton("DeleteButton", "button-clear", () => "", new Vector2(220, 92)) { Position = new Vector2(250, 150) });
        deleteButton.Clicked += DeleteLetter;
    }

    public MenuView menuView;
    public readonly WordInput input;
    public readonly MatchScreenButton backButton;
    public readonly MatchScreenButton checkButton;
    public readonly MatchScreenButton deleteButton;

    public string title => this.Localize("Check word");
    public string result = "";
    public bool spinner;
    /// <summary>
    /// Both flags are false while there is no verdict; after a check exactly one is true.
    /// </summary>
    public bool validIcon;
    public bool invalidIcon;
    public GameInfo? gameInfo;
    /// <summary>
    /// True from Init until BackToGame; CheckWord does nothing outside that span.
    /// </summary>
    public bool active;

    /// <summary>The match screen to slide back to.</summary>
    public MenuView? matchView;

    public void Init(GameInfo? info)
    {
        Log.Info("WordlistView->Init");
        gameInfo = info;
        result = "";
        input.text = "";
        input.placeholder = this.Localize("Search...");
        validIcon = false;
        invalidIcon = false;
        active = true;
        BuildKeys();
    }

    /// <summary>Checks the typed word against the open match's dictionary.</summary>
    public void CheckWord()
    {
        if (!active) return;
        // The word is written back in upper case, so the input shows the same spelling as the
        // result line.
        var word = input.text.ToUpperInvariant();
        input.text = word;
        if (word.Length == 0)
        {
            result = "";
            validIcon = invalidIcon = false;
            return;
        }
        // With no board or no word list, the word is reported as not valid.
        var list = this.Scene.GameBoard?.wordList;
        // Letters without a tile count as the tiles write them: "ÉTÉ" is looked up as ETE.
        var valid = list is not null && list.Contains(list.ToTiles(word));
        // The word goes in after translation, so each language can place "%@" where its sentence
        // needs it.
        result = this.Localize(valid ? "%@ is valid" : "%@ is NOT valid").Replace("%@", word, StringComparison.Ordinal);
        validIcon = valid;
        invalidIcon = !valid;
    }

    public void BackToGame()
    {
        active = false;
        input.Unfocus();
        var menus = this.Scene.Menus;
        // Slides back only when the menus hold this view and the match view is known; otherwise
        // the view pops itself.
        if (matchView is not null && menus is not null && menus.views.Contains(this)) menus.ShowSlidingRight(matchView);
        else Pop(AnimationType.right);
    }

    public void TypeLetter(string letter)
    {
        // At the length limit the letter is ignored, and the verdict stays because the word has
        // not changed.
        if (input.text.Length >= WordList.MAX_WORD_LENGTH) return;
        input.text += letter;
        // A verdict belongs to the word that was checked, so an edit removes it.
        result = "";
        validIcon = invalidIcon = false;
    }

    public void DeleteLetter()
    {
        // Deleting from an empty input is harmless: the text is left alone and just the verdict is
        // cleared.
        if (input.text.Length > 0) input.text = input.text[..^1];
        result = "";
        validIcon = invalidIcon = false;
    }

    /// <summary>One key per letter of the game's alphabet, so any word of the dictionary can be typed.</summary>
    private void BuildKeys()
    {
        var letters = this.Scene.GameBoard?.wordList?.letters;
        // Falls back to the plain Latin alphabet when there is no board, no word list or no
        // letters in it.
        if (string.IsNullOrEmpty(letters)) letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        if (letters == _keyLetters) return;
        _keyLetters = letters;
        foreach (var key in _keys) key.RemoveFromParent();
        _keys.Clear();
        const float keyW = 80f, keyH = 84f, gap = 6f;
        // Division rounded up: 26 letters give (26 + 7) / 8 = 4 rows.
        var rows = (letters.Length + KeysPerRow - 1) / KeysPerRow;
        for (var i = 0; i < letters.Length; i++)
        {
            var letter = letters[i].ToString();
            var row = i / KeysPerRow;
            // The last row may be shorter and is centred by its own count. With 26 letters it
            // holds 2, at x 317 and 403, while a full row runs from 59 to 661.
            var inRow = Math.Min(KeysPerRow, letters.Length - row * KeysPerRow);
            var x = 360 + (i % KeysPerRow - (inRow - 1) / 2f) * (keyW + gap);
            // The y axis points up, so the first row gets the largest y: with 4 rows, 570 for the
            // first and 300 for the last.
            var y = 300 + (rows - 1 - row) * (keyH + gap);
            var key = AddChild(new MatchScreenButton("Key" + letter, "button-grey", () => letter, new Vector2(keyW, keyH)) { Position = new Vector2(x, y), fontSize = 40, textColour = Color.FromHex(0x2B2B3A) });
            // The letter is declared inside the loop, so each key's handler keeps its own.
            key.Clicked += () => TypeLetter(letter);
            _keys.Add(key);
        }
    }

    protected override void OnFrame(float deltaTime) { }

    private sealed class ScreenBackdrop : Node
    {
        public ScreenBackdrop() : base("WordlistBackdrop")
        {
            // Far behind its siblings, so the keys and the input are drawn over it and get their
            // presses first.
            Depth = -1000;
            // Takes every press that misses a key, so nothing reaches the board beneath.
            Interactive = true;
            Size = GameHost.CanvasSize;
            // With a zero pivot the press area starts at the view's origin and spans the canvas.
            // Rectangles are drawn around their centre, hence the half-size shift in Draw.
            Pivot = Vector2.Zero;
        }

        protected override bool OnPointerDown(PointerEvent e) => true;

        protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
        {
            var size = GameHost.CanvasSize;
            renderer.DrawRect(Matrix3x2.CreateTranslation(size / 2f) * world, size, Color.FromHex(0xBDE8F5).WithAlpha(alpha));
            if (Parent is not WordlistView view) return;
            renderer.DrawText(view.title, Matrix3x2.CreateTranslation(360, 1200) * world, 44f, Color.FromHex(0x2A4A5A).WithAlpha(alpha), TextAlign.Center);
            if (view.result.Length > 0)
            {
                var colour = view.validIcon ? Color.FromHex(0x2F9E44) : Color.FromHex(0xC0392B);
                renderer.DrawText(view.result, Matrix3x2.CreateTranslation(360, 880) * world, 40f, colour.WithAlpha(alpha), TextAlign.Center);
                var icon = view.validIcon ? "button-submit" : "button-clear";
                renderer.DrawSprite(icon, Matrix3x2.CreateTranslation(360, 790) * world, new Vector2(150, 60), Color.White.WithAlpha(alpha));
            }
        }
    }
}
