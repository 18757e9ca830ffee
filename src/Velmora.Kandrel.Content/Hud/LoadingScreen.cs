using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The loading screen: while a scene is built in the background with its change allowed, a dark
/// screen with the scene's name and a bar that fills as the build goes. It is made in the scene
/// that is on screen, so it goes with that scene when the new one takes over.
/// </summary>
public static class LoadingScreen
{
    public const string CanvasName = "Loading Screen";
    public const string BarName = "Loading Bar";

    public static void Install(EngineContext context) => context.Scenes.LoadStarted += Show;

    private static void Show(AsyncOperation operation)
    {
        var canvas = HudParts.Canvas(CanvasName, 100);
        var panel = HudParts.Box("Backdrop", canvas.Transform, Color.FromHex("#0B0E14"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080), raycast: true);
        RectTransform.Of(panel.GameObject).Fill();
        var middle = new Vector2(0.5f, 0.5f);
        HudParts.Label("Title", panel.Transform, "Kandrel Racing", 72, HudParts.Ink, TextAnchor.MiddleCenter,
            middle, new Vector2(0, 120), new Vector2(1200, 100), FontStyle.Bold);
        HudParts.Label("Scene", panel.Transform, "Loading " + Spaced(operation.SceneName) + "…", 36, HudParts.Muted, TextAnchor.MiddleCenter,
            middle, new Vector2(0, 30), new Vector2(1200, 60));
        var bar = HudParts.Bar(BarName, panel.Transform, HudParts.Accent, 1f, middle, new Vector2(0, -50), new Vector2(900, 28));
        var follower = canvas.AddComponent<LoadingProgress>();
        follower.Operation = operation;
        follower.Bar = bar;
        follower.Panel = panel.GameObject;
        // Hidden until a frame has gone by with the load unfinished: a load that is done at the
        // end of its first frame never flashes the screen.
        panel.GameObject.SetActive(false);
    }

    // "TestTrack" reads as "Test Track"; a free-roam map's number goes ("M0Circuit Hills" reads as "Circuit Hills").
    private static string Spaced(string name)
    {
        if (name.Length > 2 && name[0] == 'M' && char.IsDigit(name[1])) name = name[2..];
        var spaced = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) spaced.Append(' ');
            spaced.Append(name[i]);
        }
        return spaced.ToString();
    }
}

/// <summary>Moves the loading bar with its load; shown only while the scene change is allowed and under way.</summary>
public sealed class LoadingProgress : Behaviour
{
    [field: NotCloned] public AsyncOperation? Operation { get; set; }
    [field: NotCloned] public Slider? Bar { get; set; }
    [field: NotCloned] public GameObject? Panel { get; set; }

    public override void Update()
    {
        if (Operation is not { } operation || Panel is null) return;
        // A scene held back (made ready behind a menu) loads without covering the screen.
        bool showing = operation is { IsDone: false, AllowSceneActivation: true };
        if (Panel.ActiveSelf != showing) Panel.SetActive(showing);
        Bar?.SetValueWithoutNotify(operation.Progress);
        if (operation.IsDone) Destroy(GameObject);
    }
}
