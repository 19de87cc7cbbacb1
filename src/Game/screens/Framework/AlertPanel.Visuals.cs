/*
 * Builds, fills in and draws the nodes of the alert panel. BuildVisuals creates the card with its
 * children and ties the buttons to the panel's click methods; RefreshVisuals copies the panel's
 * current texts and shown flags into them and sizes the card to fit. The panel's own Draw paints
 * the backdrop, while the nested Card and Spinner draw themselves. BuildVisuals has to run first,
 * because the node properties hold null until then.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>The look of the alert panel: a dimmed backdrop, a card with the texts, the buttons in a grid, a close button and a spinner.</summary>
public sealed partial class AlertPanel
{
    private const float CardWidth = 600f;
    private const float ButtonHeight = 96f;
    private static readonly Vector2 Centre = GameHost.CanvasSize / 2;

    private Card _card = null!;

    public Label titleLabel { get; private set; } = null!;
    public Label messageLabel { get; private set; } = null!;
    public Label positiveLabel => positiveButton.Label;
    public Label negativeLabel => negativeButton.Label;
    public Button positiveButton { get; private set; } = null!;
    public Button negativeButton { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Node spinner { get; private set; } = null!;
    public Grid grid { get; private set; } = null!;

    /// <summary>Colour of the backdrop over the screen behind the alert.</summary>
    public Color dimColor { get; set; } = new(10, 16, 28, 170);

    /// <summary>
    /// Adds children and subscribes handlers without removing earlier ones, so a second call would
    /// add a second card.
    /// </summary>
    partial void BuildVisuals()
    {
        _card = AddChild(new Card { Position = Centre, Depth = 1 });
        titleLabel = _card.AddChild(new Label(string.Empty, 46f, "titleLabel") { Bold = true, Color = Color.FromHex(0x1F2A44), Depth = 1 });
        messageLabel = _card.AddChild(new Label(string.Empty, 34f, "messageLabel") { Color = Color.FromHex(0x34405C), MaxWidth = CardWidth - 80, Depth = 1 });
        grid = _card.AddChild(new Grid(new Vector2(270, ButtonHeight), 2, "grid") { Centered = true, Depth = 1 });
        positiveButton = grid.AddChild(new Button(string.Empty, new Vector2(250, ButtonHeight), name: "positiveButton") { Color = Color.FromHex(0x2E9E5B) });
        negativeButton = grid.AddChild(new Button(string.Empty, new Vector2(250, ButtonHeight), name: "negativeButton") { Color = Color.FromHex(0x8A94A8) });
        closeButton = _card.AddChild(new Button("X", new Vector2(72, 72), name: "closeButton") { Color = Color.FromHex(0xC94C4C), CornerRadius = 36, Depth = 2 });
        closeButton.Label.FontSize = 34f;
        spinner = _card.AddChild(new Spinner { Depth = 1 });
        // The lambdas read Scene at the moment of the click, not when the panel is built.
        positiveButton.Clicked += () => ClickedPositive(this.Scene);
        negativeButton.Clicked += () => ClickedNegative(this.Scene);
        closeButton.Clicked += () => CloseLatestPopup(this.Scene);
    }

    partial void RefreshVisuals()
    {
        titleLabel.Text = titleText;
        messageLabel.Text = messageText;
        positiveButton.Label.Text = positiveText;
        negativeButton.Label.Text = negativeText;
        positiveButton.SetActive(positiveButtonShown);
        negativeButton.SetActive(negativeButtonShown);
        closeButton.SetActive(closeButtonShown);
        spinner.SetActive(spinnerShown);

        // Lay the card out from the top: title, message, then the buttons (or the spinner).
        var titleHeight = titleText.Length > 0 ? titleLabel.Measure().Y + 28 : 0;
        var messageHeight = messageLabel.Measure().Y;
        // With no title and a message 40 high this gives 56 + 0 + 40 + 44 + 96 + 48 = 284. The
        // button row is counted even while the spinner is shown, so swapping the two does not
        // resize the card.
        var height = 56 + titleHeight + messageHeight + 44 + ButtonHeight + 48;
        _card.Size = new Vector2(CardWidth, height);
        // A cursor measured upward from the card's centre and lowered after each block. For the
        // 284 high card it starts at 86, puts the message at 66, drops to 2 and puts the button
        // row at -46, leaving 48 below it.
        var top = height / 2 - 56;
        titleLabel.Position = new Vector2(0, top - titleLabel.Size.Y / 2);
        top -= titleHeight;
        messageLabel.Position = new Vector2(0, top - messageHeight / 2);
        top -= messageHeight + 44;
        grid.Position = new Vector2(0, top - ButtonHeight / 2);
        spinner.Position = grid.Position;
        closeButton.Position = new Vector2(CardWidth / 2 - 20, height / 2 - 20);
        grid.Reposition();
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var centre = Matrix3x2.CreateTranslation(Centre) * world;
        // The colour's own alpha is multiplied by the node's, so the backdrop fades with the
        // panel: 170 at alpha 0.5 passes 0.33.
        renderer.DrawRect(centre, GameHost.CanvasSize, dimColor.WithAlpha(dimColor.A / 255f * alpha));
    }

    /// <summary>The white card behind the texts, with a soft shadow.</summary>
    private sealed class Card : Node
    {
        public Card() : base("card")
        {
        }

        protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
        {
            var shadow = Matrix3x2.CreateTranslation(0, -10) * world;
            // Lies 10 lower than the card and reaches 4 further on each side; drawn first so the
            // card covers the rest.
            renderer.DrawRect(shadow, Size + new Vector2(8, 8), new Color(0, 0, 0, 70).WithAlpha(70 / 255f * alpha), 34);
            renderer.DrawRect(world, Size, Color.FromHex(0xF7F4EC).WithAlpha(alpha), 30);
        }
    }

    /// <summary>Twelve dots going round, drawn in place of the buttons while the alert waits.</summary>
    private sealed class Spinner : Node
    {
        private float _angle;

        public Spinner() : base("spinner") => Size = new Vector2(90, 90);

        protected override void OnFrame(float deltaTime)
        {
            base.OnFrame(deltaTime);
            // 300 degrees a second makes a turn in 1.2 seconds; the remainder keeps the angle
            // below 360, so lead in Draw stays within 0 to 11.
            _angle = (_angle + deltaTime * 300f) % 360f;
        }

        protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
        {
            const int dots = 12;
            var step = MathF.Tau / dots;
            var lead = (int)(_angle / 360f * dots);
            for (var i = 0; i < dots; i++)
            {
                var a = -i * step;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34f;
                // The doubled remainder keeps the distance from the lead dot positive, as % in C#
                // can give a negative: i = 0 with lead = 3 gives 9, not -3. Distance 0 gets fade
                // 1, 1 gets 0.94, 9 gets 0.44 and 11 gets 0.31.
                var fade = 0.25f + 0.75f * (((i - lead) % dots + dots) % dots == 0 ? 1f : 1f - (((i - lead) % dots + dots) % dots) / (float)dots);
                var dot = Matrix3x2.CreateTranslation(offset) * world;
                renderer.DrawRect(dot, new Vector2(16, 16), Color.FromHex(0x2E9E5B).WithAlpha(fade * alpha), 8);
            }
        }
    }
}
