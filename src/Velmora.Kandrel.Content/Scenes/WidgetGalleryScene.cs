/*
 * Builds a demonstration scene of interface widgets in code: a camera, a canvas, four panels, an
 * animated badge and banner, and a spinner drawn outside the canvas. The build method adds one
 * driver component to the canvas object first, then passes it to the panel builders, which store
 * in it the labels and images it has to change later. After that, button clicks and slider moves
 * reach the driver through listeners bound by method name, while its per-frame update turns the
 * wheel, fills the loading bar and runs the countdown. The badge and banner move through animation
 * assets instead, and the banner's clip calls back into its own component when the slide ends.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// One of every interface widget on a 1920×1080 canvas, with buttons shown in each of their
/// looks: the reference for how menus and the HUD are built, and a check that text is crisp at
/// every size.
/// </summary>
public static class WidgetGalleryScene
{
    /// <summary>
    /// The last two hex digits are the alpha: EE is 238 of 255, about 93%, so a little of the
    /// backdrop shows through the panels and the banner.
    /// </summary>
    private static readonly Color PanelColour = Color.FromHex("#1B1F2AEE");
    /// <summary>
    /// The two button colours are reused in BuildImages, blue for the faded panel and green for the
    /// loading bar, so a change here shows there too.
    /// </summary>
    private static readonly Color ButtonBlue = Color.FromHex("#2F6FE4");
    private static readonly Color ButtonGreen = Color.FromHex("#24A865");

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = Color.FromHex("#0E1118");
        camera.Transform.Position = new Vector3(0, 1, -10);

        var canvasObject = new GameObject("Gallery Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        // Halfway between 0 (width only) and 1 (height only), so a window of another shape scales
        // the layout by a blend of both.
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvasObject.Transform;

        // Made before the other children of the canvas, so it is drawn behind them; a later place
        // in the child order would cover the widgets.
        var background = HudParts.Child("Background", root);
        RectTransform.Of(background).Fill();
        var backdrop = background.AddComponent<Image>();
        backdrop.Texture = Gradient(Color.FromHex("#161B26"), Color.FromHex("#0B0D12"));
        // The backdrop fills the whole canvas, so it is kept out of pointer hits and only the
        // widgets answer.
        backdrop.RaycastTarget = false;

        var title = Label(root, "Widget Gallery", 64, HudParts.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        RectTransform.Of(title.GameObject).Place(new Vector2(0, 1), new Vector2(60, -30), new Vector2(900, 90), new Vector2(0, 1));
        var subtitle = Label(root, "Every control of the game's menus and HUD, laid out from a 1920 × 1080 reference.", 24, HudParts.Muted, TextAnchor.MiddleLeft);
        RectTransform.Of(subtitle.GameObject).Place(new Vector2(0, 1), new Vector2(62, -112), new Vector2(1200, 40), new Vector2(0, 1));

        // Must exist before the panels are built: they bind listeners to it and fill its fields.
        // Its Update skips a missing wheel, bar or countdown, but the click and slider handlers
        // need their labels set.
        var driver = canvasObject.AddComponent<GalleryDriver>();
        BuildTextLadder(root);
        BuildButtons(root, driver);
        BuildInputs(root, driver);
        BuildImages(root, driver);
        BuildMotion(root, driver);

        // Stands outside the canvas because it draws itself in OnGUI. The ring needs its tail
        // here: an evenly opaque ring would look the same at every angle.
        new GameObject("Spinner").AddComponent<GallerySpinner>().Picture = Ring(tail: true);
    }

    /// <summary>
    /// Stacks one line per font size by walking y downwards, then adds a label at the foot of the
    /// panel that picks its own size.
    /// </summary>
    private static void BuildTextLadder(Transform root)
    {
        var panel = Panel(root, "Text Sizes", new Vector2(60, -170), new Vector2(560, 780));
        Heading(panel, "Text");
        int[] sizes = [12, 18, 24, 36, 48, 72, 110, 160];
        float y = -70f;
        foreach (int size in sizes)
        {
            // The caption gets shorter as the type grows, to suit a row 520 wide: up to 36 it has
            // the name and a price, at 48 and 72 the name only, at 110 and 160 just the number, in
            // the accent colour.
            var t = Label(panel, size >= 110 ? $"{size}" : size >= 48 ? $"{size} Kandrel" : $"{size} Kandrel $1,500", size, size >= 110 ? HudParts.Accent : HudParts.Ink, TextAnchor.UpperLeft);
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            RectTransform.Of(t.GameObject).Place(new Vector2(0, 1), new Vector2(24, y), new Vector2(520, size * 1.2f), new Vector2(0, 1));
            // The step grows with the font. Size 12 moves y by 12 × 1.05 + 6 = 18.6, from -70 to
            // -88.6; after all eight sizes y is about -622, which leaves the bottom of the
            // 780-high panel free for the fitted label.
            y -= size * 1.05f + 6f;
        }
        var fit = Label(panel, "Shrinks to fit its box", 80, HudParts.Ink, TextAnchor.MiddleCenter);
        // The label asks for size 80 in a box only 240 by 60, so best fit has to pick something
        // smaller, no lower than 10.
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 10;
        fit.ResizeTextMaxSize = 80;
        fit.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitRect = RectTransform.Of(fit.GameObject).Place(new Vector2(0, 0), new Vector2(24, 20), new Vector2(240, 60), Vector2.Zero);
        var fitBox = HudParts.Child("Fit Box", panel);
        // Takes its size from the label's own rectangle, so the tinted box keeps showing the true
        // bounds if that size is changed.
        RectTransform.Of(fitBox).Place(new Vector2(0, 0), new Vector2(24, 20), fitRect.SizeDelta, Vector2.Zero);
        var box = fitBox.AddComponent<Image>();
        box.Color = new Color(1, 1, 1, 0.06f);
        box.RaycastTarget = false;
        // The box was created after the label and would be drawn over it; taking the label's place
        // in the child order puts it behind the text.
        fitBox.Transform.SetSiblingIndex(fit.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Lays out two rows of five buttons, one column per look. The blue row is captioned with the
    /// look's name, the green row always with BUY.
    /// </summary>
    private static void BuildButtons(Transform root, GalleryDriver driver)
    {
        var panel = Panel(root, "Buttons", new Vector2(660, -170), new Vector2(1200, 270));
        Heading(panel, "Buttons: normal, highlighted, pressed, selected, disabled");
        string[] looks = ["Normal", "Highlighted", "Pressed", "Selected", "Disabled"];
        for (int row = 0; row < 2; row++)
        {
            var colour = row == 0 ? ButtonBlue : ButtonGreen;
            for (int i = 0; i < looks.Length; i++)
            {
                // Columns step by 232, a 212-wide button plus a gap of 20, so the fifth runs from
                // 952 to 1164 inside the 1200-wide panel.
                var button = MakeButton(panel, row == 0 ? looks[i] : "BUY", colour,
                    new Vector2(24 + i * 232, -70 - row * 96), new Vector2(212, 80));
                // The index follows the order of the looks array, so the two must change together.
                // Column 0 is left alone and reacts to the pointer; columns 1 to 3 are pinned to
                // one state for show; column 4 gets its look by really being disabled.
                switch (i)
                {
                    case 1: button.ForcedState = SelectionState.Highlighted; break;
                    case 2: button.ForcedState = SelectionState.Pressed; break;
                    case 3: button.ForcedState = SelectionState.Selected; break;
                    case 4: button.Interactable = false; break;
                }
                // Both rows' normal buttons feed the same counter. The handler is bound by name,
                // and nameof makes a rename of CountClick carry over or fail to compile.
                if (i == 0) button.OnClick.AddPersistent(driver, nameof(GalleryDriver.CountClick));
            }
        }
        // CountClick writes to this label without a null check, so it has to be assigned before a
        // button can be clicked.
        driver.ClickLabel = Label(panel, "Clicks: 0", 22, HudParts.Muted, TextAnchor.MiddleRight);
        RectTransform.Of(driver.ClickLabel.GameObject).Place(new Vector2(1, 1), new Vector2(-24, -16), new Vector2(300, 34), new Vector2(1, 1));
    }

    private static void BuildInputs(Transform root, GalleryDriver driver)
    {
        var panel = Panel(root, "Inputs", new Vector2(660, -460), new Vector2(590, 570));
        Heading(panel, "Slider, toggles, drop-down, scrollbar");

        // Slider with a fill and a handle, whole numbers 0..10.
        var sliderObject = HudParts.Child("Volume Slider", panel);
        RectTransform.Of(sliderObject).Place(new Vector2(0, 1), new Vector2(24, -90), new Vector2(400, 36), new Vector2(0, 1));
        var track = sliderObject.AddComponent<Image>();
        track.Color = Color.FromHex("#2A3142");
        var fillArea = HudParts.Child("Fill Area", sliderObject.Transform);
        RectTransform.Of(fillArea).Fill();
        var fill = HudParts.Child("Fill", fillArea.Transform);
        var fillRect = RectTransform.Of(fill).Fill();
        fill.AddComponent<Image>().Color = HudParts.Accent;
        var handleArea = HudParts.Child("Handle Area", sliderObject.Transform);
        // The inset of 14 on each side is half the handle's width of 28, so at either end of the
        // range the handle stops flush with the track instead of sticking out.
        RectTransform.Of(handleArea).Stretch(Vector2.Zero, Vector2.One, new Vector2(14, 0), new Vector2(-14, 0));
        var handle = HudParts.Child("Handle", handleArea.Transform);
        var handleRect = RectTransform.Of(handle);
        handleRect.SizeDelta = new Vector2(28, 16);
        handle.AddComponent<Image>().Color = HudParts.Ink;
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = handle.GetComponent<Image>();
        // The range is set before the value, so that 6 already lies within it when it is assigned.
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(6);
        slider.OnValueChanged.AddPersistent(driver, nameof(GalleryDriver.ShowSlider));
        // The slider got its 6 silently, so ShowSlider has not run; the starting text repeats the
        // number by hand and must be changed along with it.
        driver.SliderLabel = Label(panel, "Sensitivity 6", 24, HudParts.Ink, TextAnchor.MiddleLeft);
        RectTransform.Of(driver.SliderLabel.GameObject).Place(new Vector2(0, 1), new Vector2(440, -90), new Vector2(140, 36), new Vector2(0, 1));

        // Three toggles in a group and one on its own.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        string[] modes = ["Buttons", "Tilt", "Wheel"];
        for (int i = 0; i < modes.Length; i++)
        {
            // Steps of 180 fit the 170-wide toggles with a gap of 10; the third ends at 24 + 360 +
            // 170 = 554 in a panel 590 wide.
            var toggle = MakeToggle(panel, modes[i], new Vector2(24 + i * 180, -160));
            toggle.Group = group;
            // Only the last mode, Wheel, starts on, which gives the group exactly one choice from
            // the outset; no change event is raised.
            toggle.SetIsOnWithoutNotify(i == 2);
        }
        MakeToggle(panel, "Vibrate", new Vector2(24, -220)).SetIsOnWithoutNotify(true);

        // Drop-down of steering types.
        var dropObject = HudParts.Child("Steering Dropdown", panel);
        RectTransform.Of(dropObject).Place(new Vector2(0, 1), new Vector2(24, -290), new Vector2(340, 60), new Vector2(0, 1));
        dropObject.AddComponent<Image>().Color = Color.FromHex("#2A3142");
        var caption = Label(dropObject.Transform, "", 26, HudParts.Ink, TextAnchor.MiddleLeft);
        // The right inset of 50 keeps a long option clear of the 40-wide arrow at that end.
        RectTransform.Of(caption.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-50, 0));
        var arrow = Label(dropObject.Transform, "▼", 22, HudParts.Muted, TextAnchor.MiddleCenter);
        RectTransform.Of(arrow.GameObject).Place(new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(40, 40));
        var dropdown = dropObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Steering wheel", "Tilt the device", "Touch buttons"]);

        // Scrollbar with a handle a quarter of the track.
        var barObject = HudParts.Child("Scrollbar", panel);
        RectTransform.Of(barObject).Place(new Vector2(0, 1), new Vector2(24, -390), new Vector2(540, 30), new Vector2(0, 1));
        barObject.AddComponent<Image>().Color = Color.FromHex("#2A3142");
        var barHandle = HudParts.Child("Handle", barObject.Transform);
        var barHandleRect = RectTransform.Of(barHandle);
        // No extra size of its own, so the handle's extent is left to its anchors; with Size at
        // 0.25 that is 135 of the 540 track.
        barHandleRect.SizeDelta = Vector2.Zero;
        barHandle.AddComponent<Image>().Color = HudParts.Muted;
        var bar = barObject.AddComponent<Scrollbar>();
        bar.HandleRect = barHandleRect;
        bar.TargetGraphic = barHandle.GetComponent<Image>();
        bar.Size = 0.25f;
        bar.SetValueWithoutNotify(0.35f);

        // A pad with event-trigger entries that reports presses and drags.
        var pad = HudParts.Child("Touch Pad", panel);
        RectTransform.Of(pad).Place(new Vector2(0, 1), new Vector2(24, -450), new Vector2(540, 96), new Vector2(0, 1));
        pad.AddComponent<Image>().Color = Color.FromHex("#222838");
        var padLabel = Label(pad.Transform, "Event trigger: press or drag here", 24, HudParts.Muted, TextAnchor.MiddleCenter);
        RectTransform.Of(padLabel.GameObject).Fill();
        var trigger = pad.AddComponent<EventTrigger>();
        // The handlers capture the pad's label directly, so this read-out works without the
        // driver. F0 rounds the drag position to whole units.
        trigger.Add(EventTriggerType.PointerDown, _ => padLabel.Value = "Pointer down");
        trigger.Add(EventTriggerType.Drag, e => padLabel.Value = $"Dragging {e.Position.X:F0}, {e.Position.Y:F0}");
        trigger.Add(EventTriggerType.PointerUp, _ => padLabel.Value = "Pointer up");
    }

    private static void BuildImages(Transform root, GalleryDriver driver)
    {
        var panel = Panel(root, "Images", new Vector2(1270, -460), new Vector2(590, 570));
        Heading(panel, "Images, fills, canvas group");

        var picture = HudParts.Child("Picture", panel);
        RectTransform.Of(picture).Place(new Vector2(0, 1), new Vector2(24, -70), new Vector2(160, 160), new Vector2(0, 1));
        picture.AddComponent<Image>().Texture = Checker();

        var wheel = HudParts.Child("Drift Wheel", panel);
        // Pivoted at its centre, unlike its neighbours, because the driver rotates it and a corner
        // pivot would make it swing round. Centred on (300, -150) and 160 high, it spans -70 to
        // -230, level with the picture beside it.
        RectTransform.Of(wheel).Place(new Vector2(0, 1), new Vector2(300, -150), new Vector2(160, 160), new Vector2(0.5f, 0.5f));
        var wheelImage = wheel.AddComponent<Image>();
        wheelImage.Color = HudParts.Accent;
        wheelImage.Texture = Ring();
        wheelImage.Type = ImageType.Filled;
        wheelImage.FillMethod = FillMethod.Radial360;
        // Shows 0.7 × 360 = 252 degrees of the ring; the gap is what makes the turning visible.
        wheelImage.FillAmount = 0.7f;
        driver.Wheel = wheelImage;

        var loadingBack = HudParts.Child("Loading Bar Back", panel);
        RectTransform.Of(loadingBack).Place(new Vector2(0, 1), new Vector2(24, -270), new Vector2(540, 28), new Vector2(0, 1));
        loadingBack.AddComponent<Image>().Color = Color.FromHex("#2A3142");
        var loading = HudParts.Child("Loading Bar", loadingBack.Transform);
        RectTransform.Of(loading).Fill();
        var loadingImage = loading.AddComponent<Image>();
        loadingImage.Color = ButtonGreen;
        loadingImage.Type = ImageType.Filled;
        // Only a starting value: the driver overwrites it in every Update.
        loadingImage.FillAmount = 0.65f;
        driver.LoadingBar = loadingImage;

        var faded = HudParts.Child("Faded Panel", panel);
        RectTransform.Of(faded).Place(new Vector2(0, 1), new Vector2(24, -330), new Vector2(540, 110), new Vector2(0, 1));
        faded.AddComponent<Image>().Color = ButtonBlue;
        var group = faded.AddComponent<CanvasGroup>();
        // The group's alpha applies to the text inside as well as to the blue image, so neither
        // needs a translucent colour of its own.
        group.Alpha = 0.45f;
        group.BlocksRaycasts = false;
        var fadedText = Label(faded.Transform, "Canvas group at 45% alpha, lets the pointer through", 24, HudParts.Ink, TextAnchor.MiddleCenter);
        RectTransform.Of(fadedText.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-16, 0));

        // The race countdown's look: each number starts big and shrinks every frame.
        var countdown = Label(panel, "3", 150, HudParts.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        countdown.HorizontalOverflow = HorizontalWrapMode.Overflow;
        RectTransform.Of(countdown.GameObject).Place(new Vector2(0, 1), new Vector2(110, -495), new Vector2(200, 120));
        driver.Countdown = countdown;

        var rotated = Label(panel, "Turned text", 34, HudParts.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        RectTransform.Of(rotated.GameObject).Place(new Vector2(0, 1), new Vector2(380, -500), new Vector2(300, 50));
        // CreateFromAxisAngle takes radians, hence the conversion of the 8 degrees.
        rotated.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * Mathf.Deg2Rad);
    }

    private static void BuildMotion(Transform root, GalleryDriver driver)
    {
        // A badge that pulses through an animator, and a banner that slides in with an animation clip.
        var badge = HudParts.Child("New Badge", root);
        RectTransform.Of(badge).Place(new Vector2(1, 1), new Vector2(-90, -80), new Vector2(150, 60));
        badge.AddComponent<Image>().Color = Color.FromHex("#E5484D");
        var badgeText = Label(badge.Transform, "NEW", 32, HudParts.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        RectTransform.Of(badgeText.GameObject).Fill();
        // Grows from 1 to 1.15 in 0.6 s and, with PingPong, shrinks back the same way, so a full
        // beat takes 1.2 s.
        var pulse = new AnimationClip("Pulse") { WrapMode = WrapMode.PingPong }
            .Add(AnimatedProperty.LocalScale, Curve.EaseInOut(0f, 1f, 0.6f, 1.15f));
        // The clip, the parameter and a state all share the name Pulse. The parameter starts at 1,
        // which is true for a Bool, so Idle's condition already holds and the badge goes on to
        // pulse.
        var controller = new AnimatorController("Badge").AddParameter("Pulse", AnimatorParameterType.Bool, 1f);
        // States are linked by name, so Idle can point to Pulse before that state is added; a
        // misspelt name would not be caught by the compiler.
        controller.AddState("Idle", null).AddTransition("Pulse").When("Pulse", AnimatorConditionMode.If);
        controller.AddState("Pulse", pulse).AddTransition("Idle").When("Pulse", AnimatorConditionMode.IfNot);
        badge.AddComponent<Animator>().Controller = controller;

        var banner = HudParts.Child("Slide Banner", root);
        RectTransform.Of(banner).Place(new Vector2(0.5f, 1), new Vector2(330, -35), new Vector2(640, 70), new Vector2(0.5f, 1));
        banner.AddComponent<Image>().Color = PanelColour;
        var bannerText = Label(banner.Transform, "Animation clip: sliding in...", 26, HudParts.Ink, TextAnchor.MiddleCenter);
        RectTransform.Of(bannerText.GameObject).Fill();
        // The banner hangs by its top edge and is 70 high, so at y = 120 its bottom is still 50
        // above the canvas, out of sight. It ends at -35, the same y it was placed at above. The
        // event sits at 0.8 s, the end of the curve, so it fires once the banner has come to rest.
        var slide = new AnimationClip("Show")
            .Add(AnimatedProperty.AnchoredPositionY, Curve.EaseInOut(0f, 120f, 0.8f, -35f))
            .AddEvent(0.8f, nameof(GalleryBanner.Arrived));
        var animation = banner.AddComponent<Animation>();
        animation.Clip = slide;
        animation.AddClip(slide);
        // The clip's event finds Arrived by name, so this component must sit on the object that
        // plays the clip.
        banner.AddComponent<GalleryBanner>().Label = bannerText;
    }

    // Building blocks.

    private static Transform Panel(Transform root, string name, Vector2 topLeft, Vector2 size)
    {
        var panel = HudParts.Child(name, root);
        RectTransform.Of(panel).Place(new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        var image = panel.AddComponent<Image>();
        image.Color = PanelColour;
        return panel.Transform;
    }

    private static void Heading(Transform panel, string text)
    {
        var t = Label(panel, text, 26, HudParts.Muted, TextAnchor.MiddleLeft, FontStyle.Bold);
        RectTransform.Of(t.GameObject).Place(new Vector2(0, 1), new Vector2(24, -14), new Vector2(900, 40), new Vector2(0, 1));
    }

    /// <summary>
    /// Sets the text's content and style but no position; callers must place or stretch the
    /// returned text's rectangle themselves.
    /// </summary>
    private static Text Label(Transform parent, string value, int size, Color colour, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var obj = HudParts.Child("Text", parent);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        text.FontStyle = style;
        return text;
    }

    private static Button MakeButton(Transform parent, string caption, Color colour, Vector2 topLeft, Vector2 size)
    {
        var obj = HudParts.Child($"{caption} Button", parent);
        RectTransform.Of(obj).Place(new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        var button = obj.AddComponent<Button>();
        // The state colours multiply the image's own colour, so one block serves every button hue.
        // White leaves it as it is, values above 1 brighten it and lower ones darken it: the green
        // button's 168 becomes about 104 when pressed.
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1.2f, 1.2f, 1.25f),
            PressedColor = new Color(0.62f, 0.62f, 0.66f),
            SelectedColor = new Color(1.08f, 1.08f, 1.0f),
            DisabledColor = new Color(0.42f, 0.42f, 0.45f, 0.6f),
            ColorMultiplier = 1f,
            FadeDuration = 0.1f,
        };
        var text = Label(obj.Transform, caption, 26, HudParts.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        RectTransform.Of(text.GameObject).Fill();
        return button;
    }

    private static Toggle MakeToggle(Transform parent, string caption, Vector2 topLeft)
    {
        var obj = HudParts.Child($"{caption} Toggle", parent);
        RectTransform.Of(obj).Place(new Vector2(0, 1), topLeft, new Vector2(170, 44), new Vector2(0, 1));
        var box = HudParts.Child("Box", obj.Transform);
        RectTransform.Of(box).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Color.FromHex("#2A3142");
        var tick = HudParts.Child("Check", box.Transform);
        // Inset by 8 on every side, the tick is 24 square within the 40 box, so a rim of the box
        // stays visible.
        RectTransform.Of(tick).Stretch(Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8));
        var tickImage = tick.AddComponent<Image>();
        tickImage.Color = HudParts.Accent;
        var text = Label(obj.Transform, caption, 24, HudParts.Ink, TextAnchor.MiddleLeft);
        RectTransform.Of(text.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(54, 0), Vector2.Zero);
        // The whole row catches the pointer, not just the box.
        var hit = obj.AddComponent<Image>();
        // Clear rather than left out or disabled: the image draws nothing but still gives the
        // pointer a surface to hit.
        hit.Color = Color.Clear;
        var toggle = obj.AddComponent<Toggle>();
        // State tints go to the box, while the tick is the part shown or hidden with the value;
        // the clear image must be neither, as it has nothing to show.
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = tickImage;
        return toggle;
    }

    /// <summary>
    /// Four columns are enough because the colour changes only with height; the image stretches the
    /// texture over the canvas.
    /// </summary>
    private static Texture2D Gradient(Color top, Color bottom)
    {
        var t = new Texture2D(4, 64, "Gallery Backdrop");
        // Row 0 gets the bottom colour. Dividing by 63, not 64, lets the last row reach exactly 1
        // and so the full top colour.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.Lerp(bottom, top, y / 63f));
        t.Apply();
        return t;
    }

    private static Texture2D Checker()
    {
        // Smoothing is off so the squares keep hard edges when 64 pixels are enlarged to 160.
        var t = new Texture2D(64, 64, "Gallery Checker") { Smooth = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division groups pixels into 8 by 8 squares, and the parity of column
                // plus row alternates them: (0, 0) gives 0, dark; (8, 0) gives 1, light. The hue
                // runs along x whatever the square.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                var c = Color.HSVToRGB(x / 64f, 0.55f, dark ? 0.55f : 0.95f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A ring; with a tail its opacity grows around it, so turning it shows.</summary>
    private static Texture2D Ring(bool tail = false)
    {
        const int n = 128;
        var t = new Texture2D(n, n, "Gallery Ring");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from the pixel's centre to the texture's centre, which keeps the ring
                // symmetric; r is then 1 at the middle of each side and about 1.4 in the corners.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                // Soft edges on both sides of the ring.
                float a = Mathf.Clamp01((r - 0.62f) * 40f) * Mathf.Clamp01((0.98f - r) * 40f);
                // Maps the angle from -π..π to 0..1, so opacity climbs once round the ring and
                // drops sharply at the left, where the angle wraps. The pixels stay white, so
                // whoever draws the ring chooses its colour.
                if (tail) a *= (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Keeps the gallery's read-outs and moving parts alive.</summary>
public sealed class GalleryDriver : Behaviour
{
    public Text? ClickLabel;
    public Text? SliderLabel;
    public Image? Wheel;
    public Image? LoadingBar;
    public Text? Countdown;
    private int clicks;
    private float tick;
    /// <summary>
    /// Cycles 3, 2, 1, 0 and back to 3, with 0 shown as GO!. It starts at 3 because the label
    /// already reads 3, so the first step shows 2.
    /// </summary>
    private int count = 3;

    /// <summary>
    /// Called through the buttons' listeners by name; it counts before writing, so the first click
    /// shows 1.
    /// </summary>
    public void CountClick() => ClickLabel!.Value = $"Clicks: {++clicks}";

    public void ShowSlider(float value) => SliderLabel!.Value = $"Sensitivity {value:F0}";

    public override void Update()
    {
        // A quarter turn a second, scaled by frame time, so a full turn takes 4 s at any frame
        // rate.
        Wheel?.Transform.Rotate(new Vector3(0, 0, -90f * Time.DeltaTime));
        // PingPong climbs from 0 to 1 in 4 s and falls back in the next 4, so the bar swings
        // between 0.15 and 1. At 2 s it stands at 0.15 + 0.85 × 0.5 = 0.575.
        if (LoadingBar is not null) LoadingBar.FillAmount = 0.15f + 0.85f * Mathf.PingPong(Time.Now * 0.25f, 1f);
        // Leaves the method, so anything added below runs only when there is a countdown.
        if (Countdown is null) return;
        tick += Time.DeltaTime;
        // Once a second the number changes and jumps back to full size; in the frames between, it
        // shrinks towards 20, quickly at first. The cast to int drops the fraction, so the size
        // falls by at least one point a frame until it gets there.
        if (tick >= 1f)
        {
            tick = 0f;
            count = count <= 0 ? 3 : count - 1;
            Countdown.Value = count > 0 ? count.ToString("F0") : "GO!";
            Countdown.FontSize = 150;
        }
        else Countdown.FontSize = (int)Mathf.Lerp(Countdown.FontSize, 20f, 2f * Time.DeltaTime);
    }
}

/// <summary>Changes the banner's text when its slide-in clip calls its event.</summary>
public sealed class GalleryBanner : Behaviour
{
    public Text? Label;

    public void Arrived()
    {
        if (Label is not null) Label.Value = "Animation clip: slid in, event called at 0.8 s";
    }
}

/// <summary>An immediate-mode spinner in the bottom-left corner, drawn after the canvases.</summary>
public sealed class GallerySpinner : Behaviour, IGuiPass
{
    public Texture2D? Picture;
    private float angle;

    /// <summary>
    /// One turn a second. The remainder keeps the angle below 360, so it does not lose float
    /// precision as the scene runs on.
    /// </summary>
    public override void Update() => angle = (angle + 360f * Time.DeltaTime) % 360f;

    public void OnGUI()
    {
        const float size = 50f;
        Gui.FontSize = 18;
        // Drawn before the rotation and colour are set, since both act on whatever is drawn after
        // them; moved below, the text would spin and turn amber.
        Gui.Label(new Rect(size + 20, Screen.Height - 42, 300, 30), "Loading... (immediate mode)");
        // The pivot is the centre of the picture's rectangle: 10 + 25 = 35 from the left and 35 up
        // from the bottom. Here y counts down from the top of the screen, so heights are
        // subtracted from Screen.Height. If the size or margin changes in only one of the two
        // places, the picture wobbles.
        Gui.RotateAroundPivot(angle, new Vector2(size / 2 + 10, Screen.Height - size / 2 - 10));
        Gui.Color = new Color(1f, 0.69f, 0.13f);
        Gui.DrawTexture(new Rect(10, Screen.Height - size - 10, size, size), Picture);
    }
}
