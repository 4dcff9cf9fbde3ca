/*
 * Drives the demo's start as one stepwise task that outlives the scene it began in. OnStart
 * launches Boot, which loads the next scene with activation held back, releases it, waits for the
 * load and then runs PlacePlanets as a nested step. PlacePlanets looks up objects of the new
 * scene, so it must come after that wait.
 */
using System.Collections;
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;
using Orrery.Engine.Tasks;

namespace Orrery.Player.Demo;

/// <summary>
/// The demo package's start-up: survives the scene load, shows progress while "main" loads asynchronously,
/// then fills the orrery with planets instantiated from a built-in template.
/// </summary>
public sealed class DemoBoot : Behaviour
{
    public DebugTextRenderer? Status;

    public string NextScene = "main";

    protected override void OnCreate()
    {
        // Boot runs on this behaviour and continues after the scene change, so the object has to
        // survive it.
        DontDestroyOnLoad(SceneObject);
        Time.TargetFrameRate = 60;
    }

    protected override void OnStart() => StartTask(Boot());

    private IEnumerator Boot()
    {
        SetStatus("starting");
        yield return Wait.Frames(10);
        var load = SceneManager.LoadSceneAsync(NextScene);
        if (load is null)
        {
            SetStatus("the scene " + NextScene + " is missing");
            yield break;
        }

        // While activation is held back the loop waits for 0.9 rather than 1; a progress of 0.45
        // shows as 45%. Activation is then allowed, and yielding the load waits for the rest.
        load.AllowSceneActivation = false;
        while (load.Progress < 0.9f)
        {
            SetStatus($"loading {NextScene}: {load.Progress * 100:F0}%");
            yield return null;
        }

        load.AllowSceneActivation = true;
        yield return load;
        yield return PlacePlanets();
        SetStatus("running");
    }

    private IEnumerator PlacePlanets()
    {
        var sun = SceneObject.Find("Sun");
        var template = OrreryEngine.Current.Builtin.Load<ObjectTemplate>("Demo/Planet");
        if (sun is null || template is null)
        {
            EngineLog.Error("The demo scene has no Sun or the Planet template is missing.");
            yield break;
        }

        // One texture serves all the halos; each planet wraps it in a sprite of its own.
        var ring = MakeRingTexture();
        // Radius is the local x offset from the sun. A speed of 50 degrees per second makes a full
        // turn in 7.2 seconds, 20 in 18 seconds.
        var planets = new (float Radius, float Speed, Color Color, float Size)[]
        {
            (110, 50, new Color(0.55f, 0.75f, 1f), 22),
            (180, 32, new Color(0.95f, 0.55f, 0.35f), 30),
            (260, 20, new Color(0.5f, 0.9f, 0.6f), 36),
        };
        foreach (var (radius, speed, color, size) in planets)
        {
            var planet = template.Instantiate(sun.Transform);
            planet.Transform.LocalPosition = new Vector3(radius, 0, 0);
            // The template must carry a SpriteRenderer, an Orbit and a child "Halo" with its own
            // SpriteRenderer; if one is missing, the code below fails with a null reference.
            var body = planet.GetComponent<SpriteRenderer>()!;
            body.Color = color;
            body.Size = new Vector2(size, size);
            var orbit = planet.GetComponent<Orbit>()!;
            orbit.DegreesPerSecond = speed;
            var halo = planet.Transform.Find("Halo")!.SceneObject.GetComponent<SpriteRenderer>()!;
            halo.Sprite = new Sprite(ring, new Rect(0, 0, ring.Width, ring.Height), new Vector2(0.5f, 0.5f));
            halo.Color = color * 0.9f;
            yield return null;
        }
    }

    /// <summary>
    /// Draws a soft white ring whose opacity is full at 26 pixels from the centre and falls to zero
    /// 4 pixels to either side, at 22 and 30, so it fades out before the texture's edge. Pixel (58,
    /// 32) lies about 26.5 away, giving an opacity near 0.874 and an alpha byte of 222.
    /// </summary>
    private static Texture2D MakeRingTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "ring" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                var alpha = Math.Clamp(1f - (MathF.Abs(d - 26f) / 4f), 0f, 1f);
                texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(alpha * 255)));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Without a Status renderer the text is dropped and the start-up carries on.
    /// </summary>
    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Text = "Orrery demo - " + text;
        }
    }
}
