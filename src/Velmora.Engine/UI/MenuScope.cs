namespace Velmora.Engine.UI;

/// <summary>
/// A window's share of keyboard and gamepad navigation: while it is open, focus moves only
/// between the controls under it. Of several open windows the one on the highest layer (a
/// confirmation over its window) holds the focus; on one layer, the one opened last.
/// </summary>
public sealed class MenuScope : Component
{
    /// <summary>Higher layers take the focus from lower ones: windows 0, confirmations 10, notices 20.</summary>
    public int Layer;

    /// <summary>The control focused when the window opens; the first control under it when unset.</summary>
    public Selectable? FirstSelected;

    /// <summary>Pressed by Escape, Backspace or the pad's B button while this window holds the focus.</summary>
    public Button? Back;

    [NotCloned] internal long openedAt;

    public override void OnEnable()
    {
        var open = OpenScopes.Of(GameObject.Context);
        openedAt = ++open.Openings;
        if (!open.Scopes.Contains(this)) open.Scopes.Add(this);
    }

    public override void OnDisable() => OpenScopes.Of(GameObject.Context).Scopes.Remove(this);

    /// <summary>The open window that holds the focus, or null when no window is open.</summary>
    public static MenuScope? Top(EngineContext? context)
    {
        MenuScope? top = null;
        foreach (var scope in OpenScopes.Of(context).Scopes)
        {
            if (!scope.IsActiveAndEnabled) continue;
            if (top is null || scope.Layer > top.Layer || (scope.Layer == top.Layer && scope.openedAt > top.openedAt)) top = scope;
        }
        return top;
    }

    private sealed class OpenScopes
    {
        public readonly List<MenuScope> Scopes = new(32);
        public long Openings;

        public static OpenScopes Of(EngineContext? context) =>
            (context ?? EngineContext.Require()).GetService(static _ => new OpenScopes());
    }
}
