/*
 * Holds a structure's delivery progress and turns it into what is visible in the scene. SetData
 * hands in the record and refreshes visibility and pieces; after that, AddProgress changes only
 * the numbers, so the caller must run UpdateFragments, UpdateStatus or TryToComplete to show the
 * result. Being unlocked is not stored in the record: UpdateStatus works it out from the required
 * structures and keeps it as the object's active flag.
 */
using Sawdust.Game.Items;

namespace Sawdust.Game.Settlement;

/// <summary>One structure of the settlement: hidden while locked, a ghost and its delivered pieces while unbuilt, whole once built.</summary>
public sealed class StructureComponent : MonoComponent
{
    public StructureConfig config = new();
    public StructureData data = new(1);
    /// <summary>Where its panel floats, from the structure's position.</summary>
    public Vector3 offset;
    public Transform fragmentsRoot = null!;
    public Transform? ghostTransform;
    public Transform[] fragments = [];
    public float tweenTime = 0.4f;

    private static readonly RuntimeLocal<Action<StructureComponent>> _onStructureUnlocked = new();
    public static event Action<StructureComponent>? OnStructureUnlocked { add => _onStructureUnlocked.Value += value; remove => _onStructureUnlocked.Value -= value; }
    private static readonly RuntimeLocal<Action<StructureComponent>> _onStructureCompleted = new();
    public static event Action<StructureComponent>? OnStructureCompleted { add => _onStructureCompleted.Value += value; remove => _onStructureCompleted.Value -= value; }

    private bool _ghostScaled;

    protected override void Awake() => TakeFragments();

    /// <summary>The ghost a shade smaller than the pieces, and the pieces in sibling order; once, whenever it first runs.</summary>
    private void TakeFragments()
    {
        // SetData, UpdateFragments and GetUnlockedFragments also come through here, possibly
        // before Awake; without the flag each pass would shrink the ghost by another 0.5%.
        if (_ghostScaled) return;
        _ghostScaled = true;
        if (ghostTransform != null) ghostTransform.localScale *= 0.995f;
        fragments = fragmentsRoot == null ? [] : fragmentsRoot.children.ToArray();
    }

    public bool IsUnlocked() => gameObject.activeSelf;
    public StructureData GetData() => data;
    public StructureConfig GetConfig() => config;
    public Vector3 GetAttachment() => transform.position + offset;

    /// <summary>
    /// The smaller of what is still missing and what the player holds: at 3 of 10 with 5 held it
    /// gives 5, with 20 held it gives 7.
    /// </summary>
    public int GetDeliveryAmount() => Math.Min(data.Progress.y - data.Progress.x, ItemsSystem.i.GetAmount(config.RequiredType));

    public void AddProgress(int inputAmount)
    {
        if (data.IsBuilt()) return;
        data.Progress = new Vector2Int(Math.Min(data.Progress.x + inputAmount, data.Progress.y), data.Progress.y);
    }

    public void SetData(StructureData inputData)
    {
        TakeFragments();
        data = inputData;
        UpdateStatus(false);
        UpdateFragments();
    }

    public void UpdateStatus(bool inputIsDispatch)
    {
        int built = 0;
        // A required structure without a record counts as not built; an empty list compares 0 with
        // 0 and unlocks at once.
        foreach (var r in config.Requirements)
            if (SettlementSystem.i.GetData(r) is { } d && d.IsBuilt()) built++;
        bool unlocked = built == config.Requirements.Length;
        // Raised only on the step from locked to unlocked, and before SetActive: placed after it,
        // the activeSelf test would already fail. Listeners therefore still see IsUnlocked as
        // false.
        if (unlocked && !gameObject.activeSelf && inputIsDispatch) _onStructureUnlocked.Value?.Invoke(this);
        gameObject.SetActive(unlocked);
        ghostTransform?.gameObject.SetActive(unlocked && !data.IsBuilt());
    }

    /// <summary>Pieces shown for a delivery of x of y; a record that needs nothing shows them all.</summary>
    public static int ShownPieces(Vector2Int progress, int n) =>
        progress.y <= 0 ? n : Math.Clamp((int)Math.Floor((double)progress.x / progress.y * n), 0, n);

    public void UpdateFragments()
    {
        TakeFragments();
        int shown = ShownPieces(data.Progress, fragments.Length);
        for (int i = 0; i < fragments.Length; i++) fragments[i].gameObject.SetActive(i < shown);
    }

    /// <summary>The pieces that the last <paramref name="inputProgress"/> items delivered reveal, in index order.</summary>
    public Transform[] GetUnlockedFragments(int inputProgress)
    {
        TakeFragments();
        int n = fragments.Length;
        // Progress must already include the delivery, so the earlier state is found by subtracting
        // it. With 4 pieces, 5 of 10 delivered and an input of 3, the count goes from 0 (2 of 10)
        // to 2, giving pieces 0 and 1.
        var before = new Vector2Int(data.Progress.x - inputProgress, data.Progress.y);
        int from = ShownPieces(before, n), to = ShownPieces(data.Progress, n);
        var list = new List<Transform>();
        for (int i = from; i < to; i++) list.Add(fragments[i]);
        return list.ToArray();
    }

    public void TryToComplete()
    {
        if (!data.IsBuilt()) return;
        // A punch still running could leave the scale off 1, so it is stopped and reset before the
        // next one starts.
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        transform.PunchScale(new Vector3(0.15f), 2f * tweenTime, 6, 1f);
        _onStructureCompleted.Value?.Invoke(this);
    }

    public void DebugProgress()
    {
        if (data.IsBuilt()) return;
        // Adds a quarter of the requirement, halves rounding to even: 10 gives 2.5, so 2.
        AddProgress((int)Math.Round(0.25 * config.RequiredAmount, MidpointRounding.ToEven));
    }
}
