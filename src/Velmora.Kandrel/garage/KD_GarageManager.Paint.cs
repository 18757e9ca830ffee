/*
 * Runs the garage's paint shop, where five kinds of colour share one set of routines driven by a
 * table of lambdas. A colour goes from the store into per-car working arrays, from there to the
 * sliders when an editor opens, and from the sliders to the shown car as a preview. Asking to buy
 * only opens a question if the balance covers the price; accepting charges, then writes the
 * sliders' values to the working arrays and the store. Opening or closing an editor reloads the
 * sliders from the working arrays, so those must be written before the editor closes.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

public partial class KD_GarageManager
{
    /// <summary>
    /// The neon glow's particles are always this strong; the colour is the player's. The car's own
    /// glow is authored at this strength: fainter, the pool of light under the car cannot be seen.
    /// </summary>
    public const float NeonAlpha = 0.35f;

    /// <summary>
    /// The order is a rule: each value is the index of its entry in Colourings, so a new kind must
    /// take the same place in both.
    /// </summary>
    private enum Finish { Body, Glass, Brake, Rim, Neon }

    // One colour kind: its editor, sliders, presets, working copy, store keys and price.
    private sealed record Colouring(
        Finish Kind,
        Func<string, int, float, float> Stored,
        Action<string, int, float> Store,
        string Question,
        Func<PlayableVehicles, int> Price,
        Func<GarageSceneReference, GameObject?> Editor,
        Func<GarageSceneReference, GameObject?> Confirm,
        Func<GarageSceneReference, (Slider? r, Slider? g, Slider? b, Slider? a)> Sliders,
        Func<GarageSceneReference, Button?[]> Presets,
        Func<PlayableVehicles, Color[]> PresetColours,
        Func<PlayableVehicles, Color[]> Defaults,
        Func<PlayerPrefsData, (float[] r, float[] g, float[] b, float[]? a)> Working,
        Func<GarageSceneReference, Text?> AskText,
        Func<GarageSceneReference, Text?> PriceLabel,
        Func<GarageSceneReference, Image?> Swatch);

    /// <summary>
    /// Entries stand in the order of Finish. The lambdas receive the widgets, cars and data as
    /// arguments, so this static table holds no scene objects. A null fourth slider or array means
    /// the kind has no alpha of its own.
    /// </summary>
    private static readonly Colouring[] Colourings =
    [
        new(Finish.Body, KDT_PlayerPrefs.GetVehicleBodyColor, KDT_PlayerPrefs.SetVehicleBodyColor,
            "Paint this car\nfor\n$", static c => c.paintPrice,
            static u => u.paintWindow, static u => u.paintConfirmWindow,
            static u => (u.redSlider, u.greenSlider, u.blueSlider, null),
            static u => u.carBodyColorButtons, static c => c.carBodyColorPreset, static c => c.defaultBodyColors,
            static d => (d.redValues, d.greenValues, d.blueValues, null),
            static u => u.buyPaintText, static u => u.selectPaintText, static u => u.paintSwatch),
        new(Finish.Glass, KDT_PlayerPrefs.GetVehicleGlassColor, KDT_PlayerPrefs.SetVehicleGlassColor,
            "Change Glass Tint\nfor\n$", static c => c.glassColorPrice,
            static u => u.glassColorWindow, static u => u.glassColorConfirmWindow,
            static u => (u.redGlassSlider, u.greenGlassSlider, u.blueGlassSlider, u.alphaGlassSlider),
            static u => u.carGlassColorButtons, static c => c.carGlassColorPreset, static c => c.defaultGlassColors,
            static d => (d.redGlassValues, d.greenGlassValues, d.blueGlassValues, d.alphaGlassValues),
            static u => u.buyGlassTintText, static u => u.selectGlassTintText, static u => u.glassSwatch),
        new(Finish.Brake, KDT_PlayerPrefs.GetVehicleBrakeColor, KDT_PlayerPrefs.SetVehicleBrakeColor,
            "Change Brake Color\nfor\n$", static c => c.brakeColorPrice,
            static u => u.brakeColorWindow, static u => u.brakeColorConfirmWindow,
            static u => (u.redBrakeSlider, u.greenBrakeSlider, u.blueBrakeSlider, null),
            static u => u.carBrakeColorButtons, static c => c.carBrakeColorPreset, static c => c.defaultBrakeColors,
            static d => (d.redBrakeValues, d.greenBrakeValues, d.blueBrakeValues, null),
            static u => u.buyBrakeColorText, static u => u.selectBrakeColorText, static u => u.brakeSwatch),
        new(Finish.Rim, KDT_PlayerPrefs.GetVehicleRimColor, KDT_PlayerPrefs.SetVehicleRimColor,
            "Change Rim Color\nfor\n$", static c => c.rimColorPrice,
            static u => u.rimColorWindow, static u => u.rimColorConfirmWindow,
            static u => (u.redRimSlider, u.greenRimSlider, u.blueRimSlider, null),
            static u => u.carRimColorButtons, static c => c.carRimColorPreset, static c => c.defaultRimColors,
            static d => (d.redRimValues, d.greenRimValues, d.blueRimValues, null),
            static u => u.buyRimColorText, static u => u.selectRimColorText, static u => u.rimSwatch),
        new(Finish.Neon, KDT_PlayerPrefs.GetVehicleNeonLightColor, KDT_PlayerPrefs.SetVehicleNeonLightColor,
            "Change Neon Light\nfor\n$", static c => c.glowPrice,
            static u => u.glowWindow, static u => u.glowConfirmWindow,
            static u => (u.redGlowSlider, u.greenGlowSlider, u.blueGlowSlider, null),
            static u => u.carNeonColorButtons, static c => c.carNeonColorPreset, static c => c.defaultNeonColors,
            static d => (d.redGlowValues, d.greenGlowValues, d.blueGlowValues, null),
            static u => u.buyGlowText, static u => u.selectGlowText, static u => u.glowSwatch),
    ];

    /// <summary>
    /// A plain index with no search: Finish.Rim is 3, so it gets the fourth entry, whatever Kind
    /// that entry states.
    /// </summary>
    private static Colouring Of(Finish kind) => Colourings[(int)kind];

    /// <summary>
    /// Returns the flag's field itself, not a copy, so a caller can test and flip it through one
    /// name. Neon takes the default branch.
    /// </summary>
    private ref bool Editing(Finish kind)
    {
        switch (kind)
        {
            case Finish.Body: return ref colorChange;
            case Finish.Glass: return ref glassColorChange;
            case Finish.Brake: return ref brakeColorChange;
            case Finish.Rim: return ref rimColorChange;
            default: return ref glowChange;
        }
    }

    /// <summary>Reads a car's colours from the store (the catalogue's own where none is stored) and puts them on the car.</summary>
    private void LoadColours(int car)
    {
        var data = KDT_PlayerPrefs.playerPrefsData;
        foreach (var c in Colourings)
        {
            // Each kind's defaults and working arrays need an entry for this car, since nothing
            // here checks the index. The fallback works per channel, so a car with only its red
            // stored keeps the catalogue's green and blue.
            var fallback = c.Defaults(Cars)[car];
            var (r, g, b, a) = c.Working(data);
            r[car] = c.Stored("Red", car, fallback.R);
            g[car] = c.Stored("Green", car, fallback.G);
            b[car] = c.Stored("Blue", car, fallback.B);
            if (a is not null) a[car] = c.Stored("Alpha", car, fallback.A);
        }
        // Comes after the loop because it reads the working arrays of all five kinds at once.
        ApplyColours(car);
    }

    /// <summary>Puts a car's working-copy colours on its shared materials and both its glows.</summary>
    private void ApplyColours(int car)
    {
        var cars = Cars;
        var data = KDT_PlayerPrefs.playerPrefsData;
        // Body, brake and rim take the common carAlpha; glass uses its own stored alpha and neon
        // the fixed NeonAlpha.
        Paint(cars.carMaterial, car, new Color(data.redValues[car], data.greenValues[car], data.blueValues[car], carAlpha));
        Paint(cars.brakeMaterial, car, new Color(data.redBrakeValues[car], data.greenBrakeValues[car], data.blueBrakeValues[car], carAlpha));
        Paint(cars.rimMaterial, car, new Color(data.redRimValues[car], data.greenRimValues[car], data.blueRimValues[car], carAlpha));
        Paint(cars.glassMaterial, car, new Color(data.redGlassValues[car], data.greenGlassValues[car], data.blueGlassValues[car], data.alphaGlassValues[car]));
        var neon = new Color(data.redGlowValues[car], data.greenGlowValues[car], data.blueGlowValues[car], NeonAlpha);
        // This glow belongs to the car the race spawns, so its start colour is set without a
        // restart; Glow then handles the showroom's.
        if (car < cars.carGlowLight.Length && cars.carGlowLight[car] is { } raced) raced.StartColor = neon;
        Glow(car, neon);
    }

    private static void Paint(Material?[] materials, int car, Color colour)
    {
        // A car past the end of the array, or one with an empty slot, is skipped silently, so a
        // car need not have every material. A negative index is not caught.
        if (car < materials.Length && materials[car] is { } material) material.Color = colour;
    }

    /// <summary>The showroom car's glow in a new colour, switched off and on so its particles start afresh.</summary>
    private void Glow(int car, Color colour)
    {
        if (car >= sceneCarGlowLight.Length || sceneCarGlowLight[car] is not { } glow) return;
        glow.StartColor = colour;
        glow.GameObject.SetActive(false);
        glow.GameObject.SetActive(true);
    }

    private void WriteColourPrices()
    {
        foreach (var c in Colourings)
        {
            // N0 gives grouped digits and no decimals, so 1500 becomes "1,500" under US settings.
            // The question already ends in a dollar sign, whereas the label gets its own below.
            string price = c.Price(Cars).ToString("N0");
            Set(c.AskText(uI), c.Question + price);
            Set(c.PriceLabel(uI), "$" + price);
        }
    }

    /// <summary>Each kind's preset buttons wear its preset colours.</summary>
    private void TintPresetButtons()
    {
        var cars = Cars;
        // The number of body buttons limits every kind, not just body.
        int count = uI.carBodyColorButtons.Length;
        foreach (var c in Colourings)
        {
            var buttons = c.Presets(uI);
            var presets = c.PresetColours(cars);
            // Stops at the shortest of the three: with 8 body buttons, 8 rim buttons and 6 rim
            // presets, the first 6 rim buttons are tinted and the last two keep their look.
            for (int k = 0; k < count && k < buttons.Length && k < presets.Length; k++)
            {
                if (buttons[k] is not { } button) continue;
                // Glass presets change only the tint, never its see-through: show the tint whole.
                var look = c.Kind == Finish.Glass ? presets[k].WithAlpha(1f) : presets[k];
                // The colour set is edited in a local and assigned back at the end, so the button
                // takes its new states together.
                var colours = button.Colors;
                // The focused swatch keeps its colour too; the focus frame marks it.
                colours.NormalColor = colours.HighlightedColor = colours.SelectedColor = look;
                // While pressed, the swatch keeps its tint but drops to a quarter alpha, which is
                // what shows the press.
                colours.PressedColor = look.WithAlpha(0.25f);
                button.Colors = colours;
            }
        }
    }

    /// <summary>Opens or closes the paint shop.</summary>
    public void Button_PaintShop()
    {
        // The window's own visibility serves as the open or closed state. The shop and the main
        // garage panel swap places, so one of them is shown after each call.
        if (Shown(uI.paintShopWindow))
        {
            cameraOffset = cameraOffsetDefault;
            Show(uI.paintShopWindow, false);
            Show(uI.garageUI, true);
            return;
        }
        Show(uI.paintShopWindow, true);
        Show(uI.garageUI, false);
    }

    /// <summary>
    /// The same call opens and closes an editor; which of the two happens depends on the kind's
    /// editing flag.
    /// </summary>
    public void Button_BodyColor() => Editor(Finish.Body);
    public void Button_GlassColor() => Editor(Finish.Glass);
    public void Button_BrakeColor() => Editor(Finish.Brake);
    public void Button_RimColor() => Editor(Finish.Rim);
    public void Button_NeonLightColor() => Editor(Finish.Neon);

    /// <summary>
    /// Opens or closes one colour editor. Either way its sliders go back to the car's bought colour
    /// and the car shows it, so a colour tried and not bought is gone when the editor closes.
    /// </summary>
    private void Editor(Finish kind)
    {
        var c = Of(kind);
        cameraControl?.CanControl();
        // Must stay a ref local: the assignments below then change the field. With a plain copy
        // the field would stay false, and the next press would open the editor again instead of
        // closing it.
        ref bool editing = ref Editing(kind);
        if (editing)
        {
            editing = false;
            cameraOffset = cameraOffsetDefault;
            Show(c.Editor(uI), false);
            // The question may still be open when the editor is closed, so it is hidden too and
            // cannot linger over the paint shop.
            Show(c.Confirm(uI), false);
            Show(uI.paintShopWindow, true);
        }
        else
        {
            cameraOffset = cameraOffsetUpgrades;
            Show(uI.paintShopWindow, false);
            Show(c.Editor(uI), true);
            AudioMenuSelect();
            editing = true;
        }
        // Opening and closing both reach this point. The working arrays hold the last bought
        // colour, because previews never write to them.
        var (r, g, b, a) = c.Working(KDT_PlayerPrefs.playerPrefsData);
        var sliders = c.Sliders(uI);
        int v = vehicleNumber;
        // Set without notifying, so no change handler sees a half-loaded colour; the Preview call
        // at the end shows the finished one.
        sliders.r?.SetValueWithoutNotify(r[v]);
        sliders.g?.SetValueWithoutNotify(g[v]);
        sliders.b?.SetValueWithoutNotify(b[v]);
        if (a is not null) sliders.a?.SetValueWithoutNotify(a[v]);
        Preview(kind);
    }

    public void Button_BodyColorChange(int preset) => UsePreset(Finish.Body, preset);
    public void Button_GlassColorChange(int preset) => UsePreset(Finish.Glass, preset);
    public void Button_BrakeColorChange(int preset) => UsePreset(Finish.Brake, preset);
    public void Button_RimColorChange(int preset) => UsePreset(Finish.Rim, preset);
    public void Button_NeonColorChange(int preset) => UsePreset(Finish.Neon, preset);

    /// <summary>A preset's red, green and blue onto the sliders; the glass's see-through stays.</summary>
    private void UsePreset(Finish kind, int preset)
    {
        var c = Of(kind);
        var presets = c.PresetColours(Cars);
        // The unsigned cast covers both ends in one test: -1 turns into 4294967295 and fails just
        // like an index past the end.
        if ((uint)preset >= (uint)presets.Length) return;
        var colour = presets[preset];
        var sliders = c.Sliders(uI);
        // Only the sliders move here; nothing is charged or stored. The car takes the colour when
        // Preview next runs for this kind.
        if (sliders.r is not null) sliders.r.Value = colour.R;
        if (sliders.b is not null) sliders.b.Value = colour.B;
        if (sliders.g is not null) sliders.g.Value = colour.G;
    }

    /// <summary>
    /// These read the sliders afresh on each call and take no value, so calling one again with
    /// unmoved sliders gives the same colour.
    /// </summary>
    public void CarColor() => Preview(Finish.Body);
    public void GlassColor() => Preview(Finish.Glass);
    public void BrakeColor() => Preview(Finish.Brake);
    public void RimColor() => Preview(Finish.Rim);
    public void GlowColor() => Preview(Finish.Neon);

    /// <summary>The sliders' colour on the shown car, live.</summary>
    private void Preview(Finish kind)
    {
        var c = Of(kind);
        var sliders = c.Sliders(uI);
        // A missing slider counts as 0, so its channel goes dark in the preview.
        float r = sliders.r?.Value ?? 0f, g = sliders.g?.Value ?? 0f, b = sliders.b?.Value ?? 0f;
        int v = vehicleNumber;
        var cars = Cars;
        switch (kind)
        {
            case Finish.Neon:
                // Restarting the glow every frame would keep it from ever showing: only a moved slider does.
                if (carColor.R == r && carColor.G == g && carColor.B == b) break;
                // carColor remembers the last previewed colour of whichever kind, and the test
                // above compares against it. After (0.2, 0.5, 1) is shown once, a second call with
                // the same three values leaves the glow running and refreshes only the swatch.
                carColor = new Color(r, g, b, NeonAlpha);
                Glow(v, carColor);
                break;
            case Finish.Glass:
                // Without an alpha slider the glass is previewed fully opaque.
                carColor = new Color(r, g, b, sliders.a?.Value ?? 1f);
                Paint(cars.glassMaterial, v, carColor);
                break;
            default:
                carColor = new Color(r, g, b, carAlpha);
                // Body, brake and rim share this branch and differ only in the material array; a
                // kind added to Finish without its own case would paint the rims.
                Paint(kind == Finish.Body ? cars.carMaterial : kind == Finish.Brake ? cars.brakeMaterial : cars.rimMaterial, v, carColor);
                break;
        }
        // Runs for every kind, even when the glow was left alone. Alpha is forced to 1 so a nearly
        // clear glass tint still reads as a colour.
        if (c.Swatch(uI) is { } swatch) swatch.Color = new Color(r, g, b, 1f);
    }

    public void SelectPaint() => AskColour(Finish.Body);
    public void SelectGlassColor() => AskColour(Finish.Glass);
    public void SelectBrakeColor() => AskColour(Finish.Brake);
    public void SelectRimColor() => AskColour(Finish.Rim);
    public void SelectGlow() => AskColour(Finish.Neon);

    private void AskColour(Finish kind)
    {
        AudioMenuSelect();
        var c = Of(kind);
        // Brings the balance up to date before it is compared below.
        UpdateCurrency();
        // A balance equal to the price is enough: 500 against 500 opens the question, 499 does
        // nothing. No money moves here; the charge is made on acceptance.
        if (currency >= c.Price(Cars)) Show(c.Confirm(uI), true);
    }

    public void AcceptPurchasePaint() => BuyColour(Finish.Body);
    public void AcceptPurchaseGlassColor() => BuyColour(Finish.Glass);
    public void AcceptPurchaseBrakeColor() => BuyColour(Finish.Brake);
    public void AcceptPurchaseRimColor() => BuyColour(Finish.Rim);
    public void AcceptPurchaseGlow() => BuyColour(Finish.Neon);

    /// <summary>
    /// Buys the sliders' colour for the shown car: stored, kept in the working copy and, for the
    /// neon, put on the car the race spawns. Charged from the stored balance, never below zero.
    /// </summary>
    private void BuyColour(Finish kind)
    {
        AudioMenuSelect();
        var c = Of(kind);
        // Charge decides whether the purchase happens. If it returns false, nothing is written and
        // the code goes on to close the windows as usual.
        if (Charge(c.Price(Cars)))
        {
            var sliders = c.Sliders(uI);
            // These are the working arrays themselves, so writing to them updates the bought
            // colour in place. That has to happen before the editor closes below, since closing
            // reloads the sliders from them.
            var (r, g, b, a) = c.Working(KDT_PlayerPrefs.playerPrefsData);
            int v = vehicleNumber;
            // A missing slider keeps the colour already bought, unlike the preview, which reads it
            // as 0.
            r[v] = sliders.r?.Value ?? r[v];
            b[v] = sliders.b?.Value ?? b[v];
            g[v] = sliders.g?.Value ?? g[v];
            c.Store("Red", v, r[v]);
            c.Store("Blue", v, b[v]);
            c.Store("Green", v, g[v]);
            // True for glass alone, the one kind whose alpha is sold and stored with the colour.
            if (a is not null)
            {
                a[v] = sliders.a?.Value ?? a[v];
                c.Store("Alpha", v, a[v]);
            }
            // Previewing neon touches only the showroom glow, so the raced car's has to be set
            // here. The other kinds need no such step, as their preview already painted the car's
            // material.
            if (kind == Finish.Neon && v < Cars.carGlowLight.Length && Cars.carGlowLight[v] is { } raced)
                raced.StartColor = new Color(r[v], g[v], b[v], NeonAlpha);
        }
        // Reached whether or not the charge went through, so the question closes either way.
        Show(c.Confirm(uI), false);
        UpdateCurrency();
        // Closes the editor, putting the colour just bought (or the old one, when nothing was bought) back on.
        if (Editing(kind)) Editor(kind);
    }
}
