/*
 * Each update advances two independent clocks, one stepping the sprite's frame number and one
 * starting a turn of the roll image, and both stand still until ReSetTi(true) or a direct write
 * sets activeSE. ReSetTi zeroes both clocks and their counters together, so a replay should go
 * through it. The sequence clock runs only while the sprite is alive, and the looping, blanking
 * and auto-reset decisions depend on it.
 */
using System.Globalization;
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Tweens;

/// <summary>
/// Plays a numbered sprite sequence ("PreName" + n) on an atlas image and turns a second image in twelve 30-degree
/// steps. Works only while <see cref="activeSE"/> is set. Main thread only.
/// </summary>
public class SpecialEffectsControl : Behaviour
{
    private static readonly float[] rotate = [30, 60, 90, 120, 150, 180, 210, 240, 270, 300, 330, 360];

    public AtlasImage? sprite;
    public string PreName = string.Empty;
    /// <summary>
    /// Shown only by ReSetTi; playback itself counts from 1 to count.
    /// </summary>
    public int start;
    public int end;
    public int count;
    public bool loop;
    public float delay;
    /// <summary>
    /// Seconds between frames: with delay 0.5, pertime 0.1 and count 4, frame 1 comes just after
    /// 0.5 s, frame 4 after 0.8 s, and the run ends after 0.9 s.
    /// </summary>
    public float pertime;
    public bool staylastframe;
    public AtlasImage? rollsprite;
    /// <summary>
    /// Seconds per 30-degree step, so a larger value turns more slowly.
    /// </summary>
    public float rollspeed;
    public bool autoreset;
    public bool activeSE;

    private float time;
    private float totaltime;
    private int current;
    private float rolltime;
    private float rolltotaltime;
    private int rollcurrent;

    /// <summary>The frame counter of the sequence.</summary>
    public int Current => current;

    protected override void OnUpdate()
    {
        if (!activeSE)
        {
            return;
        }

        if (EngineObject.IsAlive(sprite))
        {
            time += Time.DeltaTime;
            // At most one frame advances per update, so a long update delays frames rather than
            // skipping them.
            if (time > totaltime + delay && current < count)
            {
                current += 1;
                totaltime += pertime;
                ShowFrame(current);
            }

            if (current == count)
            {
                ShowFrame(count);
            }
        }

        var runOut = time > (pertime * count) + delay;
        if (loop)
        {
            staylastframe = true;
            if (current == count)
            {
                // Restarting from zero makes each round wait for delay again, with the last frame
                // still showing.
                time = 0;
                totaltime = 0;
                current = 0;
            }
        }
        else if (!staylastframe && runOut && EngineObject.IsAlive(sprite))
        {
            // Must follow the ShowFrame(count) above, which rewrites the last frame's name on each
            // update.
            sprite.spriteName = string.Empty;
        }

        if (autoreset && runOut)
        {
            ReSetTi(false);
            SceneObject.SetActive(false);
        }

        if (EngineObject.IsAlive(rollsprite))
        {
            rolltime += Time.DeltaTime;
            if (rolltime > rolltotaltime)
            {
                rolltotaltime += rollspeed;
                var k = rollcurrent % 12;
                rollcurrent += 1;
                var q = rollsprite.Transform.LocalRotation;
                Tweening.LocalRotate(rollsprite.Transform, new Vector3(-rotate[k], q.Y, q.Z), rollspeed).SetEase(Ease.Linear);
            }
        }
    }

    /// <summary>Resets the sequence and the turning, shows frame <see cref="start"/>, and sets <see cref="activeSE"/>.</summary>
    public void ReSetTi(bool b)
    {
        time = 0;
        totaltime = 0;
        current = 0;
        activeSE = b;
        if (EngineObject.IsAlive(sprite))
        {
            ShowFrame(start);
        }

        rolltime = 0;
        rolltotaltime = 0;
        rollcurrent = 0;
    }

    private void ShowFrame(int n) => sprite!.spriteName = PreName + n.ToString(CultureInfo.InvariantCulture);
}
