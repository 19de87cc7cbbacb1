/*
 * Models a letter tile that falls, slides, glows, blinks gold and is pressed or released. Init
 * must come first, as it sets position, letter, score and depths and clears running effects.
 * Commands such as FallDown and KnockDown update the logical state at once and set targets or
 * countdowns; OnStep then works these off one step at a time and finally copies x and y to the
 * node. Glow, press and gold blink all write the same background field, so their order in OnStep
 * decides which frame is seen.
 */
using System.Numerics;
using System.Text;
using Tallowick.Engine.Core;

namespace Tallowick.Game.Match;

/// <summary>
/// One letter tile. Its logical cell (<see cref="col"/>, <see cref="row"/>) changes at once when the
/// board changes; its drawn position (<see cref="x"/>, <see cref="y"/>) follows over the next physics
/// steps. Everything a renderer needs (frame name, scales, depths, glow, blink) is kept as data.
/// </summary>
public sealed class Box : Node, IBoardTile
{
    public const float WIDTH = 96.0f;
    public const float HEIGHT = 96.0f;
    public const float SCALE = 1.0f;
    public const float SCALE_SELECTED = 0.96f;
    public const float SHADOW_SCALE = 1.05f;

    public const string SpriteDefault = "box-default";
    public const string SpriteSelected = "box-selected";
    public const string SpriteSelectedNew = "box-selectednew";
    public const string SpriteGoldDefault = "boxgold-default";
    public const string SpriteGoldSelected = "boxgold-selected";
    public const string SpriteGoldSelectedNew = "boxgold-selectednew";

    private static readonly Encoding Latin1 = Encoding.Latin1;

    /// <summary>
    /// May be null: the tile then plays no sounds and Init gives it a score of 0.
    /// </summary>
    private readonly GameBoard? _board;

    public Box(GameBoard? board = null, string? name = null) : base(name ?? "Box")
    {
        _board = board;
        Size = new Vector2(WIDTH, HEIGHT);
    }

    public string letter { get; set; } = "";
    public byte letterAsByte { get; set; }
    public int col { get; set; }
    public int row { get; set; }
    public int letterScore { get; set; }
    public int multiple { get; set; } = 1;
    public int falldownDelay;
    public float x;
    public float y;
    public bool flag { get; set; }
    public bool hilited { get; set; }
    public int fallAsideDelay;
    public int knockDownDelay;
    public int knockUpDelay;
    /// <summary>
    /// Depth offset, -20000 while the tile is drawn pressed, which puts it in a layer apart from
    /// the resting tiles.
    /// </summary>
    public int hilitez;
    /// <summary>
    /// Where the tile should end up; a gap between this and x or y is what makes StepSide or
    /// StepFall move it.
    /// </summary>
    public float dstx;
    public float dsty;
    public float dx;
    public float dy;
    public float sideDirection;
    public int glowDelay1;
    public int glowDelay2;
    public int glowDuration;
    public bool glowing;
    /// <summary>
    /// Negative while the gold blink waits for its delay, then the step number within it.
    /// </summary>
    public int multipleAnimCounter;
    public bool multipleAnim;

    // What is drawn: the background frame and scale, the label's font size and line spacing, and
    // the depths of label, score label, background and shadow.
    public string background = SpriteDefault;
    public float backgroundScale = SCALE;
    public float labelFontSize = 72;
    public float labelLineSpacing;
    public float labelDepth;
    public float labelPointsDepth;
    public float backgroundDepth;
    public float shadowDepth;

    /// <summary>The score figure shown in the tile's corner.</summary>
    public string labelPoints => letterScore.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsGold => multiple > 1;

    /// <summary>At its target cell and not moving.</summary>
    public bool AtRest => x == dstx && y == dsty;

    public void Init(float tx, float ty, float tz, int tCol, int tRow, string tLetter)
    {
        x = tx;
        y = ty;
        labelDepth = tz + 1000;
        labelPointsDepth = labelDepth + 1;
        backgroundDepth = tz;
        shadowDepth = tz - 1000;
        col = tCol;
        row = tRow;
        letter = tLetter;
        // Only the first character counts. Latin-1 keeps letters such as Å in a single byte (197),
        // where UTF-8 would need two.
        letterAsByte = tLetter.Length > 0 ? Latin1.GetBytes(tLetter[..1])[0] : (byte)0;
        // The length test is needed because Contains is true for an empty string.
        if ("ÅÄÖWÆÜÑ".Contains(tLetter, StringComparison.Ordinal) && tLetter.Length > 0)
        {
            labelFontSize = 68;
            labelLineSpacing = -8;
        }
        else
        {
            labelFontSize = tLetter == "Q" ? 68 : 72;
            labelLineSpacing = 0;
        }
        falldownDelay = fallAsideDelay = knockDownDelay = knockUpDelay = 0;
        glowDelay1 = glowDelay2 = glowDuration = 0;
        glowing = false;
        multipleAnimCounter = 0;
        multipleAnim = false;
        flag = false;
        hilited = false;
        hilitez = 0;
        dx = dy = 0;
        sideDirection = 0;
        dstx = x;
        dsty = y;
        backgroundScale = SCALE;
        letterScore = _board?.LetterScore(tLetter) ?? 0;
        // Resets any multiplier, so MakeMultiple has to come after Init.
        multiple = 1;
        background = SpriteDefault;
        Position = new Vector2(x, y);
    }

    /// <summary>
    /// Orders tiles by row, then column: column 3, row 2 gives 3 + 30 + 100 = 133. Rows stay apart
    /// as long as columns are below 15.
    /// </summary>
    public int CalcZ() => col + row * 15 + hilitez + 100;

    /// <summary>
    /// The multiplier counts at once, whatever the delay; only the gold look waits, through a
    /// counter that starts at -delay and is advanced by StepBlink.
    /// </summary>
    public void MakeMultiple(int newMultiple, int delay)
    {
        if (newMultiple == 1) background = SpriteDefault;
        else if (delay <= 0) background = SpriteGoldDefault;
        else
        {
            multipleAnim = true;
            multipleAnimCounter = -delay;
            background = SpriteDefault;
        }
        multiple = newMultiple;
    }

    /// <summary>
    /// Switches the look at once and drops both pending knock countdowns, so an older delayed press
    /// or release can't undo it.
    /// </summary>
    public void Hilite(bool pressed)
    {
        var baseZ = col + row * 15;
        if (pressed)
        {
            _board?.services.Sounds.Play("knockdown");
            hilited = true;
            background = IsGold ? SpriteGoldSelected : SpriteSelected;
            dx = dy = 0;
            backgroundScale = SCALE_SELECTED;
            hilitez = -20000;
            labelDepth = baseZ - 18900;
            labelPointsDepth = labelDepth + 1;
            backgroundDepth = baseZ - 19900;
            shadowDepth = baseZ - 20900;
            Position = new Vector2(x, y);
        }
        else
        {
            _board?.services.Sounds.Play("knockup");
            hilited = false;
            backgroundScale = SCALE;
            background = IsGold ? SpriteGoldDefault : SpriteDefault;
            // Still uses the pressed offset, since hilitez is cleared only below; the tile returns
            // to its normal layer when the next OnStep recomputes the depths.
            labelDepth = baseZ + hilitez + 1100;
            labelPointsDepth = labelDepth + 1;
            backgroundDepth = baseZ + hilitez + 100;
            shadowDepth = baseZ + hilitez - 900;
            hilitez = 0;
        }
        knockDownDelay = 0;
        knockUpDelay = 0;
    }

    /// <summary>
    /// With a delay the tile counts as hilited immediately, which also halts its movement, but its
    /// look and sound follow when the countdown ends.
    /// </summary>
    public void KnockDown(int delay)
    {
        if (delay == 0) { Hilite(true); return; }
        hilited = true;
        knockUpDelay = 0;
        knockDownDelay = delay;
    }

    public void KnockUp(int delay)
    {
        // A release already under way keeps its own timing; a second call neither restarts nor
        // shortens it.
        if (knockUpDelay > 0) return;
        if (delay == 0) { Hilite(false); return; }
        hilited = false;
        knockDownDelay = 0;
        knockUpDelay = delay;
    }

    /// <summary>
    /// The delay must be at least 1, because StepGlow starts the glow when this countdown reaches
    /// zero from above.
    /// </summary>
    public void StartGlow(int delay, int duration)
    {
        glowDelay1 = delay;
        glowDuration = duration;
    }

    /// <summary>Ends a glow cycle and shows the tile's plain frame again.</summary>
    public void StopGlow()
    {
        glowDelay1 = glowDelay2 = glowDuration = 0;
        if (glowing && !hilited) background = IsGold ? SpriteGoldDefault : SpriteDefault;
        glowing = false;
    }

    /// <summary>
    /// Targets add up, so two calls of one row each equal one call of two; tDelay replaces the
    /// earlier delay and the speed starts again from zero.
    /// </summary>
    public void FallDown(int tDelay, int steps)
    {
        falldownDelay = tDelay;
        dy = 0;
        row -= steps;
        dsty -= HEIGHT * steps;
    }

    /// <summary>
    /// The sign of direction gives the side; it scales both the target and the acceleration in
    /// StepSide.
    /// </summary>
    public void FallAside(int tDelay, int direction)
    {
        fallAsideDelay = tDelay;
        sideDirection = direction;
        col += direction;
        dstx += WIDTH * direction;
        dx = 0;
    }

    /// <summary>
    /// Lengthens the wait only of tiles with a sideways move outstanding; the others aren't
    /// touched.
    /// </summary>
    public void DelayForDiver(int tDelay)
    {
        if (dstx != x) fallAsideDelay += tDelay;
    }

    protected override void OnStep()
    {
        var baseZ = col + row * 15 + hilitez;
        labelDepth = baseZ + 1100;
        labelPointsDepth = labelDepth + 1;
        backgroundDepth = baseZ + 100;
        shadowDepth = baseZ + 50;

        StepGlow();

        if (knockDownDelay > 0 && --knockDownDelay == 0) Hilite(true);
        if (knockUpDelay > 0 && --knockUpDelay == 0) Hilite(false);

        // A pressed tile stands still, and its fall and slide delays pause with it.
        if (!hilited)
        {
            StepFall();
            StepSide();
        }

        StepBlink();
        Position = new Vector2(x, y);
    }

    /// <summary>
    /// Repeats a cycle of lit and dark phases: with a duration of 30 the tile is lit for 12 steps
    /// (0.4 of it), then dark for 30. A hilited tile keeps its pressed frame while the timing runs
    /// on.
    /// </summary>
    private void StepGlow()
    {
        if (glowDelay1 > 0 && --glowDelay1 == 0)
        {
            if (!hilited) background = IsGold ? SpriteGoldSelectedNew : SpriteSelectedNew;
            glowing = true;
            glowDelay2 = (int)MathF.Round(glowDuration * 0.4f, MidpointRounding.ToEven);
            // A duration of 1 rounds to 0 lit steps, which the countdown below would never finish,
            // so the phase is closed here.
            if (glowDelay2 <= 0) EndGlowPhase();
        }
        else if (glowDelay2 > 0 && --glowDelay2 == 0)
        {
            EndGlowPhase();
        }
    }

    private void EndGlowPhase()
    {
        if (!hilited) background = IsGold ? SpriteGoldDefault : SpriteDefault;
        glowing = false;
        // Schedules the next lit phase; a zero duration ends the cycle instead.
        glowDelay1 = glowDuration;
    }

    /// <summary>
    /// Speed grows by one unit per step, so a row of 96 takes 14 steps. The overshoot (105) is cut
    /// back to dsty, which keeps the tile exactly on its cell for AtRest.
    /// </summary>
    private void StepFall()
    {
        if (!(dsty < y)) return;
        if (falldownDelay > 0) { falldownDelay--; return; }
        dy += 1;
        y -= dy;
        if (y <= dsty)
        {
            y = dsty;
            dy = 0;
            _board?.services.Sounds.Play("knockup");
        }
    }

    /// <summary>
    /// Accelerates by 0.4 per step towards the target: one column of 96 takes 22 steps (0.4 × 253 =
    /// 101.2), then snaps to dstx. The arrival test depends on the side, as x may approach from
    /// either direction.
    /// </summary>
    private void StepSide()
    {
        if (dstx == x) return;
        if (fallAsideDelay > 0) { fallAsideDelay--; return; }
        dx += 0.4f * sideDirection;
        x += dx;
        if ((sideDirection >= 0 && x >= dstx) || (sideDirection < 0 && x <= dstx))
        {
            x = dstx;
            dx = 0;
        }
    }

    /// <summary>
    /// Flashes gold at 7, 21 and 35 with plain gaps from 14 and 28, and ends on gold at step 43.
    /// Negative counts match no case, which is how the delay passes.
    /// </summary>
    private void StepBlink()
    {
        if (!multipleAnim) return;
        multipleAnimCounter++;
        switch (multipleAnimCounter)
        {
            case 7 or 21 or 35: background = SpriteGoldDefault; break;
            case 14 or 28: background = SpriteDefault; break;
        }
        if (multipleAnimCounter > 42)
        {
            multipleAnim = false;
            background = SpriteGoldDefault;
        }
    }
}
