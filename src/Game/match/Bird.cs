/*
 * Animates a bird one engine step at a time through a small state machine. InitWithOwner has to
 * run first, since it fills the frame lists that the steps index. FallDown and FallAside change
 * the logical cell at once, while the drawn bird catches up by playing flyPath, a list of
 * ready-made frames from which StepFly takes one per step. A flight requested with a delay while
 * another is running waits in queue. At rest the bird blinks at random and can be turned towards a
 * point; after each step Apply copies x, y and scale to the node.
 */
using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Game.Match;

/// <summary>
/// A player's bird. Its logical cell (<see cref="col"/>, <see cref="row"/>) is part of the match
/// state both clients agree on; the flight paths, blinks and looks are visual and may use the
/// engine's own random source.
/// </summary>
public sealed class Bird : Node, IBoardBird
{
    public const float DepthLocal = 10001;
    public const float DepthOther = 10000;
    public const float DepthFlying = 10002;

    private readonly GameBoard? _board;
    private readonly Random _visualRandom;

    public Bird(GameBoard? board = null, string? name = null, int visualSeed = 0) : base(name ?? "Bird")
    {
        _board = board;
        // Seed 0 means an unrepeatable sequence; any other seed gives repeatable blinks and flight
        // lengths.
        _visualRandom = visualSeed == 0 ? new Random() : new Random(visualSeed);
    }

    public BirdState state = BirdState.BIRD_IDLE;
    /// <summary>The frame shown now.</summary>
    public string sprite = "";
    public int owner { get; set; }
    public int playerNum;
    public int col { get; set; }
    public int row { get; set; }
    public float x;
    public float y;
    public float scale = 1f;
    public float dstx;
    public float dsty;
    public readonly List<FlyFrame> flyPath = [];
    public readonly List<QueuedFlight> queue = [];
    public int lookFrame;
    public int lookAngle;
    public int dstLookAngle;
    public int lookAtCounter;
    public int blinkDelay;
    public int blinkWait;
    public bool doubleblink;
    public int doubleBlinkWait;
    public int delay;
    public int duration;
    public int counter;
    public int playFloatDelay;
    public float fromX;
    public float fromY;
    public float dx;
    public float dy;
    public string[] flyAnim = [];
    public string[] lookAnim = [];
    public string[] blinkAnim = [];
    public string lastFrameImage = "";
    public bool initialized;

    /// <summary>Steps in the bird's last fall path; tiles sliding aside wait for it when it dives home.</summary>
    public int lastFallPathLength { get; set; }

    public bool IsLocal => owner == playerNum;

    /// <summary>
    /// Column -1 is the marker for "off the board, in its home", set by PlaceInHome.
    /// </summary>
    public bool AtHome => col == -1;

    /// <summary>Not flying and nothing queued.</summary>
    public bool AtRest => state != BirdState.BIRD_FLY && flyPath.Count == 0 && queue.Count == 0;

    /// <summary>
    /// Resets the bird and picks its frame set: "Bbird" when owner equals playerNum, "Ybird"
    /// otherwise. Without this call flyAnim is empty and building a flight fails on the modulo by
    /// its length.
    /// </summary>
    public void InitWithOwner(int ownerIn, int playerNumIn)
    {
        owner = ownerIn;
        playerNum = playerNumIn;
        var p = IsLocal ? "Bbird" : "Ybird";
        flyAnim = [p + "B1", p + "B2", p + "B3", p + "B4", p + "B5", p + "B3", p + "B1"];
        lookAnim =
        [
            p + "A1", p + "C1", p + "C2", p + "C3", p + "C4", p + "C5", p + "D1", p + "D2", p + "D3", p + "D4", p + "D5",
            p + "E1", p + "E2", p + "E3", p + "E4", p + "E5",
        ];
        blinkAnim = [p + "A2", p + "A1"];
        sprite = lookAnim[0];
        Depth = IsLocal ? DepthLocal : DepthOther;
        // Parks the bird far outside the canvas until PutAt, a flight or PlaceInHome gives it a
        // real position.
        x = 10000;
        y = GameHost.CanvasSize.Y + 100;
        dstx = x;
        dsty = y;
        scale = 1f;
        state = BirdState.BIRD_SIT;
        flyPath.Clear();
        queue.Clear();
        delay = counter = duration = playFloatDelay = 0;
        lookFrame = lookAtCounter = 0;
        lookAngle = dstLookAngle = 90;
        blinkDelay = 0;
        doubleblink = false;
        // The first blink comes after 135 to 234 resting steps, so birds set up together don't
        // blink in unison.
        blinkWait = 135 + _visualRandom.Next(0, 100);
        initialized = true;
        Apply();
    }

    /// <summary>Puts the bird at a point at once, at rest.</summary>
    public void PutAt(Vector2 p)
    {
        x = dstx = p.X;
        y = dsty = p.Y;
        flyPath.Clear();
        queue.Clear();
        if (state == BirdState.BIRD_FLY) state = BirdState.BIRD_SIT;
        Apply();
    }

    /// <summary>
    /// Moves the logical row now and lets the drawing follow after tDelay steps. The target is
    /// lowered from dsty, not from y, so a fall ordered in mid-move still ends on a cell.
    /// </summary>
    public void FallDown(int tDelay, int steps)
    {
        delay = tDelay;
        row -= steps;
        dsty -= Box.HEIGHT * steps;
        BuildFallPath(y, dsty);
        // Published for the tiles that must wait for this bird, so it has to be read after the
        // path is built.
        lastFallPathLength = flyPath.Count;
        state = BirdState.BIRD_FLY;
    }

    /// <summary>
    /// Changes the column at once and flies to the neighbouring cell. The delay set here survives
    /// because the two-argument FlyTo leaves it alone.
    /// </summary>
    public void FallAside(int tDelay, int direction)
    {
        delay = tDelay;
        col += direction;
        dstx += Box.WIDTH * direction;
        FlyTo(dstx, dsty);
    }

    /// <summary>
    /// Replaces the current path with a cruise and a landing. Cruise length is a quarter of the
    /// distance plus 10 to 14 steps: a 96 unit hop takes 24 + 10..14 = 34 to 38 steps, then 30 for
    /// landing. The random part keeps cruise above zero, so dividing by it is sound.
    /// </summary>
    public void FlyTo(float tx, float ty)
    {
        dstx = tx;
        dsty = ty;
        flyPath.Clear();
        fromX = x;
        fromY = y;
        var distance = MathF.Sqrt((tx - x) * (tx - x) + (ty - y) * (ty - y));
        var cruise = (int)MathF.Round(distance * 0.25f + _visualRandom.Next(10, 15));
        // The cruise aims 12 units short of the target on the side the bird comes from and 25
        // above it; the landing covers the rest.
        var side = tx >= x ? -12f : 12f;
        var midX = tx + side;
        var midY = ty + 25f;
        for (var i = 1; i <= cruise; i++)
        {
            var t = (float)i / cruise;
            // Smoothstep: slow start, slow end, halfway at t = 0.5.
            var e = t * t * (3f - 2f * t);
            flyPath.Add(new FlyFrame(x + (midX - x) * e, y + (midY - y) * e, flyAnim[i % flyAnim.Length]));
        }
        const int landing = 30;
        for (var i = 1; i <= landing; i++)
        {
            var t = (float)i / landing;
            // Ease-out: fast at first, then settling onto the target.
            var e = 1f - (1f - t) * (1f - t);
            var frame = i == landing ? lookAnim[0] : flyAnim[Math.Min(flyAnim.Length - 1, i * flyAnim.Length / landing)];
            flyPath.Add(new FlyFrame(midX + (tx - midX) * e, midY + (ty - midY) * e, frame));
        }
        duration = flyPath.Count;
        counter = 0;
        // Plays the "float" sound halfway through the 30 landing steps.
        playFloatDelay = cruise + 15;
        state = BirdState.BIRD_FLY;
        Depth = DepthFlying;
    }

    /// <summary>
    /// Starts at once only if the bird isn't flying. Otherwise the flight is queued, tDelay is
    /// dropped and dstx and dsty keep the running flight's target until the queued one starts.
    /// </summary>
    public void FlyTo(float tx, float ty, int tDelay)
    {
        if (state != BirdState.BIRD_FLY)
        {
            FlyTo(tx, ty);
            delay = tDelay;
        }
        else
        {
            queue.Add(new QueuedFlight(BirdState.BIRD_FLY, tx, ty));
        }
    }

    /// <summary>
    /// Flies to the origin of homeTransform, shrinking to 0.6 over the last 20 frames, the same
    /// scale PlaceInHome uses. Pending flights are discarded. It leaves col alone, so AtHome
    /// doesn't change here.
    /// </summary>
    public void FlyHome(Node homeTransform)
    {
        ReparentKeepingPlace(homeTransform);
        flyPath.Clear();
        queue.Clear();
        // After the reparenting x and y are relative to home, so their length is the distance left
        // to fly: 600 units give 100 + 10..14 steps.
        var distance = MathF.Sqrt(x * x + y * y);
        var straight = Math.Max(1, (int)MathF.Round(distance / 6f + _visualRandom.Next(10, 15)));
        for (var i = 1; i <= straight; i++)
        {
            var t = (float)i / straight;
            flyPath.Add(new FlyFrame(x * (1 - t), y * (1 - t), flyAnim[i % flyAnim.Length], null, i == 1));
        }
        const int landing = 20;
        for (var i = 1; i <= landing; i++)
        {
            var t = (float)i / landing;
            flyPath.Add(new FlyFrame(0, 0, i == landing ? lookAnim[0] : flyAnim[i % flyAnim.Length], 1f - 0.4f * t));
        }
        dstx = dsty = 0;
        duration = flyPath.Count;
        counter = 0;
        state = BirdState.BIRD_FLY;
        Depth = DepthFlying;
    }

    /// <summary>
    /// The immediate counterpart of FlyHome: no path, and the cell is marked as home.
    /// </summary>
    public void PlaceInHome(Node homeTransform)
    {
        homeTransform.AddChild(this);
        x = y = dstx = dsty = 0;
        col = -1;
        scale = 0.6f;
        flyPath.Clear();
        queue.Clear();
        state = BirdState.BIRD_SIT;
        sprite = lookAnim.Length > 0 ? lookAnim[0] : sprite;
        Depth = IsLocal ? DepthLocal : DepthOther;
        Apply();
    }

    /// <summary>
    /// Ignored unless the bird is sitting or already looking. From sitting the turn starts at the
    /// neutral 90 degrees; a bird already looking goes on from its current angle, so a moving
    /// target doesn't make the head jump. Each accepted call restarts the 30-step hold.
    /// </summary>
    public void LookAt(float tx, float ty)
    {
        if (state == BirdState.BIRD_SIT)
        {
            lookFrame = 0;
            lookAngle = 90;
        }
        else if (state != BirdState.BIRD_STOP_LOOKING && state != BirdState.BIRD_LOOK)
        {
            return;
        }
        state = BirdState.BIRD_LOOK;
        // Measures from a point 43 units above the bird's position.
        var angle = (int)MathF.Round(QxMath.GetAngle(tx - x, ty - y - 43));
        dstLookAngle = 90 - QxMath.FixAngle(angle);
        lookAtCounter = 0;
    }

    public void StopLooking()
    {
        if (state == BirdState.BIRD_LOOK) state = BirdState.BIRD_STOP_LOOKING;
    }

    /// <summary>
    /// Runs the one handler for the current state. BIRD_IDLE and BIRD_LOOK_UP have none, so such a
    /// bird only keeps its place.
    /// </summary>
    protected override void OnStep()
    {
        counter++;
        switch (state)
        {
            case BirdState.BIRD_SIT: StepSit(); break;
            case BirdState.BIRD_FLY: StepFly(); break;
            case BirdState.BIRD_LOOK: StepLook(); break;
            case BirdState.BIRD_STOP_LOOKING: StepStopLooking(); break;
            case BirdState.BIRD_BLINK: StepBlink(); break;
        }
        Apply();
    }

    /// <summary>
    /// Queued flights come before blinking.
    /// </summary>
    private void StepSit()
    {
        if (queue.Count > 0)
        {
            StartQueued();
            return;
        }
        // Counts down only while sitting, so the second half of a double blink starts six resting
        // steps after the eyes reopen.
        if (doubleblink && doubleBlinkWait > 0 && --doubleBlinkWait == 0)
        {
            doubleblink = false;
            StartBlink(2);
            return;
        }
        if (--blinkWait > 0) return;
        blinkWait = 135 + _visualRandom.Next(0, 100);
        // One blink in four is a double one of two short closures; the others last 4 or 9 steps
        // with equal chance.
        if (_visualRandom.Next(0, 4) == 0)
        {
            doubleblink = true;
            doubleBlinkWait = 6;
            StartBlink(2);
        }
        else
        {
            StartBlink(_visualRandom.Next(0, 2) == 0 ? 4 : 9);
        }
    }

    private void StartBlink(int steps)
    {
        blinkDelay = steps;
        sprite = blinkAnim[0];
        state = BirdState.BIRD_BLINK;
    }

    private void StepBlink()
    {
        sprite = blinkAnim[0];
        if (--blinkDelay > 0) return;
        sprite = blinkAnim[1];
        state = BirdState.BIRD_SIT;
    }

    private void StartQueued()
    {
        var q = queue[0];
        queue.RemoveAt(0);
        FlyTo(q.x, q.y);
        // Must follow FlyTo, which sets BIRD_FLY itself; the queued state has the last word.
        state = q.state;
    }

    // The second player's bird has sound channels of its own, so two birds never cut each other off.
    private string SoundName(string sound) => owner == 0 ? sound : sound + "2";

    /// <summary>
    /// Plays one path frame per step once delay has run out; while it waits, sounds and queue wait
    /// too.
    /// </summary>
    private void StepFly()
    {
        if (delay > 0) { delay--; return; }
        if (playFloatDelay > 0 && --playFloatDelay == 0) _board?.services.Sounds.Play(SoundName("float"));
        // Cuts off the last seven frames of a flight when another is queued, so the bird goes on
        // without settling first.
        if (queue.Count > 0 && flyPath.Count <= 7)
        {
            StartQueued();
            return;
        }
        if (flyPath.Count == 0)
        {
            state = BirdState.BIRD_SIT;
            Depth = IsLocal ? DepthLocal : DepthOther;
            return;
        }
        var f = flyPath[0];
        flyPath.RemoveAt(0);
        x = f.x;
        y = f.y;
        if (f.scale is { } s) scale = s;
        if (f.SpreadFeathers && IsLocal) _board?.services.Effects.Feathers(new Vector2(x, y));
        // Sounds once per wing beat, on the change from the fourth to the fifth frame, not on each
        // step that shows one of them.
        if (lastFrameImage == flyAnim[3] && f.i == flyAnim[4]) _board?.services.Sounds.Play(SoundName("wings"));
        lastFrameImage = f.i;
        sprite = f.i;
        // With six frames left the bird touches down: it drops back to its resting depth before
        // the path ends.
        if (flyPath.Count == 6)
        {
            _board?.services.Sounds.Play(SoundName("landing"));
            Depth = IsLocal ? DepthLocal : DepthOther;
        }
        if (flyPath.Count == 0)
        {
            x = dstx;
            y = dsty;
            state = BirdState.BIRD_SIT;
        }
    }

    /// <summary>
    /// Raises the head through frames 1 to 3, then shows the frame for the angle, turning at most
    /// 10 degrees a step. Going from 90 to 135 it passes 100, 110, 120 and 130 and stops there,
    /// because the remaining 5 is within the tolerance.
    /// </summary>
    private void StepLook()
    {
        if (lookFrame < 5) lookFrame++;
        if (lookFrame >= 4)
        {
            var diff = dstLookAngle - lookAngle;
            if (Math.Abs(diff) > 10) lookAngle += Math.Sign(diff) * 10;
            sprite = lookAnim[LookFrameForAngle(lookAngle)];
        }
        else
        {
            sprite = lookAnim[lookFrame];
        }
        if (++lookAtCounter >= 30) state = BirdState.BIRD_STOP_LOOKING;
    }

    /// <summary>
    /// Plays the opening frames backwards to 0 and only then sits, so blinks and new looks start
    /// from the neutral pose.
    /// </summary>
    private void StepStopLooking()
    {
        if (lookFrame > 0) lookFrame--;
        sprite = lookAnim[lookFrame];
        if (lookFrame == 0) state = BirdState.BIRD_SIT;
    }

    /// <summary>The look frame for an angle band (degrees).</summary>
    public static int LookFrameForAngle(int angle)
    {
        // Brings negative angles into 0..359 first: -30 becomes 330 and gets frame 10, while the
        // neutral 90 gets frame 5.
        var a = ((angle % 360) + 360) % 360;
        return a switch
        {
            < 10 => 15,
            < 30 => 14,
            < 50 => 13,
            < 70 => 12,
            < 80 => 11,
            < 100 => 5,
            < 110 => 6,
            < 130 => 7,
            < 150 => 8,
            < 170 => 9,
            _ => 10,
        };
    }

    /// <summary>
    /// Builds a fall in three parts: a lift of 6 units, a drop that gains one unit of speed per
    /// step, and seven frames on the ground. One row is 96 + 6 = 102 units and takes 14 drop steps
    /// (1 + ... + 13 = 91 is too little), so the path has 4 + 14 + 7 = 25 frames.
    /// </summary>
    private void BuildFallPath(float fromHeight, float toHeight)
    {
        flyPath.Clear();
        var px = dstx;
        var h = fromHeight;
        // A short lift before the drop.
        foreach (var lift in (ReadOnlySpan<float>)[3f, 2f, 1f, 0f])
        {
            h += lift;
            flyPath.Add(new FlyFrame(px, h, flyAnim[1]));
        }
        var v = 0f;
        var total = Math.Max(1f, h - toHeight);
        while (h > toHeight)
        {
            v += 1f;
            h = MathF.Max(toHeight, h - v);
            var left = (h - toHeight) / total;
            // Spreads the wing frames once over the whole drop, however long it is.
            var wing = flyAnim[Math.Clamp((int)((1f - left) * (flyAnim.Length - 1)), 0, flyAnim.Length - 1)];
            flyPath.Add(new FlyFrame(px, h, wing));
        }
        // Seven ground frames fit StepFly, which plays the landing sound when six remain, on the
        // first of these.
        for (var i = 0; i < 7; i++)
            flyPath.Add(new FlyFrame(px, toHeight, i == 6 ? lookAnim[0] : flyAnim[6 - i]));
        duration = flyPath.Count;
        counter = 0;
    }

    /// <summary>
    /// The world point must be taken before AddChild changes Parent; afterwards it is converted
    /// back, so the bird doesn't jump on screen.
    /// </summary>
    private void ReparentKeepingPlace(Node newParent)
    {
        var world = LocalToWorldPoint();
        newParent.AddChild(this);
        var local = newParent.WorldToLocal(world);
        x = local.X;
        y = local.Y;
    }

    private Vector2 LocalToWorldPoint() => Parent is null ? new Vector2(x, y) : Parent.LocalToWorld(new Vector2(x, y));

    /// <summary>
    /// x, y and scale are the source of truth; a Position set directly on the node is overwritten
    /// here at the next step.
    /// </summary>
    private void Apply()
    {
        Position = new Vector2(x, y);
        Scale = new Vector2(scale, scale);
    }
}
