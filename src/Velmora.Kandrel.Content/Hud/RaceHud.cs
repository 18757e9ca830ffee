using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The in-race canvas with the dashboard the player's car looks up by name when it starts:
/// "Speed Text", "MPH Text", "Gear Text", "RPM Slider" and "Nitro Slider".
/// </summary>
public static class RaceHud
{
    public const string CanvasName = "Race HUD";

    /// <param name="nitroCapacity">The player's car's full nitro reserve, so a full bar means a full tank.</param>
    /// <param name="hint">A line of key help shown along the top, or null for none.</param>
    public static GameObject Build(float nitroCapacity, string? hint = null)
    {
        var canvas = HudParts.Canvas(CanvasName, 10);
        var root = canvas.Transform;
        // The on-screen pedals take the bottom right corner, so with them the dashboard sits in the middle.
        bool touch = KDT_PlayerPrefs.inputData.useMobileController;
        var corner = touch ? new Vector2(0.5f, 0) : new Vector2(1, 0);

        var dash = HudParts.Box("Dashboard", root, HudParts.Panel, corner, touch ? new Vector2(0, 36) : new Vector2(-36, 36), new Vector2(440, 230));
        var d = dash.Transform;
        var topLeft = new Vector2(0, 1);
        HudParts.Label("Speed Text", d, "0", 112, HudParts.Ink, TextAnchor.MiddleRight, topLeft, new Vector2(20, -14), new Vector2(250, 120), FontStyle.Bold);
        HudParts.Label("MPH Text", d, "MPH", 30, HudParts.Muted, TextAnchor.LowerLeft, topLeft, new Vector2(282, -34), new Vector2(80, 80), FontStyle.Bold);

        var gearBox = HudParts.Box("Gear Box", d, Color.FromHex("#1E2433"), topLeft, new Vector2(350, -26), new Vector2(72, 92));
        HudParts.Label("Gear Text", gearBox.Transform, "N", 64, HudParts.Accent, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 92), FontStyle.Bold);

        HudParts.Label("RPM Label", d, "RPM", 18, HudParts.Muted, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -140), new Vector2(60, 26));
        HudParts.Bar("RPM Slider", d, HudParts.Accent, 1f, topLeft, new Vector2(84, -140), new Vector2(336, 26));
        HudParts.Label("Nitro Label", d, "NOS", 18, HudParts.Muted, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -180), new Vector2(60, 26));
        HudParts.Bar("Nitro Slider", d, HudParts.Nitro, MathF.Max(nitroCapacity, 0.01f), topLeft, new Vector2(84, -180), new Vector2(336, 26));

        if (hint is not null)
        {
            var strip = HudParts.Box("Controls Hint", root, HudParts.Panel, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1380, 44));
            HudParts.Label("Text", strip.Transform, hint, 22, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1380, 44));
        }
        return canvas;
    }
}
