using System.Diagnostics.CodeAnalysis;

namespace Sawdust.Game.Core;

/// <summary>Base of every manager. Each manager stores itself in its own static <c>i</c> first thing in its creation step.</summary>
public abstract class MonoSystem : Behaviour
{
    /// <summary>True while the manager stands: built and not destroyed.</summary>
    public static bool IsLive([NotNullWhen(true)] MonoSystem? inputSystem) => inputSystem is { IsDestroyed: false };

    /// <summary>The manager while it stands, else null.</summary>
    public static T? Live<T>(T? inputSystem) where T : MonoSystem => IsLive(inputSystem) ? inputSystem : null;
}

/// <summary>Base of most per-object behaviours.</summary>
public abstract class MonoComponent : Behaviour
{
}

/// <summary>Marker behaviour with no fields and no operations.</summary>
public sealed class AuthoringComponent : Behaviour
{
}

/// <summary>Base of the data assets read from content/config.</summary>
[CreationGroup(-1000)]
public abstract class Config
{
}
