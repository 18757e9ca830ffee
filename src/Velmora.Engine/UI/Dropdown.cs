/*
 * Offers a one-of-many choice and builds its open list on demand from ordinary interface objects.
 * Show puts two children under the canvas: an invisible blocker filling it, whose button closes
 * the list, and then the list itself with one button per option. A picked option goes through
 * Value, which clamps it, refreshes the caption and raises OnValueChanged; Hide then destroys both
 * objects. The list is a snapshot of Options, so edits made while it is open show up only the next
 * time it opens.
 */
namespace Velmora.Engine.UI;

/// <summary>
/// A choice of one option from a list: a caption shows the chosen option; a click opens the list
/// under it, a click on an option chooses it and closes the list, a click anywhere else closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [CloneByValue]
    public sealed class OptionData
    {
        public string Text = "";
        public Texture2D? Image;

        public OptionData() { }

        public OptionData(string text) => Text = text;
    }

    private int value;
    /// <summary>
    /// Set by Show and cleared by Hide together with list; IsExpanded looks at list alone.
    /// </summary>
    [NotCloned] private GameObject? blocker;
    [NotCloned] private GameObject? list;

    public List<OptionData> Options = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText;

    /// <summary>Shows the chosen option's picture, when options have pictures.</summary>
    public Image? CaptionImage;

    /// <summary>Look of the open list.</summary>
    public Color ListColor = new(0.12f, 0.13f, 0.16f, 0.97f);
    public Color ItemColor = new(0.2f, 0.22f, 0.27f);
    public Color ItemTextColor = Color.White;
    public Color CheckColor = new(1f, 0.75f, 0.2f);

    /// <summary>Height of one option in the open list, in canvas units; 0 uses the drop-down's own height.</summary>
    public float ItemHeight;

    public UIEvent<int> OnValueChanged = new();

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public bool IsExpanded => list.Exists();

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Goes back to 0 without raising OnValueChanged, so listeners that mirror the value are
        // not told.
        value = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        // With three options 7 becomes 2 and -1 becomes 0. An empty list is handled apart because
        // Math.Clamp throws when the maximum (-1) is below the minimum. A value set before the
        // options are added therefore ends up as 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // Compared after clamping: asking for 7 while 2 of three options is chosen counts as no
        // change and raises no event.
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Code that edits Options directly has to call this for the caption to follow. If options were
    /// removed and value now lies past the end, the caption goes blank and value stays as it is.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = Options.Count > 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText.Exists()) CaptionText!.Value = option?.Text ?? "";
        if (CaptionImage.Exists())
        {
            CaptionImage!.Texture = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public override void Start() => RefreshShownValue();

    public override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the canvas, not under this object, so it would stay open if the
        // drop-down were switched off without this.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list over everything on the drop-down's canvas.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        // The corners read below come from the last layout, so it is brought up to date first.
        Canvas.ForceUpdateCanvases();
        var root = canvas.RectTransform;

        blocker = new GameObject("Blocker");
        blocker.Transform.SetParent(root.Transform, false);
        RectTransform.Of(blocker).Fill();
        var shade = blocker.AddComponent<Image>();
        // DrawList drops shapes with zero alpha, so nothing is drawn, yet the blocker remains a
        // raycast target.
        shade.Color = Color.Clear;
        var close = blocker.AddComponent<Button>();
        close.Transition = SelectableTransition.None;
        close.OnClick.AddListener(Hide);

        // The list sits under the drop-down, in the canvas's units.
        var own = RectTransform;
        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        var bottomLeft = root.Transform.InverseTransformPoint(corners[0]);
        var topRight = root.Transform.InverseTransformPoint(corners[2]);
        float width = topRight.X - bottomLeft.X;
        float itemHeight = ItemHeight > 0f ? ItemHeight : topRight.Y - bottomLeft.Y;
        // The extra 8 is a margin of 4 above and below the items: three options of height 30 give
        // 98.
        float height = itemHeight * Options.Count + 8f;
        // The list's upper edge, since its pivot is (0, 1). If the canvas ends at -540, the
        // drop-down spans -500 to -470 and the list is 98 high, -598 is too low, so top becomes
        // -372 and the list's bottom meets the drop-down's top at -470.
        float top = bottomLeft.Y;
        // Open upwards when the list would leave the screen at the bottom.
        if (top - height < root.Rect.YMin) top = topRight.Y + height;

        list = new GameObject("Dropdown List");
        list.Transform.SetParent(root.Transform, false);
        var listRect = RectTransform.Of(list).Place(new Vector2(0.5f, 0.5f), new Vector2(bottomLeft.X, top), new Vector2(width, height), new Vector2(0f, 1f));
        list.AddComponent<Image>().Color = ListColor;
        int fontSize = CaptionText.Exists() ? CaptionText!.FontSize : (int)(itemHeight * 0.5f);
        for (int i = 0; i < Options.Count; i++)
        {
            // A for loop has one i shared by all its closures; without this copy each button would
            // choose Options.Count.
            int index = i;
            var item = new GameObject($"Item {i}: {Options[i].Text}");
            item.Transform.SetParent(listRect.Transform, false);
            // Offsets from the list's top edge: at height 30, item 0 spans -34 to -4 and item 1
            // spans -64 to -34.
            RectTransform.Of(item).Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f),
                new Vector2(4f, -4f - itemHeight * (i + 1)), new Vector2(-4f, -4f - itemHeight * i));
            var background = item.AddComponent<Image>();
            background.Color = ItemColor;
            var button = item.AddComponent<Button>();
            button.Colors.HighlightedColor = new Color(1.25f, 1.25f, 1.35f);
            button.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });

            var label = new GameObject("Label");
            label.Transform.SetParent(item.Transform, false);
            RectTransform.Of(label).Stretch(Vector2.Zero, Vector2.One, new Vector2(itemHeight * 0.6f, 0f), new Vector2(-8f, 0f));
            var text = label.AddComponent<Text>();
            text.Value = Options[i].Text;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;

            if (i == value)
            {
                var check = new GameObject("Check");
                check.Transform.SetParent(item.Transform, false);
                // Centred at 0.3 of the item height and 0.25 wide, the mark ends at 0.425, before
                // the label starts at 0.6.
                RectTransform.Of(check).Place(new Vector2(0f, 0.5f), new Vector2(itemHeight * 0.3f, 0f), new Vector2(itemHeight * 0.25f, itemHeight * 0.25f), new Vector2(0.5f, 0.5f));
                check.AddComponent<Image>().Color = CheckColor;
            }
        }
    }

    public void Hide()
    {
        if (list.Exists()) Destroy(list);
        if (blocker.Exists()) Destroy(blocker);
        list = blocker = null;
    }
}
