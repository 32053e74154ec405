using Sawdust.Engine;
using Sawdust.Engine.UI;

namespace Sawdust.Game;

/// <summary>The tutorial manager; while it points at a button, the screens' gate refuses every other one.</summary>
[CreationGroup(-100)]
public sealed class TutorialSystem : MonoSystem
{
    /// <summary>The one button the tutorial points at, or none.</summary>
    public Button? button;
    private static readonly RuntimeLocal<TutorialSystem> _i = new();
    public static TutorialSystem? i { get => _i.Value; set => _i.Value = value; }

    protected override void Awake() => i = this;
}
