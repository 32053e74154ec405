using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.UI;
using EColor = Sawdust.Engine.Color;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// While the content loads, the window draws a small scene of its own once, never shown: a software GL makes each
/// shader's machine code for the states it meets at the first draw that meets them, and the game's first frame no
/// longer waits for that. The scene holds what the first frames draw: lit, unlit, see-through and glowing pieces,
/// a merged static block, shadows, outlines, and a text on a panel.
/// </summary>
internal static class GlWarmup
{
    public static void Draw(WindowHost window, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-glwarmup-" + Guid.NewGuid().ToString("N"));
        var was = Runtime.HasCurrent ? Runtime.Current : null;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(1) });
            rt.screen.width = width;
            rt.screen.height = height;
            rt.LoadScene("GL warm-up", _ =>
            {
                var cam = new GameObject("Camera");
                cam.transform.position = new Vector3(0, 6, -9);
                cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 0.55f, 0);
                cam.AddComponent<Camera>().outline = true;
                Piece(new Vector3(-1.5f, 0.5f, 0), new Material("Lit", EColor.white), isStatic: true);
                Piece(new Vector3(0, 0.5f, 0), new Material("Lit", new EColor(0.8f, 0.5f, 0.3f)));
                Piece(new Vector3(1.5f, 0.5f, 0), new Material("Unlit", EColor.white) { unlit = true });
                Piece(new Vector3(0, 0.5f, 1.5f), new Material("Glass", new EColor(0.5f, 0.7f, 1f, 0.5f)) { transparent = true });
                Piece(new Vector3(0, 1.5f, 0), new Material("Glow", new EColor(1f, 0.8f, 0.3f, 0.6f)) { transparent = true, additive = true });
                var floor = Piece(new Vector3(0, -0.5f, 0), new Material("Floor", EColor.white), isStatic: true);
                floor.transform.localScale = new Vector3(20, 1, 20);

                var canvasRect = RectTransform.Create("Canvas");
                canvasRect.gameObject.AddComponent<Canvas>();
                canvasRect.gameObject.AddComponent<CanvasScaler>();
                var panel = RectTransform.Create("Panel", canvasRect);
                panel.sizeDelta = new Vector2(400, 120);
                panel.gameObject.AddComponent<Image>();
                var label = RectTransform.Create("Label", panel);
                label.sizeDelta = new Vector2(400, 120);
                label.gameObject.AddComponent(new Text { text = "Sawdust 0123", fontSize = 48 });
            });
            window.DrawUnshown(rt, width, height);
        }
        catch (Exception e)
        {
            // Only the first frame's wait is at stake.
            Log.Warn($"[Window] The drawing warm-up failed: {e.Message}");
        }
        finally
        {
            was?.MakeCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static GameObject Piece(Vector3 at, Material material, bool isStatic = false)
    {
        var go = new GameObject(material.name);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        // A static piece needs vertices of its own to be merged into a chunk.
        r.SetMesh(isStatic ? Box : Mesh.Cube, isStatic);
        r.material = material;
        return go;
    }

    private static readonly Mesh Box = MakeBox();

    private static Mesh MakeBox()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = vertices.Count;
            foreach (var (a, c) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add((n + a * u + c * v) * 0.5f);
                normals.Add(n);
            }
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var colors = vertices.Select(_ => new Color32(255, 255, 255, 255)).ToArray();
        return Mesh.Create("Warm-up box", vertices.ToArray(), normals.ToArray(), colors, triangles.ToArray());
    }
}
