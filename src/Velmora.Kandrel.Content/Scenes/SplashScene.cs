/*
 * Assembles the intro entirely in code: a camera, one canvas, two cards, and the textures they
 * use, which are computed pixel by pixel. Build makes the pieces in drawing order, from backdrop
 * to black cover, then hands them to a SplashSequence, which takes over the running of the intro.
 * The cards come from Page, which gives both the same Show and Hide clips, so timing set there
 * must fit the page times set in Build. The skip button is wired last, because its handler belongs
 * to the sequence.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The first thing a player sees: the studio's card, then the game's title, each easing in and
/// out, a spinner turning in the corner while the menu waits, SKIP after two seconds, and a fade
/// to black into the main menu.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    private static readonly Color Night = Color.FromHex("#07090E");
    private static readonly Color Dusk = Color.FromHex("#1A2233");

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var lens = camera.AddComponent<Camera>();
        lens.ClearFlags = CameraClearFlags.SolidColor;
        lens.BackgroundColor = Night;
        camera.AddComponent<AudioListener>();

        // The ads service takes a few seconds to start; beginning it here means the menu's banner
        // can go up as soon as the menu opens.
        Ads.AdsManagerObject.Ensure();

        var canvas = HudParts.Canvas("Splash Canvas", 0);
        // Made first, so that everything added to the canvas later is drawn over it.
        var backdrop = HudParts.Box("Backdrop", canvas.Transform, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        RectTransform.Of(backdrop.GameObject).Fill();
        backdrop.Texture = VerticalGradient(Dusk, Night, "Splash Backdrop");

        var whoosh = Sounds.SoundLibrary.Of(scene.Context).Whoosh;
        var studio = StudioCard(canvas.Transform, whoosh);
        var title = TitleCard(canvas.Transform, whoosh);

        var spinner = Spinner(canvas.Transform);
        var skip = SkipButton(canvas.Transform);

        var progress = HudParts.Bar("Progress", canvas.Transform, HudParts.Accent, 1f, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(700, 10));

        // Added after the other elements so it can cover them all, and fully transparent at first
        // so it hides nothing until the sequence fades it in.
        var black = HudParts.Box("Black", canvas.Transform, new Color(0, 0, 0, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        RectTransform.Of(black.GameObject).Fill();

        var sequence = canvas.AddComponent<SplashSequence>();
        // These times leave room for the clips made in Page: a 0.2 delay and the 0.8 Show end at
        // 1.0, well within 2.2 and 2.6, and the 0.6 Hide fits into the 0.7 before the next page.
        // Lengthen them together.
        sequence.m_SplashScreens.Add(new SplashPage { SplashUI = studio, m_time = 2.2f, WaitForNext = 0.7f });
        sequence.m_SplashScreens.Add(new SplashPage { SplashUI = title, m_time = 2.6f, WaitForNext = 0.7f });
        sequence.SkipUI = skip;
        sequence.Black = black;
        sequence.ProgreesSlider = progress;
        skip.GetComponent<Button>()!.OnClick.AddListener(sequence.Skip);
        spinner.Loading = true;
    }

    private static GameObject StudioCard(Transform parent, AudioClip whoosh)
    {
        var page = Page("Studio Card", parent, whoosh);
        var emblem = HudParts.Box("Emblem", page.Transform, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(220, 220));
        emblem.Texture = Emblem();
        HudParts.Label("Studio", page.Transform, "VELMORA", 112, HudParts.Ink, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1400, 130), FontStyle.Bold);
        HudParts.Label("Presents", page.Transform, "G A M E S   S T U D I O", 30, HudParts.Muted, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(1400, 50));
        return page;
    }

    private static GameObject TitleCard(Transform parent, AudioClip whoosh)
    {
        var page = Page("Title Card", parent, whoosh);
        // A chequered band behind the name, as on a finish flag.
        var band = HudParts.Box("Flag Band", page.Transform, new Color(1, 1, 1, 0.16f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1920, 300));
        band.Texture = Chequer();
        HudParts.Label("Kandrel", page.Transform, "KANDREL", 190, HudParts.Ink, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1800, 220), FontStyle.Bold);
        HudParts.Label("Racing", page.Transform, "R A C I N G", 76, HudParts.Accent, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1800, 100), FontStyle.Bold);
        var stripe = HudParts.Box("Stripe", page.Transform, HudParts.Accent, new Vector2(0.5f, 0.5f), new Vector2(0, -125), new Vector2(760, 8));
        stripe.RaycastTarget = false;
        HudParts.Label("Modes", page.Transform, "RACE  ·  DRIFT  ·  FREE ROAM", 32, HudParts.Muted, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(1400, 50));
        return page;
    }

    /// <summary>A page that eases in (fade and a slight grow) when shown and fades out when hidden.</summary>
    private static GameObject Page(string name, Transform parent, AudioClip? showSound)
    {
        var page = HudParts.Child(name, parent);
        RectTransform.Of(page).Fill();
        // Starts invisible, since both cards exist from the beginning and would otherwise lie on
        // top of each other.
        page.AddComponent<CanvasGroup>().Alpha = 0f;
        var animation = page.AddComponent<Animation>();
        // Playback is left to the SplashItem below, which gets this animation along with its delay
        // and sound.
        animation.PlayAutomatically = false;
        animation.AddClip(new AnimationClip("Show")
            .Add(AnimatedProperty.Alpha, Curve.EaseInOut(0f, 0f, 0.8f, 1f))
            .Add(AnimatedProperty.LocalScale, Curve.EaseInOut(0f, 0.92f, 0.8f, 1f)));
        // Starts from the alpha and scale of 1 where Show ends, so the card doesn't jump, then
        // keeps growing to 1.05 as it fades.
        animation.AddClip(new AnimationClip("Hide")
            .Add(AnimatedProperty.Alpha, Curve.EaseInOut(0f, 1f, 0.6f, 0f))
            .Add(AnimatedProperty.LocalScale, Curve.EaseInOut(0f, 1f, 0.6f, 1.05f)));
        var item = page.AddComponent<SplashItem>();
        item.m_animation = animation;
        item.DelayStart = 0.2f;
        item.ShowSound = showSound;
        item.m_volume = 0.5f;
        return page;
    }

    private static LoadingSpinner Spinner(Transform parent)
    {
        var ring = HudParts.Box("Spinner", parent, HudParts.Accent, new Vector2(0, 0), new Vector2(70, 70), new Vector2(64, 64));
        // It turns about its own middle.
        RectTransform.Of(ring.GameObject).Place(Vector2.Zero, new Vector2(70, 70), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        ring.Texture = Ring();
        // Replaces the opaque accent colour, so the ring can't be seen when it is first made.
        ring.Color = HudParts.Accent.WithAlpha(0f);
        return ring.GameObject.AddComponent<LoadingSpinner>();
    }

    /// <summary>
    /// Builds the button without a click handler; Build adds that once the sequence exists. A
    /// RunButton holds a single key, hence one component for each of the three.
    /// </summary>
    private static GameObject SkipButton(Transform parent)
    {
        var obj = HudParts.Child("Skip", parent);
        RectTransform.Of(obj).Place(new Vector2(1, 0), new Vector2(-150, 70), new Vector2(200, 64));
        obj.AddComponent<Image>().Color = Color.FromHex("#FFFFFF22");
        obj.AddComponent<Button>();
        var caption = HudParts.Label("Caption", obj.Transform, "SKIP", 30, HudParts.Ink, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 64), FontStyle.Bold);
        // Lets clicks on the word pass through to the button's image underneath.
        caption.RaycastTarget = false;
        // The keys a player reaches for to get past an intro.
        foreach (var key in new[] { KeyCode.Escape, KeyCode.Return, KeyCode.Space })
            obj.AddComponent<RunButton>().keyPress = key;
        return obj;
    }

    private static Texture2D VerticalGradient(Color top, Color bottom, string name)
    {
        var t = new Texture2D(4, 128, name);
        // Row 0 is the top. Dividing by 127 rather than 128 makes the last row exactly the bottom
        // colour. Colour changes only from row to row, so 4 pixels of width are enough.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.Lerp(top, bottom, y / 127f));
        t.Apply();
        return t;
    }

    /// <summary>The studio's mark: a ring cut by a rising chevron.</summary>
    private static Texture2D Emblem()
    {
        const int n = 256;
        var t = new Texture2D(n, n, "Studio Emblem");
        var accent = HudParts.Accent;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1..1 on both axes, with v growing downwards.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                // The product of two ramps: opacity rises from r = 0.80, is full from about 0.817
                // to 0.933 and is gone at 0.95. Each ramp is about 2 pixels wide, which smooths
                // the edges.
                float ring = Mathf.Clamp01((r - 0.80f) * 60f) * Mathf.Clamp01((0.95f - r) * 60f);
                // A "V" opening upwards (texture rows run from the top).
                float arm = MathF.Abs(MathF.Abs(u) * 1.1f - (0.55f - v * 0.9f) * 0.6f);
                // Zero arm is the middle of a stroke, where |u| = 0.3 - 0.49v. At v = 0.55 that is
                // 0.03, so the strokes meet near the bottom; at v = -0.6 it is 0.59, where they
                // are widest apart. Taking |u| mirrors one stroke into two.
                float chevron = v < 0.55f && v > -0.6f ? Mathf.Clamp01((0.09f - arm) * 40f) : 0f;
                // The stroke ends reach r = 0.85, inside the ring. There the accent colour wins,
                // and taking the larger alpha keeps the overlap from adding up.
                var c = Color.Lerp(HudParts.Ink, accent, chevron);
                t.SetPixel(x, y, c.WithAlpha(MathF.Max(ring, chevron)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Chequer()
    {
        // Integer halving makes squares of 2 by 2 pixels, 32 across and 4 down: x = 2, y = 0 gives
        // 1 and is clear, x = 2, y = 2 gives 2 and is white. Smoothing is off because the band is
        // stretched to 1920 by 300, which would blur the edges.
        var t = new Texture2D(64, 8, "Flag Band") { Smooth = false };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? Color.White : Color.Clear);
        t.Apply();
        return t;
    }

    private static Texture2D Ring()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "Spinner Ring");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measured from the texture's middle to pixel centres, then scaled so that r is 1
                // at the middle of each side.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float a = Mathf.Clamp01((r - 0.62f) * 40f) * Mathf.Clamp01((0.98f - r) * 40f);
                // Opacity also follows the angle, from 0 to 1 over a full turn, with a sharp jump
                // on the left side where Atan2 passes from π to -π. Without this the ring would
                // look the same at every angle and its turning couldn't be seen.
                a *= (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }
}
