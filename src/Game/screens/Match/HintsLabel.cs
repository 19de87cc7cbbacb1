using System.Globalization;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The user's hint count on the hint pop-up. A fall shows at once; a rise (an advert's grant)
/// counts up one step at a time with a pop of the label, so the new hint is noticed.
/// </summary>
public sealed class HintsLabel : Label
{
    public const float animTime = 0.5f;
    public const float totalTime = 1f;

    public int startValue, targetValue, showValue;
    public float time;
    private float _step;
    private float _pop;

    public HintsLabel() : base("", 44f, "HintsLabel") => Color = ScreenStyle.CellText;

    /// <summary>Shows the current count at once (when the pop-up opens).</summary>
    public void ShowNow()
    {
        startValue = targetValue = showValue = GameBoard.HintsLeft(this.Scene);
        time = 0;
        _pop = 0;
        Scale = System.Numerics.Vector2.One;
        Show();
    }

    protected override void OnFrame(float deltaTime)
    {
        var hints = GameBoard.HintsLeft(this.Scene);
        if (hints != targetValue)
        {
            startValue = showValue;
            targetValue = hints;
            time = 0;
            if (targetValue < showValue) showValue = targetValue;
            else _step = MathF.Min(animTime, totalTime / (targetValue - showValue));
        }
        if (showValue < targetValue)
        {
            time += deltaTime;
            if (time >= _step)
            {
                time = 0;
                showValue++;
                _pop = animTime;
            }
        }
        if (_pop > 0)
        {
            _pop = MathF.Max(0, _pop - deltaTime);
            var s = 1f + _pop / animTime;
            Scale = new System.Numerics.Vector2(s, s);
        }
        Show();
    }

    private void Show() =>
        Text = this.Localize("Hints:") + " " + showValue.ToString(CultureInfo.InvariantCulture);
}
