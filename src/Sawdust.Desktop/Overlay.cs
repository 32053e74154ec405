using System.Reflection;
using Sawdust.Engine;

namespace Sawdust.Desktop;

/// <summary>
/// Draws on top of the 3D pass each frame (the widgets), in 2D window pixels with the origin at the top left.
/// The host finds every non-abstract implementation in this assembly that has a public parameterless constructor,
/// creates it once the window is open and calls <see cref="Draw"/> before the scene's passes, lowest
/// <see cref="order"/> first; then, once the scene's picture is in the window, <see cref="Show"/> in the same order.
/// A class that also implements <see cref="IDisposable"/> is disposed before the window closes.
/// </summary>
public interface IOverlayRenderer
{
    /// <summary>Drawing order among overlays; lower draws first.</summary>
    int order => 0;

    /// <summary>
    /// Takes down what depends on the frame, before the scene's passes and the next frame's simulation; it may draw
    /// off-screen, but not into the window (the scene's picture is not there yet).
    /// </summary>
    void Draw(Runtime rt);

    /// <summary>
    /// Lays what <see cref="Draw"/> prepared over the window, once the scene's picture is there (it may come after the
    /// next frame's simulation: use nothing of the scene here).
    /// </summary>
    void Show() { }
}

internal static class Overlays
{
    public static List<IOverlayRenderer> Discover()
    {
        var found = new List<IOverlayRenderer>();
        foreach (var t in typeof(Overlays).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IOverlayRenderer).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            try { found.Add((IOverlayRenderer)Activator.CreateInstance(t)!); }
            catch (TargetInvocationException e)
            {
                Log.Error($"[Window] Overlay {t.Name} could not start: {e.InnerException?.Message ?? e.Message}");
            }
        }
        found.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        return found;
    }
}
