/*
 * Runs the world picker and draws pictures for its cards. CreatePreview makes one card per world,
 * and the card's index serves as its key in previewsDictionary, its place in the snap list and the
 * index asked of WorldSystem. A click does not select by itself: it goes through the cards' shared
 * event to the snap list, whose selection change calls OnPanelSelected, and there the current
 * card, label, start button and card fading are updated. WorldThumbnail stands apart and turns a
 * map's picture into a sprite.
 */
using System.Collections;
using System.Globalization;
using Sawdust.Engine.Assets;
using Sawdust.Engine.Pools;
using Sawdust.Game.Screens;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.World;

/// <summary>The Worlds screen: a snapping row of world cards, the selected world's label and the start button.</summary>
public sealed class WorldScreen : MonoScreen, IWorldScreen
{
    public Template previewTemplate = null!;
    public RectTransform previewRoot = null!;
    public Button startButton = null!;
    public WorldLabelUI worldLabel = null!;
    public SnapList snapList = null!;
    /// <summary>
    /// Set together with currentPreview in OnPanelSelected; before the first selection it is 0
    /// while currentPreview is still null.
    /// </summary>
    public int currentIndex;
    public WorldPreviewUI? currentPreview;
    public readonly Dictionary<int, WorldPreviewUI> previewsDictionary = new();

    private static readonly RuntimeLocal<Action<WorldPreviewUI>> _onPreviewSelected = new();
    public static event Action<WorldPreviewUI>? OnPreviewSelected { add => _onPreviewSelected.Value += value; remove => _onPreviewSelected.Value -= value; }

    protected override void Awake()
    {
        base.Awake();
        Subscribe(() => snapList.OnSelectionChanged += OnPanelSelected, () => snapList.OnSelectionChanged -= OnPanelSelected);
        // The click event is shared by the cards, so this one subscription also covers cards
        // created later.
        Subscribe(() => WorldPreviewUI.OnPreviewClicked += OnPreviewClicked, () => WorldPreviewUI.OnPreviewClicked -= OnPreviewClicked);
    }

    /// <summary>
    /// Cards must be created in world order, because the number of cards so far becomes the new
    /// index: the first gets 0, the second 1.
    /// </summary>
    public void CreatePreview(WorldConfig inputWorld, bool inputUnlocked)
    {
        var go = gameObject.scene.Instantiate(previewTemplate, previewRoot);
        var card = go.GetComponent<WorldPreviewUI>()!;
        card.SetIndex(previewsDictionary.Count);
        card.SetWorld(inputWorld);
        card.SetUnlocked(inputUnlocked);
        previewsDictionary[card.GetIndex()] = card;
    }

    public void SelectPreview(int inputIndex) => StartCoroutine(SelectPreviewDelayedRoutine(inputIndex));
    public void SelectPreviewDelayed(int inputIndex) => SelectPreview(inputIndex);

    /// <summary>
    /// Moves the list at the end of the frame, when cards created earlier in that frame are already
    /// in the row; deactivating this object before then drops the request.
    /// </summary>
    private IEnumerator SelectPreviewDelayedRoutine(int inputIndex)
    {
        yield return WaitForEndOfFrame.Instance;
        snapList.GoTo(inputIndex);
    }

    public WorldPreviewUI? GetPreviewByIndex(int inputIndex) => previewsDictionary.GetValueOrDefault(inputIndex);
    public int GetIndex() => currentIndex;
    public Button GetStartButton() => startButton;
    public WorldPreviewUI? GetPreview() => currentPreview;

    int IWorldScreen.SelectedIndex => currentIndex;
    Button? IWorldScreen.StartButton => startButton;
    void IWorldScreen.SetUnlocked(int index, bool unlocked) => GetPreviewByIndex(index)?.SetUnlocked(unlocked);

    /// <summary>
    /// An index without a card leaves the old selection as it was. The card's SetWorld must have
    /// run before, since its config is read here.
    /// </summary>
    public void OnPanelSelected(int inputIndex)
    {
        if (!previewsDictionary.TryGetValue(inputIndex, out var card)) return;
        currentPreview = card;
        currentIndex = inputIndex;
        var world = card.GetConfig()!;
        // Only x of the stored progress is used; the total comes from the world's own map count.
        worldLabel.SetWorld(world, new Vector2Int(WorldSystem.i.GetProgress(inputIndex).x, world.Maps.Length), card.IsUnlocked());
        startButton.interactable = card.IsUnlocked();
        foreach (var (_, other) in previewsDictionary) other.SetGhosted(other != card);
        // Raised last, so listeners already find the new index, preview and button state.
        _onPreviewSelected.Value?.Invoke(card);
    }

    public void OnPreviewClicked(WorldPreviewUI inputCard)
    {
        if (inputCard == currentPreview) return;
        SelectPreviewDelayed(inputCard.GetIndex());
    }
}

/// <summary>One world's card: its picture, and a lock while the world is locked.</summary>
public sealed class WorldPreviewUI : MonoComponent
{
    public Image icon = null!;
    public Button button = null!;
    public RectTransform lockerTransform = null!;
    public int index;
    public WorldConfig? config;
    public float tweenTime = 0.2f;

    private static readonly RuntimeLocal<Action<WorldPreviewUI>> _onPreviewClicked = new();
    public static event Action<WorldPreviewUI>? OnPreviewClicked { add => _onPreviewClicked.Value += value; remove => _onPreviewClicked.Value -= value; }

    protected override void Awake() => button.onClick.AddListener(OnButtonClicked);
    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    private void OnButtonClicked()
    {
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        _onPreviewClicked.Value?.Invoke(this);
    }

    public void SetWorld(WorldConfig inputWorld)
    {
        gameObject.name = inputWorld.Title + " Panel UI";
        config = inputWorld;
        icon.sprite = inputWorld.IconSprite;
    }

    /// <summary>
    /// Sets the icon's colour at once; the next SetGhosted fades it to white with an alpha of its
    /// own.
    /// </summary>
    public void SetUnlocked(bool inputUnlocked)
    {
        icon.color = inputUnlocked ? Color.white : new Color(0, 0, 0, 0.95f);
        lockerTransform.gameObject.SetActive(!inputUnlocked);
    }

    /// <summary>
    /// A selected locked card gets icon alpha 0.25 and its lock at full size; an unselected one
    /// keeps 0.25 but its lock shrinks to 0. Only a selected, unlocked card reaches alpha 1.
    /// </summary>
    public void SetGhosted(bool inputGhosted)
    {
        bool locked = !IsUnlocked();
        // Ends a fade still running from an earlier selection, so that two tweens do not write the
        // same colour.
        Tweens.Kill(icon);
        icon.TweenColor(new Color(1, 1, 1, inputGhosted || locked ? 0.25f : 1f), tweenTime);
        Tweens.Kill(lockerTransform);
        lockerTransform.TweenScale(locked && !inputGhosted ? 1f : 0f, tweenTime);
    }

    /// <summary>
    /// The locker's active flag is the record of the lock state, so shrinking the lock to scale 0
    /// does not unlock the card.
    /// </summary>
    public bool IsUnlocked() => !lockerTransform.gameObject.activeSelf;
    public int GetIndex() => index;
    public void SetIndex(int inputIndex) => index = inputIndex;
    public WorldConfig? GetConfig() => config;
}

/// <summary>The selected world's title, map count and one pip per map.</summary>
public sealed class WorldLabelUI : MonoComponent
{
    public Text titleText = null!;
    public Text progressText = null!;
    public Color currentColor;
    public Color completedColor;
    public Template progressMarkerTemplate = null!;
    public RectTransform progressRoot = null!;
    public string progressFormat = "Map {0}/{1}";

    public const int PoolSize = 12;
    private ScenePool _pool = null!;

    protected override void Awake()
    {
        _pool = gameObject.scene.services.Get<ScenePool>();
        _pool.CreatePool(progressMarkerTemplate, PoolSize);
        ReturnPips();
    }

    private void ReturnPips()
    {
        // Walks a copy, since despawning may change the list of children during the loop.
        foreach (var pip in progressRoot.children.ToArray()) _pool.Despawn(pip.gameObject);
    }

    public void SetWorld(WorldConfig inputWorld, Vector2Int inputProgress, bool inputUnlocked)
    {
        int count = inputWorld.Maps.Length;
        int x = inputProgress.x, y = inputProgress.y;
        titleText.text = inputWorld.Title;
        // With 5 maps and x = 2, an unlocked world shows "Map 3/5" and a locked one "Map 2/5"; a
        // finished one has x = 5, and the minimum keeps it at "Map 5/5".
        int shown = x >= y || inputUnlocked ? Math.Min(x + 1, count) : Math.Min(x, count);
        progressText.text = string.Format(CultureInfo.InvariantCulture, progressFormat, shown, count);
        // The old pips go back first, or the new world's pips would be added to them.
        ReturnPips();
        for (int k = 0; k < y; k++)
        {
            var go = _pool.Spawn(progressMarkerTemplate, Vector3.Zero, Quaternion.Identity, progressRoot);
            go.transform.localScale = Vector3.One;
            var pip = go.GetComponent<ProgressMarkerUI>()!;
            // For x = 2 of 5 in an unlocked world, pips 0 and 1 are filled in the completed
            // colour, pip 2 is filled in the current colour, and pips 3 and 4 stay unfilled.
            pip.SetColor(k == x ? currentColor : completedColor);
            pip.SetFilled(inputUnlocked && k <= x, false);
        }
        LayoutRebuilder.MarkLayoutForRebuild(progressRoot);
    }
}

/// <summary>A world's picture for its card: the cells of its first map as small blocks on the sea, with round corners.</summary>
public static class WorldThumbnail
{
    public const int Size = 256;
    private static readonly Color32 Sea = new(64, 158, 219);
    private static readonly Color32 SeaDeep = new(44, 128, 196);

    public static Sprite Build(string name, Picture picture)
    {
        var tex = new Texture(name + " Thumbnail", Size, Size);
        // The longer side sets a square grid, so the map keeps its proportions and the shorter
        // side is padded with sea.
        int cells = Math.Max(picture.width, picture.height);
        float cell = Size / (float)cells;
        float radius = Size * 0.12f;
        for (int ty = 0; ty < Size; ty++)
            for (int tx = 0; tx < Size; tx++)
            {
                int cx = (int)(tx / cell), cyTop = (int)(ty / cell);
                // Centres the picture and flips its rows. For a 16x8 picture the padding is 4
                // rows: grid row 4 gives py = 7, the picture's last row, while grid row 0 gives
                // 11, which is outside and becomes sea.
                int px = cx - (cells - picture.width) / 2, py = picture.height - 1 - (cyTop - (cells - picture.height) / 2);
                float fx = tx / cell - cx, fy = ty / cell - cyTop;
                Color32 c;
                bool inside = px >= 0 && py >= 0 && px < picture.width && py < picture.height;
                var p = inside ? picture.GetPixel(px, py) : default;
                if (inside && p.a >= 64)
                {
                    // Each cell reads as a block: lit on its top edge, shaded on its lower edge.
                    float shade = fy < 0.18f ? 1.12f : fy > 0.82f || fx > 0.85f ? 0.82f : 1f;
                    // Alpha is forced to 255, so a cell that passes the threshold of 64 is drawn
                    // opaque.
                    c = new Color32(Scale(p.r, shade), Scale(p.g, shade), Scale(p.b, shade), 255);
                }
                else
                {
                    float k = ty / (float)Size;
                    c = new Color32((byte)(Sea.r + (SeaDeep.r - Sea.r) * k), (byte)(Sea.g + (SeaDeep.g - Sea.g) * k), (byte)(Sea.b + (SeaDeep.b - Sea.b) * k), 255);
                }
                c = c with { a = CornerAlpha(tx + 0.5f, ty + 0.5f, radius) };
                tex.SetPixel(tx, ty, c);
            }
        tex.Apply();
        return Sprite.Whole(tex);
    }

    /// <summary>
    /// The clamp must come before the cast: 240 * 1.12 gives 268, which would wrap to 12 as a byte.
    /// </summary>
    private static byte Scale(byte v, float k) => (byte)Math.Clamp((int)(v * k), 0, 255);

    /// <summary>
    /// Measures how far a pixel centre lies beyond the corner's arc; dx and dy are 0 away from the
    /// edges, so the middle stays opaque. The alpha falls from 1 to 0 across one pixel around the
    /// arc, which smooths the edge.
    /// </summary>
    private static byte CornerAlpha(float x, float y, float r)
    {
        float dx = MathF.Max(0, MathF.Max(r - x, x - (Size - r)));
        float dy = MathF.Max(0, MathF.Max(r - y, y - (Size - r)));
        float d = MathF.Sqrt(dx * dx + dy * dy) - r;
        return (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255);
    }
}
